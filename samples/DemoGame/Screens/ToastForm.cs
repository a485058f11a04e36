using System.Numerics;
using Engine;
using Engine.UI;

namespace DemoGame.Screens;

/// <summary>A passing note at the top of the screen (lobby news, the server's state); it fades and closes by itself.</summary>
public sealed class ToastForm : GameForm
{
    public const float ShowTime = 2.6f;

    private Text m_Text = null!;
    private CanvasGroup m_Group = null!;
    private string m_Message = "";
    private float m_Age;

    /// <summary>The note shown, for tests and tools.</summary>
    public string Message => m_Message;

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        var pill = Widgets.Rect(root, "Pill", new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(560, 52));
        Widgets.Panel(pill, new Color(0.08f, 0.14f, 0.3f, 0.95f));
        m_Group = pill.SceneObject.AddComponent<CanvasGroup>();
        m_Group.BlocksRaycasts = false;
        m_Text = Widgets.Label(Widgets.Fill(pill, "Text"), "", 24);
    }

    protected override void OnMyOpen(object? userData)
    {
        m_Message = userData as string ?? "";
        m_Age = 0;
        base.OnMyOpen(userData);
    }

    protected override void Refresh() => m_Text.Value = m_Message;

    protected override void OnMyUpdate(float elapseTime)
    {
        m_Age += elapseTime;
        m_Group.Alpha = Math.Clamp((ShowTime - m_Age) / 0.4f, 0f, 1f);
        if (m_Age >= ShowTime)
        {
            Forms.Close(Forms.Toast);
        }
    }
}
