using Engine;
using Engine.UI;
using Framework.UI;

namespace Diagnostics.Panes;

/// <summary>
/// The UI module's groups, bottom layer first, each with its open forms bottom to top and, in a queue group, the opens
/// waiting for the shown form (the next first); then where the focus is and which form owns it.
/// </summary>
public sealed class UIPane() : Pane("UI")
{
    private static readonly float[] s_Columns = [0, 260, 460, 560];

    private readonly List<UIGroupInfo> m_Groups = [];
    private readonly List<OpenFormInfo> m_Forms = [];
    private readonly List<QueuedFormInfo> m_Queued = [];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        if (ModuleFinder.Find<UIModule>() is not { } module)
        {
            text.Add(Palette.Dim, "The UI module is not active.");
            return;
        }

        module.GetDiagnostics(m_Groups, m_Forms, m_Queued);
        text.Add(Palette.Heading, $"{m_Groups.Count} groups, {m_Forms.Count} open forms, {module.LoadingCount} loading");
        text.Add(Palette.Heading, $"Group / form\tAsset\tDepth\tState");
        var form = 0;
        var queued = 0;
        foreach (var group in m_Groups)
        {
            var queue = group.IsQueue ? $", queue of {group.QueuedCount}" : "";
            text.Add(Palette.Text, $"{group.GroupName}\t\t{group.GroupDepth}\t{group.OpenFormCount} open, {group.WaitingTaskCount} waiting{queue}");
            for (; form < m_Forms.Count && ReferenceEquals(m_Forms[form].GroupName, group.GroupName); form++)
            {
                var open = m_Forms[form];
                text.Add(open.IsPause ? Palette.Dim : Palette.Text, $"    {open.UIName}\t{open.AssetName}\t{open.Depth}\t{(open.IsPause ? "paused" : "resumed")}");
            }

            for (var place = 1; queued < m_Queued.Count && ReferenceEquals(m_Queued[queued].GroupName, group.GroupName); queued++, place++)
            {
                var next = m_Queued[queued];
                text.Add(Palette.Dim, $"    {next.UIName}\t{next.AssetName}\t\tqueued {place}, priority {next.Priority}");
            }
        }

        var focus = UIInput.Current?.FocusedObject;
        var owner = module.FocusOwner;
        text.Add(Palette.Heading, $"Focus\t{(focus == null ? "none" : PathOf(focus))}\t\t{(owner?.UIName is { } name ? "in " + name : "")}");
    }

    /// <summary>The object's path from the form it sits in, or from its root: "MenuForm/Start".</summary>
    private static string PathOf(SceneObject sceneObject)
    {
        var path = sceneObject.Name;
        for (var t = sceneObject.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
            if (t.SceneObject.GetComponent<UIFormBase>() != null)
            {
                break;
            }
        }

        return path;
    }
}
