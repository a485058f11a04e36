/*
 * Start connects the gallery's widgets to one status line: each listener formats its event and
 * hands it to Show, which replaces the previous message. Update works apart from those events and
 * derives the progress bar from the frame count alone, keeping no progress state of its own.
 * Widget references come from the scene, and one left null is skipped, so a gallery with only some
 * of the widgets still runs.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Shell.Gallery;

/// <summary>
/// Makes the UI gallery answer: every widget's event is written to the status line, the slider's value to its
/// label, the progress bar fills by frame (so a screenshot of a given frame is always the same), and an image
/// gets a generated texture.
/// </summary>
public sealed class GalleryStatus : Component
{
    // Set by the gallery scene document.
    [SceneField] private Text? m_Status = null;
    [SceneField] private Button? m_OkButton = null;
    [SceneField] private Button? m_CancelButton = null;
    [SceneField] private Toggle? m_Toggle = null;
    [SceneField] private Slider? m_Slider = null;
    [SceneField] private Text? m_SliderLabel = null;
    [SceneField] private Slider? m_Progress = null;
    [SceneField] private Text? m_ProgressLabel = null;
    [SceneField] private Scrollbar? m_Scrollbar = null;
    [SceneField] private Dropdown? m_Dropdown = null;
    [SceneField] private List<Toggle> m_Difficulty = [];
    [SceneField] private TextBox? m_Input = null;
    [SceneField] private ScrollView? m_ScrollView = null;
    [SceneField] private Image? m_TexturedImage = null;
    [SceneField] private int m_ProgressFrames = 600;

    /// <summary>
    /// Raised before it is shown, and by the OK button alone, so the first click reads 1×.
    /// </summary>
    private int m_Clicks;

    protected override void Start()
    {
        m_OkButton?.OnClick.AddListener(() => Show($"确定 clicked {++m_Clicks}×"));
        m_CancelButton?.OnClick.AddListener(() => Show("取消 clicked"));
        m_Toggle?.OnValueChanged.AddListener(on => Show($"Toggle: {(on ? "开 on" : "关 off")}"));
        m_Slider?.OnValueChanged.AddListener(value =>
        {
            ShowSliderValue(value);
            Show($"Slider: {value.ToString("0.00", CultureInfo.InvariantCulture)}");
        });
        m_Scrollbar?.OnValueChanged.AddListener(value => Show($"Scrollbar: {value.ToString("0.00", CultureInfo.InvariantCulture)}"));
        // The index goes straight into Options, so the list must still hold the chosen entry when
        // the event arrives.
        m_Dropdown?.OnValueChanged.AddListener(index => Show($"Dropdown: {m_Dropdown.Options[index]}"));
        foreach (var choice in m_Difficulty)
        {
            choice.OnValueChanged.AddListener(on =>
            {
                // A choice switched off stays silent; otherwise its event could overwrite the name
                // of the one just switched on.
                if (on)
                {
                    Show("Difficulty: " + choice.Name);
                }
            });
        }

        m_Input?.OnValueChanged.AddListener(text => Show($"Input: {text}"));
        m_Input?.OnEndEdit.AddListener(text => Show($"Input done: {text}"));
        m_ScrollView?.OnValueChanged.AddListener(position =>
            Show($"Scroll view: {position.Y.ToString("0.00", CultureInfo.InvariantCulture)}"));
        // The listener runs on a change only, so the label gets its starting value here, without
        // an event in the status line.
        if (m_Slider != null)
        {
            ShowSliderValue(m_Slider.Value);
        }

        if (m_TexturedImage != null)
        {
            m_TexturedImage.Texture = Checkerboard(64, 8);
        }
    }

    protected override void Update()
    {
        // A count of zero would make the remainder below divide by zero.
        if (m_Progress == null || m_ProgressFrames <= 0)
        {
            return;
        }

        // Dividing by one less than the count lets the last frame reach 1: with 600, frame 599
        // gives 599/599 and frame 600 starts again at 0.
        var t = Time.FrameCount % m_ProgressFrames / (float)(m_ProgressFrames - 1);
        m_Progress.NormalizedValue = t;
        if (m_ProgressLabel != null)
        {
            // The cast truncates, so 598/599 still reads 99% and 100% shows only on a full bar.
            m_ProgressLabel.Value = $"下载资源中 Downloading… {(int)(t * 100)}%";
        }
    }

    private void ShowSliderValue(float value)
    {
        if (m_SliderLabel != null)
        {
            // Rounds to the nearest whole percent, halves to the even one: 0.125 gives 12.
            m_SliderLabel.Value = $"音量 Volume {(int)MathF.Round(value * 100)}";
        }
    }

    private void Show(string message)
    {
        if (m_Status != null)
        {
            m_Status.Value = "最近事件 Last event: " + message;
        }
    }

    private static Texture Checkerboard(int size, int cells)
    {
        var texture = new Texture(size, size, name: "Checkerboard");
        var light = new Color(0.95f, 0.75f, 0.3f);
        var dark = new Color(0.55f, 0.25f, 0.45f);
        // Pixels per cell, here 64 / 8 = 8; size must be at least cells, or the divisions below
        // are by zero. Pixel (8, 0) sums to 1 and is dark, (8, 8) sums to 2 and is light.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, (x / cell + y / cell) % 2 == 0 ? light : dark);
            }
        }

        texture.Apply();
        return texture;
    }
}
