/*
 * Writes two tables, groups and then voices, from lists refilled at each refresh. Without an
 * active sound module it writes a single line and stops.
 */
using Framework.Sound;

namespace Diagnostics.Panes;

/// <summary>The sound module's groups with their volume and voices, and every voice in use.</summary>
public sealed class SoundPane() : Pane("Sound")
{
    /// <summary>
    /// Shared by both tables: group rows use all seven edges, voice rows the first six, so a change
    /// made for one moves the other.
    /// </summary>
    private static readonly float[] s_Columns = [0, 200, 300, 380, 480, 560, 650];

    private readonly List<SoundGroupInfo> m_Groups = [];
    private readonly List<SoundVoiceInfo> m_Voices = [];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        if (ModuleFinder.Find<SoundModule>() is not { } module)
        {
            text.Add(Palette.Dim, "The sound module is not active.");
            return;
        }

        // Both lists are kept between refreshes and emptied before the module fills them, so ended
        // voices do not linger.
        m_Groups.Clear();
        m_Voices.Clear();
        module.GetAllSoundGroupInfo(m_Groups);
        module.GetAllVoiceInfo(m_Voices);
        text.Add(Palette.Heading, $"Group\tVolume\tMute\tIn use\tPlaying\tPaused\tLoading / agents");
        foreach (var group in m_Groups)
        {
            text.Add(Palette.Text,
                $"{group.GroupName}\t{group.Volume:0.00}\t{(group.Mute ? "muted" : "-")}\t{group.UsingAgentCount}\t{group.PlayingCount}\t{group.PausedCount}\t{group.LoadingCount} / {group.AgentCapacity}");
        }

        text.Add(Palette.Heading, $"Voice\tGroup\tVolume\tLoop\tState\tClip");
        foreach (var voice in m_Voices)
        {
            // Pause is tested first, so a voice that reports both paused and playing reads
            // "paused"; one that reports neither reads "ended" and is dimmed.
            var state = voice.IsPause ? "paused" : voice.IsPlaying ? "playing" : "ended";
            text.Add(voice.IsPlaying || voice.IsPause ? Palette.Text : Palette.Dim,
                $"{voice.SoundId}\t{voice.GroupName}\t{voice.Volume:0.00}\t{(voice.Loop ? "loop" : "-")}\t{state}\t{voice.ClipName}");
        }

        if (m_Voices.Count == 0)
        {
            text.Add(Palette.Dim, "No voice is in use.");
        }
    }
}
