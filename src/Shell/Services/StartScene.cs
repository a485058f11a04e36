using Engine;
using Engine.Scenes;

namespace Shell.Services;

/// <summary>
/// The scene the run opens (--scene, else the packaged launch scene): read, its types and their members looked up,
/// beside the window's creation, and opened once every other service is ready; at the stop every scene closes first
/// (the launch stages and their downloads stop).
/// </summary>
internal sealed class StartScene : IShellService
{
    /// <summary>The scene opened when the command line names none, relative to the packaged folder.</summary>
    public const string DefaultScene = "Scenes/Launch.json";

    private Task<SceneDocument?>? m_Reading;

    public IEnumerable<ShellOption> Options =>
    [
        new("--scene", "Scene document to open (default: the packaged start scene).", ShellOptionKind.File, (options, path) => options.ScenePath = path),
    ];

    public int? Start(ShellRun run)
    {
        // The development CDN's packaged folder is a copy of this one with its own settings and content, so the start
        // scene is read from here before the CDN's is in use.
        var path = run.Options.ScenePath ?? Path.Combine(Application.PackagedResourcesPath, DefaultScene);
        m_Reading = Task.Run(() =>
        {
            var document = SceneDocument.Load(path);
            document?.Prepare();
            return document;
        });
        return null;
    }

    public int? Ready(ShellRun run)
    {
        if (m_Reading!.GetAwaiter().GetResult() is not { } document)
        {
            return 1;
        }

        SceneManager.LoadScene(document);
        return null;
    }

    public void Stop() => SceneManager.UnloadAll();
}
