using System.Globalization;
using Diagnostics.Panes;
using Engine;
using Engine.UI;
using Framework.Kernel;

namespace Diagnostics;

/// <summary>
/// The in-window diagnostics overlay: a console of the log and panes of frame, framework, content and environment
/// figures, drawn with the engine's UI toolkit over whatever scene runs and kept across scene changes.
/// </summary>
/// <remarks>
/// Closed, it costs one key check and one counter read per frame: its canvas is inactive, the frame recorder and the
/// kernel's tick timing are off, and the log capture works per line, not per frame. Its widgets are built when first
/// needed (the panel at the first open, the badge at the first error), because components that were never enabled
/// wait for their first frame in the engine's start list, which every frame walks. Open, panes write into reused
/// character buffers a few times a second and every frame only draws them, so a warm frame allocates nothing.
/// </remarks>
public sealed class DiagnosticsOverlay : Component
{
    public const Key ToggleKey = Key.F12;

    /// <summary>Seconds between two rewrites of the shown pane's figures.</summary>
    public const float RefreshSeconds = 0.25f;

    /// <summary>Above every canvas a game is likely to use.</summary>
    public const int SortingOrder = 32000;

    private const float TabHeight = 24;
    private const float ToolbarHeight = 24;
    private const float Gap = 4;
    private const float GraphHeight = 160;

    private static readonly string[] s_LevelNames = ["Info", "Warning", "Error"];
    private static readonly TextBuffer s_NotBuilt = new();

    private readonly List<Pane> m_Panes = [];
    private readonly List<Image> m_TabImages = [];
    private readonly TextPanel[] m_LevelLabels = new TextPanel[3];
    private LogCapture m_Capture = null!;
    private IReadOnlyList<EnvironmentLine> m_Environment = [];
    private FrameRecorder m_Frames = null!;
    private ConsolePane m_Console = null!;
    private FramePane m_FramePane = null!;
    private SceneObject? m_Canvas;
    private SceneObject? m_Panel;
    private SceneObject? m_Toolbar;
    private SceneObject? m_Badge;
    private Text m_BadgeText = null!;
    private TextPanel m_Body = null!;
    private TextPanel m_Status = null!;
    private FrameGraph? m_Graph;
    private UIInput? m_UIInput;
    private Pane m_Current = null!;
    private float m_SinceRefresh;
    private int m_ConsoleSettingsVersion = -1;
    private int m_ErrorsSeen;
    private int m_BadgeErrors;
    private bool m_MeasuringTicks;
    private string m_Copied = "";

    public bool IsOpen { get; private set; }

    public LogCapture Capture => m_Capture;

    public ConsolePane Console
    {
        get
        {
            EnsurePanes();
            return m_Console;
        }
    }

    public IReadOnlyList<Pane> Panes
    {
        get
        {
            EnsurePanes();
            return m_Panes;
        }
    }

    public Pane CurrentPane
    {
        get
        {
            EnsurePanes();
            return m_Current;
        }
    }

    internal TextPanel BodyPanel => m_Body;

    /// <summary>The lines of the shown pane as last written; empty until the overlay first opens.</summary>
    public TextBuffer Body => m_Panel == null ? s_NotBuilt : m_Body.Text;

    /// <summary>Errors logged since the overlay was last open; the badge shows them while it is closed.</summary>
    public int UnseenErrors => m_Capture.ErrorCount - m_ErrorsSeen;

    /// <summary>Creates the overlay on its own scene object that survives scene changes, and starts capturing the log.</summary>
    public static DiagnosticsOverlay Install(DiagnosticsOptions? options = null)
    {
        options ??= new DiagnosticsOptions();
        var root = new SceneObject("Diagnostics");
        var overlay = root.AddComponent<DiagnosticsOverlay>();
        overlay.Build(options);
        SceneObject.KeepAcrossScenes(root);
        return overlay;
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        EnsurePanes();
        IsOpen = true;
        m_ErrorsSeen = m_Capture.ErrorCount;
        m_Frames.Restart();
        if (!Game.MeasureTickCost)
        {
            Game.MeasureTickCost = true;
            m_MeasuringTicks = true;
        }

        var canvas = EnsureCanvas();
        EnsurePanel();
        canvas.SetActive(true);
        m_Panel!.SetActive(true);
        m_Badge?.SetActive(false);
        Show(m_Current);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        m_ErrorsSeen = m_Capture.ErrorCount;
        StopMeasuringTicks();
        if (m_UIInput != null)
        {
            m_UIInput.Enabled = false;
        }

        m_Panel!.SetActive(false);
        m_Canvas!.SetActive(false);
    }

