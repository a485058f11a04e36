using Engine;
using Engine.Scenes;

namespace Shell;

/// <summary>Start-up: folders, backend, start scene, then the frame loop until quit or the frame limit.</summary>
internal static class Boot
{
    /// <summary>The scene opened when the command line names none, relative to the packaged folder.</summary>
    public const string DefaultScene = "Scenes/Sample.json";

    public static int Run(ShellOptions options)
    {
        if (!ApplyFolders(options))
        {
            return 2;
        }

        EngineLoop.Backend = CreateBackend(options);
        try
        {
            var scenePath = options.ScenePath ?? Path.Combine(Application.PackagedResourcesPath, DefaultScene);
            var document = SceneDocument.Load(scenePath);
            if (document == null)
            {
                return 1;
            }

            SceneManager.LoadScene(document);
            EngineLoop.Run(new StopwatchFrameClock(), options.Frames);
            return 0;
        }
        finally
        {
            EngineLoop.Backend.Shutdown();
        }
    }

    private static bool ApplyFolders(ShellOptions options)
    {
        if (options.PackagedDir != null)
        {
            if (!Directory.Exists(options.PackagedDir))
            {
                Log.Error($"Shell : packaged folder '{options.PackagedDir}' does not exist.");
                return false;
            }

            Application.PackagedResourcesPath = options.PackagedDir;
        }

        if (options.DataDir != null)
        {
            Application.PersistentDataPath = options.DataDir;
        }

        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shell : cannot create the data folder '{Application.PersistentDataPath}': {exception.Message}");
            return false;
        }

        return true;
    }

    /// <summary>The seam for the window: headless runs draw nothing; the window backend becomes the default.</summary>
    private static IFrameBackend CreateBackend(ShellOptions options) => options.Headless ? new HeadlessBackend() : new HeadlessBackend();
}
