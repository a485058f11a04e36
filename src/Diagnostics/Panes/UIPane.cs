/*
 * Writes each UI group followed by its open forms, merging two lists that the module fills in one
 * call.
 */
using Framework.UI;

namespace Diagnostics.Panes;

/// <summary>The UI module's groups, bottom layer first, each with its open forms bottom to top.</summary>
public sealed class UIPane() : Pane("UI")
{
    private static readonly float[] s_Columns = [0, 260, 460, 560];

    private readonly List<UIGroupInfo> m_Groups = [];
    private readonly List<OpenFormInfo> m_Forms = [];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        if (ModuleFinder.Find<UIModule>() is not { } module)
        {
            text.Add(Palette.Dim, "The UI module is not active.");
            return;
        }

        module.GetDiagnostics(m_Groups, m_Forms);
        text.Add(Palette.Heading, $"{m_Groups.Count} groups, {m_Forms.Count} open forms, {module.LoadingCount} loading");
        text.Add(Palette.Heading, $"Group / form\tAsset\tDepth\tState");
        // Runs on across the groups and is not reset: with two forms in the first group and one in
        // the second, it stops at 2, then at 3.
        var form = 0;
        foreach (var group in m_Groups)
        {
            text.Add(Palette.Text, $"{group.GroupName}\t\t{group.GroupDepth}\t{group.OpenFormCount} open, {group.WaitingTaskCount} waiting");
            // Relies on the forms lying in group order and sharing the group's own name string,
            // since names are compared by reference; a form out of order would end the listing
            // there.
            for (; form < m_Forms.Count && ReferenceEquals(m_Forms[form].GroupName, group.GroupName); form++)
            {
                var open = m_Forms[form];
                text.Add(open.IsPause ? Palette.Dim : Palette.Text, $"    {open.UIName}\t{open.AssetName}\t{open.Depth}\t{(open.IsPause ? "paused" : "resumed")}");
            }
        }
    }
}
