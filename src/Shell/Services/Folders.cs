/*
 * Points Application at the folders named by --packaged-dir and --data-dir, and ends the start
 * with code 2 when the packaged one is missing or the data one cannot be created.
 */
using Engine;

namespace Shell.Services;

/// <summary>The application's two folders as the command line names them: the packaged resources (read only) and the persistent data, made when missing.</summary>
internal sealed class Folders : IShellService
{
    public IEnumerable<ShellOption> Options =>
    [
        new("--data-dir", "Persistent data folder (downloads, caches, saved state).", ShellOptionKind.Directory, (options, path) => options.DataDir = path),
        new("--packaged-dir", "Folder of the packaged resources (settings, scenes, content).", ShellOptionKind.Directory, (options, path) => options.PackagedDir = path),
    ];

    public int? Start(ShellRun run)
    {
        var options = run.Options;
        if (options.PackagedDir != null)
        {
            // Checked rather than created, since the resources must already be there; the check
            // precedes the assignment, so a wrong path leaves PackagedResourcesPath as it was.
            if (!Directory.Exists(options.PackagedDir))
            {
                Log.Error($"Shell : packaged folder '{options.PackagedDir}' does not exist.");
                return 2;
            }

            Application.PackagedResourcesPath = options.PackagedDir;
        }

        if (options.DataDir != null)
        {
            Application.DataFolder = options.DataDir;
        }

        try
        {
            // Runs for the default folder too, when --data-dir is absent. An existing folder is
            // left as it is and missing parents are made; a file at that path throws IOException,
            // which gives 2.
            Directory.CreateDirectory(Application.DataFolder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shell : cannot create the data folder '{Application.DataFolder}': {exception.Message}");
            return 2;
        }

        return null;
    }
}
