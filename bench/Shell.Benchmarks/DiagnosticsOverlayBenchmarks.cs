using System.Numerics;
using BenchmarkDotNet.Attributes;
using Diagnostics;
using Diagnostics.Panes;
using Engine;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;
using TestSupport;

namespace Shell.Benchmarks;

/// <summary>
/// One frame of a small game scene (a canvas of texts, framework modules, a pool, subscribers, a full console)
/// without the diagnostics overlay, with it closed after one look, and with it open on a pane. Frames are 1/60 s, so every
/// fifteenth one rewrites the open pane: the figures include those refreshes.
/// </summary>
[MemoryDiagnoser]
public class DiagnosticsOverlayBenchmarks
{
    public enum Overlay
    {
        None,
        Closed,
        Console,
        Frame,
        Modules,
        Events,
        Environment,
    }

    [ParamsAllValues]
    public Overlay Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        BuildScene();
        if (Mode != Overlay.None)
        {
            var overlay = DiagnosticsOverlay.Install();
            for (var i = 0; i < LogCapture.DefaultCapacity; i++)
            {
                Log.Info("Loaded asset " + (i % 50));
            }

            overlay.Open();
            if (Mode == Overlay.Closed)
            {
                // Opened once and closed: every widget exists, inactive, as after a look at the overlay.
                EngineLoop.Step(1f / 60);
                overlay.Close();
            }
            else
            {
                overlay.Show(Mode switch
                {
                    Overlay.Console => overlay.Console,
                    Overlay.Frame => overlay.Pane<FramePane>(),
                    Overlay.Modules => overlay.Pane<ModulesPane>(),
                    Overlay.Events => overlay.Pane<EventPane>(),
                    _ => overlay.Pane<EnvironmentPane>(),
                });
            }
        }

        // Warm: layouts made, glyphs asked for, buffers grown, every pane refreshed at least once.
        for (var i = 0; i < 120; i++)
        {
            EngineLoop.Step(1f / 60);
        }
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step(1f / 60);

    private static void BuildScene()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var label = new SceneObject("Label " + i, rect: true);
            label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            label.UIRect!.SizeDelta = new Vector2(300, 20);
            label.UIRect.AnchoredPosition = new Vector2(0, i * 22);
            label.AddComponent<Text>().Value = "Score " + i;
        }

        new SceneObject("Game").AddComponent<Game>();
        new SceneObject("Event").AddComponent<EventModule>();
        new SceneObject("ReferencePool").AddComponent<ReferencePoolModule>();
        new SceneObject("ObjectPool").AddComponent<ObjectPoolModule>();
        var events = Game.GetModule<IEventModule>()!;
        var listener = new Listener();
        events.Subscribe<Ping>(listener.OnPing);
        events.Subscribe<Ping>(listener.OnPing);
        var pool = Game.GetModule<IObjectPoolModule>()!.CreateObjectPool<Pooled>("Bullets", 16, 60)!;
        for (var i = 0; i < 3; i++)
        {
            pool.Register(new Pooled(), isNeed: false, "bullet");
        }
    }

    public sealed class Ping : GameEventArgs
    {
        public override void Clear()
        {
        }
    }

    public sealed class Pooled : ObjectBase;

    public sealed class Listener
    {
        public void OnPing(object? sender, GameEventArgs e)
        {
        }
    }
}
