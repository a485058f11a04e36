namespace Engine.UI;

/// <summary>
/// An on/off switch: a click or Enter flips it, and the check graphic shows while it is on. In a group, turning it
/// on turns the others off, and the last one on stays on unless the group allows none.
/// </summary>
public class Toggle : Focusable, IPointerClickHandler, ISubmitHandler
{
    [SceneField] private bool m_IsOn;
    [SceneField] private Graphic? m_Graphic;
    [SceneField] private ToggleGroup? m_Group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark (or any graphic) shown only while on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            UpdateGraphic();
        }
    }

    /// <summary>The group that keeps at most one of its toggles on; null for a free toggle.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (IsActiveAndEnabled)
            {
                m_Group?.Unregister(this);
                value?.Register(this);
            }

            m_Group = value;
            if (m_IsOn)
            {
                m_Group?.TurnOthersOff(this, notify: true);
            }
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        m_Group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(InputEvent eventData) => Flip();

    private void Flip()
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        m_IsOn = value;
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value || (!value && m_Group != null && m_Group.IsActiveAndEnabled && !m_Group.MayTurnOff(this)))
        {
            return;
        }

        m_IsOn = value;
        if (value && m_Group != null && m_Group.IsActiveAndEnabled)
        {
            m_Group.TurnOthersOff(this, notify);
        }

        SetFromGroup(value, notify);
    }

    private void UpdateGraphic()
    {
        if (m_Graphic != null && !m_Graphic.IsDestroyed)
        {
            m_Graphic.Enabled = m_IsOn;
        }
    }
}