    /// <summary>Shows a pane (its tab is lit) and writes its figures at once.</summary>
    public void Show(Pane pane)
    {
        EnsurePanes();
        if (!m_Panes.Contains(pane))
        {
            throw new ArgumentException($"{pane.Title} is not a pane of this overlay.", nameof(pane));
        }

        m_Current = pane;
        if (m_Panel == null)
        {
            return;
        }

        for (var i = 0; i < m_Panes.Count; i++)
        {
            m_TabImages[i].Color = m_Panes[i] == pane ? Palette.ButtonSelected : Palette.Button;
        }

        var isConsole = pane == m_Console;
        var isFrame = pane == m_FramePane;
        // Built at their first use: a widget made and hidden before its first frame would wait in the start list.
        if (isConsole)
        {
            EnsureToolbar().SetActive(true);
        }
        else
        {
            m_Toolbar?.SetActive(false);
        }

        if (isFrame)
        {
            EnsureGraph().SetActive(true);
        }
        else
        {
            m_Graph?.Transform.Parent!.SceneObject.SetActive(false);
        }

        m_Body.FollowTail = isConsole;
        m_Body.Columns = pane.Columns;
        m_Body.Scroll = 0;
        m_Body.RaycastTarget = true;
        var top = TabHeight + 2 * Gap + (isConsole ? ToolbarHeight + Gap : 0);
        Widgets.Inset(m_Body.SceneObject, Gap, top, Gap, isFrame ? GraphHeight + 2 * Gap : Gap);
        Refresh();
    }

    /// <summary>Shows the pane of that title, compared ignoring case and spaces ("objectpools" finds "Object pools"); false when none has it.</summary>
    public bool Show(string title)
    {
        var wanted = title.Replace(" ", "", StringComparison.Ordinal);
        EnsurePanes();
        var pane = m_Panes.Find(p => string.Equals(p.Title.Replace(" ", "", StringComparison.Ordinal), wanted, StringComparison.OrdinalIgnoreCase));
        if (pane == null)
        {
            return false;
        }

        Show(pane);
        return true;
    }

    public T Pane<T>() where T : Pane => Panes.OfType<T>().Single();

    /// <summary>
    /// A click on a line of the shown pane: a console line's whole text (an exception with its stack, say) goes to the
    /// clipboard; another pane does what its line offers (the texts pane switches the language).
    /// </summary>
    public void ClickLine(int line)
    {
        if (line < 0 || line >= m_Body.Text.LineCount)
        {
            return;
        }

        if (m_Current != m_Console)
        {
            m_Current.Click(m_Body.Text[line].Tag);
            Refresh();
            return;
        }

        if (m_Console.MessageOf(m_Body.Text[line].Tag) is not { } message)
        {
            return;
        }

        Clipboard.Text = message;
        m_Copied = "Copied line " + (line + 1).ToString(CultureInfo.InvariantCulture) + " to the clipboard.";
        Refresh();
    }

    /// <summary>Rewrites the shown pane's figures now; the overlay does it by itself a few times a second.</summary>
    public void Refresh()
    {
        if (m_Panel == null)
        {
            return;
        }

        m_SinceRefresh = 0;
        var body = m_Body.Text;
        body.Clear();
        m_Current.Write(body);
        if (m_Graph != null)
        {
            m_Graph.TargetSeconds = FramePane.TargetSeconds;
        }

        if (m_Current == m_Console)
        {
            m_ConsoleSettingsVersion = m_Console.SettingsVersion;
            WriteConsoleFigures(body.LineCount);
        }

        UseUIInput();
    }

    protected override void Update()
    {
        if (Input.WasKeyPressed(ToggleKey))
        {
            Toggle();
        }

        if (!IsOpen)
        {
            UpdateBadge();
            return;
        }

        m_Frames.Record(Time.UnscaledDeltaTime, GC.GetAllocatedBytesForCurrentThread());
        m_SinceRefresh += Time.UnscaledDeltaTime;
        if (m_SinceRefresh >= RefreshSeconds || (m_Current == m_Console && m_Console.SettingsVersion != m_ConsoleSettingsVersion))
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        Log.RemoveSink(m_Capture);
        StopMeasuringTicks();
    }

