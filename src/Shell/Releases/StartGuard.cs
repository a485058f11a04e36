using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Shell.Releases;

/// <summary>
/// Goes back to the previous version when an installed update cannot start: the install keeps the running version's
/// full package and records the new version; the new version's starts that end before their first frame are counted
/// (a frame shown sets the count back to 0), and the start after two of them in a row installs the kept package instead.
/// </summary>
internal sealed class StartGuard
{
    /// <summary>Starts in a row of an installed update that showed no frame, before the next start goes back.</summary>
    public const int FailedStartsBeforeReturn = 2;

    private readonly string m_Folder;
    private Record m_Record;
    private bool m_Counting;

    private StartGuard(string folder, Record record)
    {
        m_Folder = folder;
        m_Record = record;
    }

    private string RecordPath => Path.Combine(m_Folder, "starts.json");

    public static StartGuard Open(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, "releases");
        var path = Path.Combine(folder, "starts.json");
        Record? record = null;
        try
        {
            record = File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllText(path), StartGuardJson.Default.Record) : null;
        }
        catch (JsonException exception)
        {
            Log.Warning($"Shell : {path} does not parse ({exception.Message}); the starts of this version are counted afresh.");
        }

        return new StartGuard(folder, record ?? new Record());
    }

    /// <summary>
    /// Counts this start of <paramref name="installed"/> (<see cref="WatchFirstFrame"/> sets the count back once a frame
    /// is shown); true when it is an installed update whose last <see cref="FailedStartsBeforeReturn"/> starts showed no
    /// frame, the kept previous version has been handed to the updater and this process is to end. Safe off the main thread.
    /// </summary>
    public bool ReturnIfFailing(InstalledRelease installed, string[] restartArgs)
    {
        if (m_Record.Version != installed.Version)
        {
            return false;
        }

        if (m_Record.StartsWithoutFrame >= FailedStartsBeforeReturn && m_Record.PreviousPackage is { } kept && File.Exists(kept))
        {
            Log.Warning($"Shell : release {installed.Version} did not show its first frame in {m_Record.StartsWithoutFrame} starts; going back to {m_Record.PreviousVersion}.");
            try
            {
                var version = installed.ReturnToAsync(kept, restartArgs).GetAwaiter().GetResult();
                Save(new Record { Version = version, ReturnedFrom = installed.Version });
                return true;
            }
            catch (Exception exception) when (exception is IOException or InvalidOperationException or UnauthorizedAccessException or Velopack.Exceptions.ChecksumFailedException)
            {
                Log.Error($"Shell : cannot go back to {m_Record.PreviousVersion}: {exception.Message}; starting {installed.Version} again.");
            }
        }

        Save(m_Record with { StartsWithoutFrame = m_Record.StartsWithoutFrame + 1 });
        m_Counting = true;
        return false;
    }

    /// <summary>Sets the count back to 0 once a frame is shown, when this start was counted; on the main thread, before the frames.</summary>
    public void WatchFirstFrame()
    {
        if (m_Counting)
        {
            EngineLoop.AddPhaseHandler(FramePhase.Shown, FirstFrameShown);
        }
    }

    /// <summary>
    /// Before <paramref name="installed"/> is replaced by <paramref name="version"/>: keeps the running version's full
    /// package, so the new version can be gone back from, and starts counting the new version's starts.
    /// </summary>
    public void Installing(InstalledRelease installed, string version)
    {
        string? kept = null;
        if (installed.OwnPackage is { } own)
        {
            var previous = Path.Combine(m_Folder, "previous");
            if (Directory.Exists(previous))
            {
                Directory.Delete(previous, recursive: true);
            }

            Directory.CreateDirectory(previous);
            kept = Path.Combine(previous, own.FileName);
            File.Copy(Path.Combine(installed.PackagesFolder, own.FileName), kept);
        }
        else
        {
            Log.Warning($"Shell : the package of release {installed.Version} is not kept, so {version} cannot go back to it should it fail to start.");
        }

        Save(new Record { Version = version, PreviousVersion = installed.Version, PreviousPackage = kept });
    }

    // Stays registered (a handler removed while its phase runs would make the next one miss this frame): once is enough.
    private void FirstFrameShown()
    {
        if (m_Record.StartsWithoutFrame > 0)
        {
            Save(m_Record with { StartsWithoutFrame = 0 });
        }
    }

    private void Save(Record record)
    {
        m_Record = record;
        Directory.CreateDirectory(m_Folder);
        var staged = RecordPath + ".new";
        File.WriteAllText(staged, JsonSerializer.Serialize(record, StartGuardJson.Default.Record));
        File.Move(staged, RecordPath, overwrite: true);
    }

    internal sealed record Record
    {
        public string? Version { get; init; }

        public int StartsWithoutFrame { get; init; }

        public string? PreviousVersion { get; init; }

        public string? PreviousPackage { get; init; }

        public string? ReturnedFrom { get; init; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(StartGuard.Record))]
internal sealed partial class StartGuardJson : JsonSerializerContext;
