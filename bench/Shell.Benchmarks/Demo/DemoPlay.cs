using System.Numerics;
using System.Text.Json.Nodes;
using DemoGame.Play;
using DemoGame.Procedures;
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
/// The demo game in play for the play-frame benchmarks: its content built with every group packaged (no CDN), the game
/// scene loaded, a run started as from the menu (offline, as the game plays without a server) and filled with effect
/// sprites to about <see cref="LiveSprites"/> live ones.
/// </summary>
internal sealed class DemoPlay : IDisposable
{
    public const int LiveSprites = 500;

    private readonly string m_Root;

    private DemoPlay(string root, ProcedurePlay play)
    {
        m_Root = root;
        Procedure = play;
        Field = play.Field!;
    }

    public ProcedurePlay Procedure { get; }

    public PlayField Field { get; }

    public static DemoPlay Start()
    {
        FrameworkBench.Start();
        (Screen.Width, Screen.Height) = (1280, 720);
        var root = Directory.CreateTempSubdirectory("demo-bench-").FullName;
        BuildContent(root);
        ContentSystem.Current = new ContentSystem(new ContentSettings { PackagedFolder = Path.Combine(root, "aa"), CacheFolder = Path.Combine(root, "cache") });
        var init = ContentSystem.Current.InitializeAsync();
        Wait(() => init.IsDone, "the content system");
        var scene = ContentSystem.Current.LoadAssetAsync<SceneDocument>("Scenes/Game.json");
        Wait(() => scene.IsDone, "the game scene");
        Application.DataFolder = Path.Combine(root, "data");
        SceneManager.LoadScene(scene.Result!);
        Wait(() => CurrentProcedure() is ProcedureLogin, "the splash to load the shared content");

        GameFlow.Play();
        var play = (ProcedurePlay)CurrentProcedure()!;
        Wait(() => play.Field is { Running: true }, "level 1");
        var field = play.Field!;
        var random = new Random(7);
        while (field.Effects.LiveCount + field.LiveHazards + field.LiveStars + 2 < LiveSprites)
        {
            var position = new Vector2(random.NextSingle() * 16 - 8, random.NextSingle() * 8 - 4);
            field.Effects.Emit(position, new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f), Color.White, float.MaxValue, 0.3f);
        }

        return new DemoPlay(root, play);
    }

    /// <summary>A frame of play; the ship is kept shielded so the run never ends under the measurement.</summary>
    public void Frame()
    {
        EngineLoop.Step(1f / 60);
        if (Field.Ship.IsVulnerable)
        {
            Field.Ship.Shield();
        }
    }

    /// <summary>Long enough for every pool to reach the size the level's rhythm needs.</summary>
    public void WarmUp()
    {
        for (var i = 0; i < 3600; i++)
        {
            Frame();
        }
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static ProcedureBase? CurrentProcedure() => Game.GetModule<IProcedureModule>()?.CurrentProcedure;

    /// <summary>The demo's content with every group packaged (no CDN) and the code it names.</summary>
    private static void BuildContent(string root)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Content");
        var content = Path.Combine(root, "content");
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
            CdnFolder = Path.Combine(root, "cdn"),
            PackagedFolder = Path.Combine(root, "aa"),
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
