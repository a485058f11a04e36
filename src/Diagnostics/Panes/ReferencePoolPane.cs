/*
 * Copies the pool's counters into a reused list at each refresh and writes one row per record
 * type.
 */
using Framework.Kernel;

namespace Diagnostics.Panes;

/// <summary>The reference pool's counters per record type.</summary>
public sealed class ReferencePoolPane() : Pane("References")
{
    /// <summary>
    /// Five left edges for the five cells of a row; the first column is the widest because it holds
    /// type names.
    /// </summary>
    private static readonly float[] s_Columns = [0, 520, 590, 660, 750];

    private readonly List<ReferenceInfo> m_Infos = [];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        ReferencePoolModule.GetReferenceInfoList(m_Infos);
        text.Add(Palette.Heading, $"Record type\tUnused\tUsing\tAcquired\tReleased");
        foreach (var info in m_Infos)
        {
            text.Add(Palette.Text,
                $"{info.TypeName}\t{info.UnusedReferenceCount}\t{info.UsingReferenceCount}\t{info.AcquireReferenceCount}\t{info.ReleaseReferenceCount}");
        }

        // The heading is already written by now, so an empty pool shows it with this line beneath.
        if (m_Infos.Count == 0)
        {
            text.Add(Palette.Dim, "No record type has been pooled yet.");
        }
    }
}
