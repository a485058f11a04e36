using Platform.Settings;

namespace Shell.Services;

/// <summary>
/// The packaged settings as the shell's start reads them, once, beside the other services' starts and the window's
/// creation, with the command line's development overrides: their log filter holds from then on, so a shipped client's
/// console shows what its settings let through (a line logged before the read ends, such as one of the window's when
/// the read is slower than its creation, is not filtered). A missing or unreadable document is the launcher's to
/// report, whose settings stage reads it again.
/// </summary>
internal sealed class PackagedSettings : IShellService
{
    private Task<Setting?>? m_Reading;
    private string m_Problem = "";

    /// <summary>The settings read, waited for; null when the document is missing or does not parse.</summary>
    public Setting? Packaged => m_Reading!.GetAwaiter().GetResult();

    /// <summary>A copy of the settings read (waited for), for a reader that changes them; null, with why, as <see cref="PackagedSetting.Read"/>.</summary>
    public Setting? Read(out string problem)
    {
        var setting = Packaged;
        problem = m_Problem;
        return setting?.Clone();
    }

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

        m_Reading = Task.Run(() =>
        {
            var setting = PackagedSetting.Read(out m_Problem);
            if (setting != null)
            {
                GameSetting.ApplyLogFilter(setting.logType);
            }

            return setting;
        });
        return null;
    }

    public int? Ready(ShellRun run)
    {
        m_Reading!.GetAwaiter().GetResult();
        return null;
    }
}
