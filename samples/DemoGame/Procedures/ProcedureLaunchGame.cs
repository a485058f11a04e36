/*
 * Shows that the game code runs by logging a greeting and drawing it on screen. OnEnter does all
 * the work: it builds a canvas, then parents a full-size dark background and the text line to it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Procedure;

namespace DemoGame.Procedures;

/// <summary>The entrance procedure: proves the downloaded code runs by drawing a line of text over the game scene.</summary>
public sealed class ProcedureLaunchGame : ProcedureBase
{
    public const string Greeting = "演示游戏已加载：游戏代码正在运行";

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        Log.Info("ProcedureLaunchGame : " + Greeting);

        var canvas = new SceneObject("DemoCanvas", rect: true);
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        canvas.RectTransform!.Stretch();

        var background = new SceneObject("Background", rect: true);
        background.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        background.RectTransform!.Stretch();
        background.AddComponent<Image>().Color = new Color(0.08f, 0.12f, 0.2f);

        var line = new SceneObject("Greeting", rect: true);
        line.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // The anchors span the full width at mid-height, so a SizeDelta of (0, 80) means exactly
        // as wide as the canvas and 80 high.
        line.RectTransform!.AnchorMin = new Vector2(0, 0.5f);
        line.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        line.RectTransform.SizeDelta = new Vector2(0, 80);
        var text = line.AddComponent<Text>();
        text.Value = Greeting;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1, 1, 1);
    }
}
