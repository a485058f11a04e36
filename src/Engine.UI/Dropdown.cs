/*
 * Keeps one index into a list of option texts and builds its popup anew each time it opens. Show
 * creates two overlays, a modal blocker under the root canvas and a list under the widget with a
 * button per option; Hide destroys both and hands the focus back. Picking an item assigns Value,
 * which goes through Set to clamp, store, refresh the caption and then notify. Items are made from
 * the options at opening time, so later changes to the options don't reach an open list.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among options: shows the chosen option's text; a click or Enter opens a list over everything else
/// where a click (or arrows and Enter) chooses; Escape or a click outside closes it unchanged. While the list is open
/// the focus cannot leave it.
/// </summary>
public class Dropdown : Focusable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [SceneField] private Text? m_CaptionText;
    [SceneField] private List<string> m_Options = [];
    [SceneField] private int m_Value;
    [SceneField] private float m_ItemHeight = 32f;
    [SceneField] private int m_FontSize = 16;
    [SceneField] private Color m_ListColor = Color.White;
    [SceneField] private Color m_ItemTextColor = new(0.196f, 0.196f, 0.196f);
    [SceneField] private Color m_CheckedItemColor = new(0.82f, 0.9f, 1f);

    /// <summary>
    /// Both are null while closed. The blocker hangs under the root canvas, not under this widget,
    /// so it would outlive a removed dropdown if Hide didn't destroy it.
    /// </summary>
    private SceneObject? m_Blocker;
    private SceneObject? m_List;

    public UIEvent<int> OnValueChanged { get; } = new();

    public Text? CaptionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The option texts; call <see cref="RefreshShownValue"/> after changing the list in place.</summary>
    public List<string> Options
    {
        get => m_Options;
        set
        {
            m_Options = value ?? [];
            // Fits the old index to the new options: with 4 stored and three options assigned it
            // becomes 2, and listeners hear 2. An index that still fits raises no event, even if
            // its text differs.
            Set(m_Value, notify: true);
        }
    }

    /// <summary>Index of the chosen option, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => Clamp(m_Value);
        set => Set(value, notify: true);
    }

    public bool IsExpanded => m_List != null && !m_List.IsDestroyed;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        m_Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        Set(0, notify: true);
    }

    public void RefreshShownValue()
    {
        if (m_CaptionText != null && !m_CaptionText.IsDestroyed)
        {
            m_CaptionText.Value = m_Options.Count == 0 ? "" : m_Options[Clamp(m_Value)];
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = Clamp(m_Value);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(InputEvent eventData) => Show();

    /// <summary>Escape closes an open list; on a closed one it is left to the back input.</summary>
    public virtual void OnCancel(InputEvent eventData)
    {
        if (IsExpanded)
        {
            Hide();
            eventData.Use();
        }
    }

    /// <summary>Opens the list under the widget, on a canvas sorted above every other.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || m_Options.Count == 0)
        {
            return;
        }

        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        if (root == null)
        {
            Log.Warning($"Dropdown {Name} is not under a canvas and cannot open its list.");
            return;
        }

        // Sorted one below the list, the blocker's modal draws after canvases of lower order but
        // before the items, so CanvasDrawOrder counts the former as behind the modal and leaves
        // the items reachable.
        m_Blocker = CreateOverlay("Dropdown Blocker", root.Transform, 29999);
        m_Blocker.UIRect!.Stretch();
        // Modal: while the list is open the focus stays in it, and a click anywhere else closes it.
        m_Blocker.AddComponent<Modal>().DimColor = Color.Clear;
        m_Blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        m_List = CreateOverlay("Dropdown List", Transform, 30000);
        var listTransform = m_List.UIRect!;
        // Anchored to the widget's bottom edge with the pivot at its own top, the list hangs 2
        // units below at the widget's width; five options of 32 units make it 160 high.
        listTransform.AnchorMin = new Vector2(0, 0);
        listTransform.AnchorMax = new Vector2(1, 0);
        listTransform.Pivot = new Vector2(0.5f, 1);
        listTransform.AnchoredPosition = new Vector2(0, -2);
        listTransform.SizeDelta = new Vector2(0, m_ItemHeight * m_Options.Count);
        var background = m_List.AddComponent<Image>();
        background.Color = m_ListColor;
        background.OutlineWidth = 1;
        background.OutlineColor = new Color(0.6f, 0.6f, 0.6f);

        // The index is clamped as for the caption, so one item matches even after the options
        // shrank in place. Focusing it lets the arrows start from the current choice.
        Button? current = null;
        for (var i = 0; i < m_Options.Count; i++)
        {
            var item = CreateItem(i, listTransform);
            if (i == Clamp(m_Value))
            {
                current = item;
            }
        }

        if (current != null)
        {
            UIInput.Current?.SetFocus(current.SceneObject);
        }
    }

    public void Hide()
    {
        // Read before m_List is cleared, since IsExpanded depends on it. A repeated call finds
        // both fields null and does nothing, so OnDisable and OnDestroy can call this whatever the
        // state.
        var wasExpanded = IsExpanded;
        if (m_List != null)
        {
            SceneObject.Destroy(m_List);
            m_List = null;
        }

        if (m_Blocker != null)
        {
            SceneObject.Destroy(m_Blocker);
            m_Blocker = null;
        }

        // The focus returns only if a list was open and the widget is still able to hold it.
        if (wasExpanded && !IsDestroyed && IsActiveAndEnabled)
        {
            UIInput.Current?.SetFocus(SceneObject);
        }
    }

    private SceneObject CreateOverlay(string name, Transform parent, int sortingOrder)
    {
        var overlay = new SceneObject(name, rect: true);
        overlay.Layer = SceneObject.Layer;
        overlay.Transform.SetParent(parent, worldPositionStays: false);
        var canvas = overlay.AddComponent<Canvas>();
        // Makes this nested canvas a sorting root: without it SortingOrder would have no effect. A
        // sorting root is also walked without an inherited clip, so a ClipRect around the dropdown
        // doesn't cut the list.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        overlay.AddComponent<PointerTargets>();
        return overlay;
    }

    private Button CreateItem(int index, UIRect list)
    {
        var item = new SceneObject("Item " + index + ": " + m_Options[index], rect: true);
        item.Layer = SceneObject.Layer;
        item.Transform.SetParent(list, worldPositionStays: false);
        var itemTransform = item.UIRect!;
        itemTransform.AnchorMin = new Vector2(0, 1);
        itemTransform.AnchorMax = new Vector2(1, 1);
        itemTransform.Pivot = new Vector2(0.5f, 1);
        // Items stack down from the list's top edge: at 32 units each, index 2 sits at -64.
        itemTransform.AnchoredPosition = new Vector2(0, -index * m_ItemHeight);
        itemTransform.SizeDelta = new Vector2(0, m_ItemHeight);
        var background = item.AddComponent<Image>();
        background.Color = index == Clamp(m_Value) ? m_CheckedItemColor : m_ListColor;

        var label = new SceneObject("Item Label", rect: true);
        label.Layer = SceneObject.Layer;
        label.Transform.SetParent(item.Transform, worldPositionStays: false);
        var labelTransform = label.UIRect!;
        labelTransform.Stretch();
        labelTransform.SizeDelta = new Vector2(-16, 0);
        var text = label.AddComponent<Text>();
        text.Value = m_Options[index];
        text.FontSize = m_FontSize;
        text.Color = m_ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        // The label covers the item's image; kept out of hit-testing, it lets the click land on
        // the object that has the button.
        text.RaycastTarget = false;

        var button = item.AddComponent<Button>();
        button.Navigation = NavigationMode.Vertical;
        // Value is assigned first, so its listeners run while the list is still open. Choosing the
        // current option again raises no event but still closes the list.
        button.OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });
        item.AddComponent<DropdownItem>().Owner = this;
        return button;
    }

    private int Clamp(int value) => m_Options.Count == 0 ? 0 : Math.Clamp(value, 0, m_Options.Count - 1);

    private void Set(int value, bool notify)
    {
        var clamped = Clamp(value);
        // Compared after clamping: asking for 9 among three options while 2 is stored is no
        // change. Field and caption are updated before the event, so a listener reading Value gets
        // the new index.
        var changed = clamped != m_Value;
        m_Value = clamped;
        RefreshShownValue();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>Lets Escape on an item close the list it belongs to.</summary>
    private sealed class DropdownItem : Component, ICancelHandler
    {
        public Dropdown? Owner { get; set; }

        public void OnCancel(InputEvent eventData)
        {
            Owner?.Hide();
            eventData.Use();
        }
    }
}
