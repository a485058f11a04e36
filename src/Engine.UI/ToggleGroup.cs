namespace Engine.UI;

/// <summary>Makes its toggles a choice of one (tabs, radio buttons): turning one on turns the others off.</summary>
public class ToggleGroup : Component
{
    [SceneField] private bool m_AllowSwitchOff;

    private readonly List<Toggle> m_Toggles = [];

    /// <summary>On: the one toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public Toggle? ActiveToggle => m_Toggles.Find(t => t.IsOn);

    public bool AnyTogglesOn() => m_Toggles.Exists(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        foreach (var toggle in m_Toggles.ToArray())
        {
            if (notify)
            {
                toggle.IsOn = false;
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }

        m_AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
        {
            m_Toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Whether a toggle of the group may go off: the group allows none on, or another one is on.</summary>
    internal bool MayTurnOff(Toggle toggle) => m_AllowSwitchOff || m_Toggles.Exists(t => t != toggle && t.IsOn);

    internal void TurnOthersOff(Toggle toggle, bool notify)
    {
        foreach (var other in m_Toggles.ToArray())
        {
            if (other != toggle && other.IsOn)
            {
                other.SetFromGroup(false, notify);
            }
        }
    }
}
