/*
 * Holds a boolean and keeps a graphic's Enabled equal to it. Clicks and submits go through Flip,
 * which checks interactability, then through IsOn into Set, which stores the state, updates the
 * graphic and notifies. Code that assigns IsOn directly skips the interactability check.
 */
namespace Engine.UI;

/// <summary>An on/off switch: a click or Enter flips it, and the check graphic shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool m_IsOn;
    [SerializeField] private Graphic? m_Graphic;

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

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Set returns early when the state does not change, so the graphic is matched to the
        // initial state here.
        UpdateGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }

        m_IsOn = value;
        // The graphic is updated before listeners run, so they find it in step with the state.
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (m_Graphic != null && !m_Graphic.IsDestroyed)
        {
            m_Graphic.Enabled = m_IsOn;
        }
    }
}