    private void Build(DiagnosticsOptions options)
    {
        m_Capture = options.Capture ?? new LogCapture(options.LogCapacity);
        m_Environment = options.Environment;
        if (options.Capture == null)
        {
            Log.AddSink(m_Capture);
        }
    }

    // The panes are made at their first use (the overlay opens, or a caller asks for one): a closed overlay collects
    // nothing but the log, and the start of every run need not wait for a dozen panes it may never show.
    private void EnsurePanes()
    {
        if (m_Panes.Count > 0)
        {
            return;
        }

        m_Frames = new FrameRecorder();
        m_Console = new ConsolePane(m_Capture);
        m_FramePane = new FramePane(m_Frames);
        m_Panes.AddRange(
        [
            m_Console, m_FramePane, new ModulesPane(), new ReferencePoolPane(), new ObjectPoolPane(), new EventPane(), new ProcedurePane(),
            new NetworkPane(), new UIPane(), new SoundPane(), new ContentPane(), new TextsPane(), new EnvironmentPane(m_Environment),
        ]);
        m_Current = m_Console;
    }

    private SceneObject EnsureCanvas()
    {
        if (m_Canvas == null)
        {
            m_Canvas = Widgets.Rect("Canvas", Transform);
            m_Canvas.AddComponent<Canvas>().SortingOrder = SortingOrder;
            m_Canvas.AddComponent<PointerTargets>();
        }

        return m_Canvas;
    }

    private void EnsureBadge()
    {
        if (m_Badge != null)
        {
            return;
        }

        m_Badge = Widgets.Rect("Badge", EnsureCanvas().Transform);
        var rect = m_Badge.UIRect!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = System.Numerics.Vector2.One;
        rect.AnchoredPosition = new System.Numerics.Vector2(-8, -8);
        rect.SizeDelta = new System.Numerics.Vector2(180, 24);
        Widgets.Image(m_Badge, Palette.Badge);
        m_BadgeText = Widgets.Label(m_Badge.Transform, "");
    }

    private void EnsurePanel()
    {
        if (m_Panel != null)
        {
            return;
        }

        m_Panel = Widgets.Rect("Panel", EnsureCanvas().Transform);
        var rect = m_Panel.UIRect!;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.38f);
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.Pivot = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        // The panel catches the pointer, so clicks on it never reach the game below.
        Widgets.Image(m_Panel, Palette.Panel, raycast: true);

        // Each tab takes its title's share of the panel's width, so the row fits a narrow window as well as a wide one.
        var widths = m_Panes.Select(pane => pane.Title.Length * 8 + 18f).ToArray();
        var row = 2 * Gap + widths.Sum() + 2 * (widths.Length - 1);
        var left = Gap;
        for (var i = 0; i < m_Panes.Count; i++)
        {
            var pane = m_Panes[i];
            var tab = Widgets.Button(m_Panel.Transform, "Tab " + pane.Title, 0, Gap, 0, TabHeight, pane.Title, () => Show(pane));
            var tabRect = tab.UIRect;
            tabRect.AnchorMin = new System.Numerics.Vector2(left / row, 1);
            tabRect.AnchorMax = new System.Numerics.Vector2((left + widths[i]) / row, 1);
            m_TabImages.Add((Image)tab.TargetGraphic!);
            left += widths[i] + 2;
        }

