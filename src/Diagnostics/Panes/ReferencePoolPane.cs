using Framework.Kernel;

namespace Diagnostics.Panes;

/// <summary>The reference pool's counters per record type.</summary>
public sealed class ReferencePoolPane() : Pane("References")
{
    private readonly List<ReferenceInfo> m_Infos = [];

    public override void Write(TextBuffer text)
    {
        ReferencePoolModule.GetReferenceInfoList(m_Infos);
        text.Add(Palette.Heading, $"{"Record type",-60}{"Unused",8}{"Using",8}{"Acquired",10}{"Released",10}");
        foreach (var info in m_Infos)
        {
            text.Add(Palette.Text,
                $"{info.TypeName,-60}{info.UnusedReferenceCount,8}{info.UsingReferenceCount,8}{info.AcquireReferenceCount,10}{info.ReleaseReferenceCount,10}");
        }

        if (m_Infos.Count == 0)
        {
            text.Add(Palette.Dim, "No record type has been pooled yet.");
        }
    }
}
