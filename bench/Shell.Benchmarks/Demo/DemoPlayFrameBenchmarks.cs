using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using DemoGame.Play;
using DemoGame.Procedures;
using Diagnostics;
using Diagnostics.Panes;
using Engine;
using Engine.Scenes;
using Framework.Kernel;
using Framework.Procedure;
using Platform.Content;
using Shell.Benchmarks.FrameworkCore;
using Shell.Tools.Content;
using TestSupport;

namespace Shell.Benchmarks.Demo;

/// <summary>
/// One frame of the demo game in play, headless: the game scene's modules, the play procedure with its field (ship,
/// stars, hazards with their state machines, spawned and recycled from pools), about 500 live sprites, the HUD canvas,
/// the sound and the render list; in play or paused under the pause form, with the diagnostics overlay closed or open
/// on its Frame tab (rewritten four times a second). Warm, it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DemoPlayFrameBenchmarks
{
    public const int LiveSprites = 500;

    private string m_Root = null!;
    private PlayField m_Field = null!;

    [Params(false, true)]
    public bool Paused { get; set; }

    [Params(false, true)]
    public bool OverlayOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Reset();
        (Screen.Width, Screen.Height) = (1280, 720);
        m_Root = Directory.CreateTempSubdirectory("demo-bench-").FullName;
        BuildContent();
        ContentSystem.Current = new ContentSystem(new ContentSettings { PackagedFolder = Path.Combine(m_Root, "aa"), CacheFolder = Path.Combine(m_Root, "cache") });
        var init = ContentSystem.Current.InitializeAsync();
        Wait(() => init.IsDone, "the content system");
        var scene = ContentSystem.Current.LoadAssetAsync<SceneDocument>("Scenes/Game.json");
        Wait(() => scene.IsDone, "the game scene");
        Application.DataFolder = Path.Combine(m_Root, "data");
        SceneManager.LoadScene(scene.Result!);
        Wait(() => Procedure() is ProcedureLogin, "the splash to load the shared content");

        // The run starts as from the menu; the bench plays offline, as the game does without a server.
        GameFlow.Play();
        var play = (ProcedurePlay)Procedure()!;
        Wait(() => play.Field is { Running: true }, "level 1");
        m_Field = play.Field!;
        var random = new Random(7);
        while (m_Field.Effects.LiveCount + m_Field.LiveHazards + m_Field.LiveStars + 2 < LiveSprites)
        {
            var position = new Vector2(random.NextSingle() * 16 - 8, random.NextSingle() * 8 - 4);
            m_Field.Effects.Emit(position, new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f), Color.White, float.MaxValue, 0.3f);
        }

        if (Paused)
        {
            play.TogglePause();
        }

        if (OverlayOpen)
        {
            var overlay = DiagnosticsOverlay.Install();
            overlay.Open();
            overlay.Show(overlay.Pane<FramePane>());
        }

        // Long enough for every pool to reach the size the level's rhythm needs.
        for (var i = 0; i < 3600; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameworkBench.Reset();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>A frame of play; the ship is kept shielded so the run never ends under the measurement.</summary>
    [Benchmark]
    public void Frame()
    {
        EngineLoop.Step(1f / 60);
        if (m_Field.Ship.IsVulnerable)
        {
            m_Field.Ship.Shield();
        }
    }

    private static ProcedureBase? Procedure() => Game.GetModule<IProcedureModule>()?.CurrentProcedure;

    /// <summary>The demo's content with every group packaged (no CDN) and the code it names.</summary>
    private void BuildContent()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Content");
        var content = Path.Combine(m_Root, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The game's build puts its code into Content/Code of its own output; here it is the benchmark's output.
        Directory.CreateDirectory(Path.Combine(content, "Code"));
        foreach (var code in new[] { "DemoGame.dll", "Framework.dll" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, code), Path.Combine(content, "Code", code), overwrite: true);
        }

        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(content, ContentManifest.FileName)))!;
        foreach (var group in manifest["groups"]!.AsArray())
        {
            group!["location"] = "packaged";
        }

        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), manifest.ToJsonString());
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = Path.Combine(m_Root, "cdn"),
            PackagedFolder = Path.Combine(m_Root, "aa"),
            RemotePath = "bench",
            AppVersionCode = 1,
        });
    }

    private static void Wait(Func<bool> condition, string what)
    {
        if (!EngineFrames.RunUntilRealtime(condition, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("The demo benchmark waited in vain for " + what + ".");
        }
    }
}
