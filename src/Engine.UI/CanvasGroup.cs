namespace Engine.UI;

/// <summary>
/// Fades, locks or lets the pointer through a whole subtree at once (a dialog fading in, a paused panel):
/// alpha multiplies into every graphic below, and nested groups combine unless one ignores its parents.
/// </summary>
public class CanvasGroup : Component
{
    [SceneField] private float m_Alpha = 1f;
    [SceneField] private bool m_Interactable = true;
    [SceneField] private bool m_BlocksRaycasts = true;
    [SceneField] private bool m_IgnoreParentGroups;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Off: the widgets below take no input and show as disabled.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable != value)
            {
                m_Interactable = value;
                RefreshWidgets();
            }
        }
    }

    /// <summary>Off: the pointer passes through the graphics below as if they were not there.</summary>
    public bool BlocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            m_IgnoreParentGroups = value;
            RefreshWidgets();
        }
    }

    protected override void OnEnable() => RefreshWidgets();

    protected override void OnDisable() => RefreshWidgets();

    /// <summary>Widgets below show their disabled tint as soon as the group stops them, not at their next event.</summary>
    private void RefreshWidgets()
    {
        foreach (var focusable in SceneObject.GetComponentsInChildren<Focusable>())
        {
            focusable.RefreshStateFromGroup();
        }
    }

    /// <summary>Whether every enabled group from <paramref name="transform"/> upwards lets its widgets take input.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.m_Interactable)
                    {
                        return false;
                    }

                    if (group.m_IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
