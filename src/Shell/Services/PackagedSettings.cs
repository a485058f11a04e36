using Platform.Settings;

namespace Shell.Services;

/// <summary>
/// The packaged settings as the shell's start reads them, once, with the command line's development overrides: their
/// log filter holds from here on, so a shipped client's console shows what its settings let through. A missing or
/// unreadable document is the launcher's to report, whose settings stage reads it again.
/// </summary>
internal sealed class PackagedSettings : IShellService
{
    /// <summary>Null when the document is missing or does not parse.</summary>
    public Setting? Packaged { get; private set; }

    public IEnumerable<ShellOption> Options =>
    [
        new("--setting", "Development override of a packaged settings member, MEMBER=VALUE (repeatable), e.g. --setting cdnUrl=http://127.0.0.1:8600.",
            ShellOptionKind.Repeatable, (options, text) => options.AddSettingOverride(text))
        {
            Problem = text => SettingOverrides.Check(text) is { } problem ? "--setting " + problem : null,
        },
    ];

    public int? Start(ShellRun run)
    {
        if (!SettingOverrides.Set(run.Options.SettingOverrides))
        {
            return 2;
        }

        Packaged = PackagedSetting.Read(out _);
        if (Packaged != null)
        {
            GameSetting.ApplyLogFilter(Packaged.logType);
        }

        return null;
    }
}