        m_Body = Widgets.Rect("Body", m_Panel.Transform).AddComponent<TextPanel>();
        m_Body.FontSize = 14;
        m_Body.LineClicked = ClickLine;
    }

    private SceneObject EnsureToolbar()
    {
        if (m_Toolbar != null)
        {
            return m_Toolbar;
        }

        // Wide enough for every control; it draws nothing itself.
        m_Toolbar = Widgets.Place(Widgets.Rect("Toolbar", m_Panel!.Transform), Gap, TabHeight + 2 * Gap, 1600, ToolbarHeight);
        var left = 0f;
        for (var level = LogLevel.Info; level <= LogLevel.Error; level++)
        {
            var shown = level;
            var (_, label) = Widgets.Toggle(m_Toolbar.Transform, s_LevelNames[(int)level], left, 0, 110, ToolbarHeight, isOn: true,
                value => m_Console.SetShown(shown, value));
            m_LevelLabels[(int)level] = label;
            left += 114;
        }

        var (_, collapse) = Widgets.Toggle(m_Toolbar.Transform, "Collapse", left, 0, 80, ToolbarHeight, isOn: false, value => m_Console.Collapse = value);
        collapse.Text.Add(Palette.Text, "Collapse");
        left += 84;
        var (_, pause) = Widgets.Toggle(m_Toolbar.Transform, "Pause", left, 0, 64, ToolbarHeight, isOn: false, value => m_Console.Paused = value);
        pause.Text.Add(Palette.Text, "Pause");
        left += 68;
        var filter = Widgets.Field(m_Toolbar.Transform, "Filter", left, 0, 240, ToolbarHeight, "filter text");
        filter.OnValueChanged.AddListener(value => m_Console.Filter = value);
        left += 244;
        m_Status = Widgets.Figure(Widgets.Place(Widgets.Rect("Status", m_Toolbar.Transform), left, 0, 520, ToolbarHeight).Transform);
        return m_Toolbar;
    }

    private SceneObject EnsureGraph()
    {
        if (m_Graph != null)
        {
            return m_Graph.Transform.Parent!.SceneObject;
        }

        var graph = Widgets.Rect("Graph", m_Panel!.Transform);
        var graphRect = graph.UIRect!;
        graphRect.AnchorMin = System.Numerics.Vector2.Zero;
        graphRect.AnchorMax = new System.Numerics.Vector2(1, 0);
        graphRect.Pivot = System.Numerics.Vector2.Zero;
        graphRect.AnchoredPosition = new System.Numerics.Vector2(Gap, Gap);
        graphRect.SizeDelta = new System.Numerics.Vector2(-2 * Gap, GraphHeight);
        Widgets.Image(graph, Palette.Bar);
        m_Graph = Widgets.Inset(Widgets.Rect("Bars", graph.Transform), 0, 0, 0, 0).AddComponent<FrameGraph>();
        m_Graph.Frames = m_Frames;
        m_Graph.RaycastTarget = false;
        return graph;
    }

    private void WriteConsoleFigures(int shownLines)
    {
        for (var level = LogLevel.Info; level <= LogLevel.Error; level++)
        {
            var label = m_LevelLabels[(int)level].Text;
            label.Clear();
            label.Add(Palette.Of(level), $"{s_LevelNames[(int)level]} {m_Capture.CountOf(level)}");
        }

        var status = m_Status.Text;
        status.Clear();
        if (m_Console.Paused)
        {
            status.Add(Palette.Warning, $"{shownLines} lines, paused: {m_Console.HeldBack} more held back.  {m_Copied}");
        }
        else
        {
            status.Add(Palette.Dim, $"{shownLines} lines; click one to copy it.  {m_Copied}");
        }
    }

    private void UpdateBadge()
    {
        var errors = m_Capture.ErrorCount;
        if (errors == m_BadgeErrors)
        {
            return;
        }

        // Only when the count changes: a quiet frame reads one counter and returns.
        m_BadgeErrors = errors;
        var unseen = errors - m_ErrorsSeen;
        if (unseen > 0)
        {
            EnsureBadge();
            m_BadgeText.Value = unseen == 1 ? "1 new error (F12)" : unseen.ToString(CultureInfo.InvariantCulture) + " new errors (F12)";
        }

        m_Badge?.SetActive(unseen > 0);
        m_Canvas?.SetActive(unseen > 0);
    }

    /// <summary>The overlay brings its own event system only when the scene has none, so the game's keeps its selection.</summary>
    private void UseUIInput()
    {
        var current = UIInput.Current;
        if (m_UIInput is { Enabled: true })
        {
            m_UIInput.Enabled = IsOpen && current == m_UIInput;
        }
        else if (IsOpen && current == null)
        {
            if (m_UIInput == null)
            {
                m_UIInput = new SceneObject("UIInput").AddComponent<UIInput>();
                m_UIInput.Transform.SetParent(Transform, worldPositionStays: false);
            }

            m_UIInput.Enabled = true;
        }
    }

    private void StopMeasuringTicks()
    {
        if (m_MeasuringTicks)
        {
            Game.MeasureTickCost = false;
            m_MeasuringTicks = false;
        }
    }
}
