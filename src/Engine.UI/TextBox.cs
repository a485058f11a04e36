/*
 * Edits one line of text held in m_Text and mirrors it to a Text component, a placeholder and a
 * blinking caret. Selecting or clicking leads to BeginEdit; while IsFocused is set,
 * OnUpdateSelected applies the frame's keys to a scratch buffer and hands the result to SetText,
 * and EndEdit closes the edit and raises OnEndEdit. Changes to the text go through SetText, which
 * filters, caps the caret, updates the display and only then notifies. LateUpdate places the caret
 * from CaretPosition, creating its object when first needed.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A single-line text box. Selecting it starts editing: typed (or pasted, Ctrl+V) characters insert at the caret,
/// Backspace and Delete remove, the arrows, Home and End move the caret, Enter ends the edit and Escape ends it
/// restoring the text it had when editing began.
/// </summary>
public class TextBox : Focusable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    [SceneField] private Text? m_TextComponent;
    [SceneField] private Graphic? m_Placeholder;
    [SceneField] private string m_Text = "";
    [SceneField] private int m_CharacterLimit;
    [SceneField] private ContentType m_ContentType = ContentType.Standard;
    [SceneField] private Color m_CaretColor = new(0.196f, 0.196f, 0.196f);
    [SceneField] private float m_CaretWidth = 2f;
    [SceneField] private float m_CaretBlinkRate = 0.85f;
    [SceneField] private bool m_ReadOnly;

    /// <summary>
    /// Scratch space for OnUpdateSelected, refilled from m_Text on each use; it holds nothing worth
    /// keeping between calls.
    /// </summary>
    private readonly StringBuilder m_Edit = new();
    private Image? m_Caret;
    private string m_TextAtFocus = "";
    private double m_CaretBlinkStart;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape, or the selection moving away).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateDisplay();
        }
    }

    public Graphic? Placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateDisplay();
        }
    }

    public string Text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            // Setting the same text again runs it through the filter, so a text that is now too
            // long is cut at once and listeners hear of it.
            SetText(m_Text, notify: true);
        }
    }

    public ContentType ContentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            SetText(m_Text, notify: true);
        }
    }

    public bool ReadOnly
    {
        get => m_ReadOnly;
        // Blocks only what the user types, pastes or deletes; the caret still moves and code can
        // still set Text.
        set => m_ReadOnly = value;
    }

    public bool IsFocused { get; private set; }

    /// <summary>Index in the text before which typing inserts.</summary>
    public int CaretPosition { get; set; }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The stored text has not been through the filter yet; it is cleaned without an event, as
        // nobody edited it.
        SetText(m_Text, notify: false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            EndEdit(restore: false);
        }

        if (m_Caret != null)
        {
            m_Caret.Enabled = false;
        }
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            // Editing needs the selection even when arrow-key navigation is off.
            eventData.UIInput.SetFocus(SceneObject, eventData);
        }
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        if (!IsFocused)
        {
            // After Enter or Escape the box can still be selected, so no new OnSelect comes and
            // the click itself must restart the edit.
            BeginEdit();
        }

        if (m_TextComponent != null)
        {
            // Comes after BeginEdit, which puts the caret at the end of the text.
            CaretPosition = CharacterIndexAt(eventData.Position);
            RestartBlink();
        }
    }

    public override void OnSelect(InputEvent eventData)
    {
        base.OnSelect(eventData);
        BeginEdit();
    }

    public override void OnDeselect(InputEvent eventData)
    {
        // An edit already ended by Enter or Escape has raised OnEndEdit, and this check keeps it
        // from being raised twice.
        if (IsFocused)
        {
            EndEdit(restore: false);
        }

        base.OnDeselect(eventData);
    }

    /// <summary>Enter on a selected field that is not editing starts editing again.</summary>
    public virtual void OnSubmit(InputEvent eventData)
    {
        if (!IsFocused && IsInteractable())
        {
            BeginEdit();
        }
    }

    public virtual void OnUpdateSelected(InputEvent eventData)
    {
        // The event is left unused here, so a box that is selected but not editing still lets
        // navigation and submit through.
        if (!IsFocused)
        {
            return;
        }

        // Editing keys are the field's: the event system must not also navigate, submit or cancel with them.
        eventData.Use();
        if (Input.WasKeyPressed(Key.Escape))
        {
            EndEdit(restore: true);
            return;
        }

        if (Input.WasKeyPressed(Key.Return) || Input.WasKeyPressed(Key.KeypadEnter))
        {
            EndEdit(restore: false);
            return;
        }

        var caret = Math.Clamp(CaretPosition, 0, m_Text.Length);
        m_Edit.Clear().Append(m_Text);
        var moved = false;
        if (!m_ReadOnly)
        {
            if (Input.WasKeyPressed(Key.Backspace) && caret > 0)
            {
                // A character outside the basic plane takes two chars, and removing one would
                // leave a broken half. After "a" and an emoji the caret is at 3; Backspace removes
                // two chars and leaves it at 1.
                var width = caret >= 2 && char.IsSurrogatePair(m_Text[caret - 2], m_Text[caret - 1]) ? 2 : 1;
                m_Edit.Remove(caret - width, width);
                caret -= width;
            }

            // Tests the buffer, not m_Text, since Backspace may have changed it in the same frame.
            if (Input.WasKeyPressed(Key.Delete) && caret < m_Edit.Length)
            {
                var width = caret + 1 < m_Edit.Length && char.IsSurrogatePair(m_Edit[caret], m_Edit[caret + 1]) ? 2 : 1;
                m_Edit.Remove(caret, width);
            }

            var control = Input.IsKeyHeld(Key.LeftControl) || Input.IsKeyHeld(Key.RightControl);
            // A paste replaces the frame's typed text. Either way the characters are tested one by
            // one, so line breaks in a pasted text are dropped and the rest goes in until the
            // limit is reached.
            var typed = control && Input.WasKeyPressed(Key.V) ? Clipboard.Text : Input.TypedText;
            foreach (var c in typed)
            {
                if (Accepts(m_Edit, caret, c) && (m_CharacterLimit == 0 || m_Edit.Length < m_CharacterLimit))
                {
                    m_Edit.Insert(caret++, c);
                }
            }
        }

        if (Input.WasKeyPressed(Key.LeftArrow) && caret > 0)
        {
            caret -= caret >= 2 && char.IsSurrogatePair(m_Edit[caret - 2], m_Edit[caret - 1]) ? 2 : 1;
            moved = true;
        }

        if (Input.WasKeyPressed(Key.RightArrow) && caret < m_Edit.Length)
        {
            caret += caret + 1 < m_Edit.Length && char.IsSurrogatePair(m_Edit[caret], m_Edit[caret + 1]) ? 2 : 1;
            moved = true;
        }

        if (Input.WasKeyPressed(Key.Home))
        {
            caret = 0;
            moved = true;
        }

        if (Input.WasKeyPressed(Key.End))
        {
            caret = m_Edit.Length;
            moved = true;
        }

        if (!m_Edit.Equals(m_Text.AsSpan()))
        {
            // One call for all of the frame's keys, so listeners hear of one change. The whole
            // text is filtered again: a 3 typed before "-5" makes "3-5", where the minus is no
            // longer first, and "35" remains.
            SetText(m_Edit.ToString(), notify: true);
            moved = true;
        }

        // Written after SetText, which knows only the old caret position and caps that.
        CaretPosition = caret;
        if (moved)
        {
            RestartBlink();
        }
    }

    protected override void LateUpdate()
    {
        if (m_TextComponent == null || m_TextComponent.IsDestroyed || m_TextComponent.SceneObject.UIRect == null)
        {
            return;
        }

        if (!IsFocused)
        {
            if (m_Caret != null)
            {
                m_Caret.Enabled = false;
            }

            return;
        }

        var caret = EnsureCaret();
        var textRect = m_TextComponent.UIRect.Rect;
        var local = m_TextComponent.GetCaretPosition(CaretPosition, textRect);
        var caretTransform = caret.UIRect;
        // The caret is anchored to the text's lower left corner while the position is in the
        // text's own coordinates. With a minimum of (-50, -10), a position of (-20, -6) becomes
        // (30, 4).
        caretTransform.AnchoredPosition = local - textRect.Min;
        caretTransform.SizeDelta = new Vector2(m_CaretWidth, m_TextComponent.LineHeight);
        // Counts blink cycles since the last restart, and the caret shows in the first half of
        // each: at a rate of 0.85 a cycle lasts about 1.18 seconds, 0.59 of them lit. A rate of
        // zero or less keeps the caret lit.
        var phase = m_CaretBlinkRate <= 0 ? 0 : (Time.UnscaledTimeSinceStart - m_CaretBlinkStart) * m_CaretBlinkRate;
        caret.Enabled = phase - Math.Floor(phase) < 0.5;
        caret.Color = m_CaretColor;
    }

    private void BeginEdit()
    {
        // Starting twice would overwrite m_TextAtFocus with half-edited text, and Escape would
        // then restore that.
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        m_TextAtFocus = m_Text;
        CaretPosition = m_Text.Length;
        RestartBlink();
    }

    private void EndEdit(bool restore)
    {
        // Cleared first, so a listener that moves the selection away during the calls below does
        // not end the edit a second time through OnDeselect.
        IsFocused = false;
        if (restore)
        {
            SetText(m_TextAtFocus, notify: true);
        }

        if (m_Caret != null)
        {
            m_Caret.Enabled = false;
        }

        OnEndEdit.Invoke(m_Text);
    }

    private void RestartBlink() => m_CaretBlinkStart = Time.UnscaledTimeSinceStart;

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "");
        var changed = filtered != m_Text;
        m_Text = filtered;
        CaretPosition = Math.Min(CaretPosition, m_Text.Length);
        // Runs even when the text is unchanged, since a new content type can alter how the same
        // text is shown.
        UpdateDisplay();
        if (changed && notify)
        {
            OnValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>What the content type and limit allow of a text set from code.</summary>
    private string Filter(string value)
    {
        var builder = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            // The position passed is the count of characters kept so far, so for an integer "a-5"
            // becomes "-5" because the rejected letter does not count, while "1-2" becomes "12".
            if (Accepts(builder, builder.Length, c))
            {
                builder.Append(c);
            }
        }

        if (m_CharacterLimit > 0 && builder.Length > m_CharacterLimit)
        {
            builder.Length = m_CharacterLimit;
        }

        // Characters are only ever dropped, so equal length means equal text and the given string
        // can be returned as it is.
        return builder.Length == value.Length ? value : builder.ToString();
    }

    /// <summary>
    /// Tells whether a character may go in at this position of the text so far. Unfinished numbers
    /// such as "-" or "." pass, so that they can be typed at all; code that parses the text must
    /// expect them.
    /// </summary>
    private bool Accepts(StringBuilder text, int at, char c)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        return m_ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !Contains(text, '-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !Contains(text, '-')) || (c == '.' && !Contains(text, '.')),
            _ => true,
        };
    }

    private static bool Contains(StringBuilder text, char c)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateDisplay()
    {
        if (m_TextComponent != null && !m_TextComponent.IsDestroyed)
        {
            // One star per char keeps the lengths equal, so caret positions mean the same in the
            // shown text and the real one.
            m_TextComponent.Value = m_ContentType == ContentType.Password ? new string('*', m_Text.Length) : m_Text;
        }

        if (m_Placeholder != null && !m_Placeholder.IsDestroyed)
        {
            m_Placeholder.Enabled = m_Text.Length == 0;
        }
    }

    /// <summary>The character boundary nearest to a screen point, on the line under it.</summary>
    private int CharacterIndexAt(Vector2 screenPoint)
    {
        var text = m_TextComponent!;
        var rect = text.UIRect.WorldRect;
        var scale = text.Transform.LossyScale.X == 0 ? 1 : text.Transform.LossyScale.X;
        var local = text.UIRect.Rect;
        // From screen pixels to the text's own coordinates: with the rectangle starting at 100 and
        // a scale of 2, a screen X of 160 lies 30 units in from its left edge.
        var point = new Vector2(local.X + (screenPoint.X - rect.X) / scale, local.Y + (screenPoint.Y - rect.Y) / scale);
        var lines = text.Lines;
        var shown = text.Value;
        for (var n = 0; n < lines.Count; n++)
        {
            var lineBottom = text.GetCaretPosition(lines[n].Start, local).Y;
            // Lines run from the top down, so the first whose bottom is at or below the point is
            // the one. Points above the text fall to the first line and points below it to the
            // last.
            if (point.Y < lineBottom && n < lines.Count - 1)
            {
                continue;
            }

            var line = lines[n];
            var best = line.Start;
            var bestDistance = float.MaxValue;
            for (var i = line.Start; i <= line.Start + line.Length; i++)
            {
                // Skips the place between the two halves of a surrogate pair, where the caret must
                // not stand.
                if (i > line.Start && i < shown.Length && char.IsLowSurrogate(shown[i]))
                {
                    continue;
                }

                var distance = MathF.Abs(text.GetCaretPosition(i, local).X - point.X);
                // The strict comparison gives a tie to the earlier position.
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = i;
                }
            }

            return Math.Min(best, m_Text.Length);
        }

        return m_Text.Length;
    }

    private Image EnsureCaret()
    {
        // Made again if it was destroyed, for instance together with the text it hangs under.
        if (m_Caret != null && !m_Caret.IsDestroyed)
        {
            return m_Caret;
        }

        var caretObject = new SceneObject("Caret", rect: true);
        caretObject.Transform.SetParent(m_TextComponent!.Transform, worldPositionStays: false);
        var caretTransform = caretObject.UIRect!;
        // LateUpdate counts on the anchors and the pivot both being at the lower left corner.
        caretTransform.AnchorMin = caretTransform.AnchorMax = Vector2.Zero;
        caretTransform.Pivot = Vector2.Zero;
        caretObject.Layer = m_TextComponent.SceneObject.Layer;
        m_Caret = caretObject.AddComponent<Image>();
        // The caret lies over the text and must not catch clicks meant for the box.
        m_Caret.RaycastTarget = false;
        return m_Caret;
    }
}
