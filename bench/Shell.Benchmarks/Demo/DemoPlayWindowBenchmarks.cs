using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Texture;
using RayColor = Raylib_cs.Color;

namespace Shell.Benchmarks.Demo;

/// <summary>
/// The windowed twin of the play frame: the same demo frame with about 500 live sprites, drawn into a real window (run
/// it under a display, e.g. xvfb-run), beside a bare Raylib-cs loop that draws the same sprites into the same window.
/// The peer draws what the engine's frame drew, taken from its render list once warm: every texture with its rectangle
/// and tint, from textures of its own made from the same pixels. That is the least a program must do to put this
/// picture on the screen, so the ratio is what the frame costs beyond drawing; the engine's frame also runs the game
/// and draws its few HUD texts, which the peer leaves out.
/// </summary>
[MemoryDiagnoser]
public class DemoPlayWindowBenchmarks
{
    private readonly List<(Texture2D Texture, Rectangle Source, Rectangle Target, RayColor Tint)> m_Sprites = [];
    private DemoPlay m_Play = null!;
    private RayColor m_Clear;

    [GlobalSetup]
    public void Setup()
    {
        m_Play = DemoPlay.Start();
        var window = DesktopBackend.Open(new DesktopOptions { Width = Screen.Width, Height = Screen.Height }, out var problem)
            ?? throw new InvalidOperationException("The windowed play frame needs a display: " + problem);
        window.InstallServices();
        EngineLoop.Backend = window;
        m_Play.WarmUp();

        var textures = new Dictionary<EngineTexture, Texture2D>(ReferenceEqualityComparer.Instance);
        var drawn = RenderPipeline.Current;
        m_Clear = ToRay(drawn.ClearColor);
        foreach (ref readonly var command in drawn.Commands)
        {
            if (command is { Kind: RenderCommandKind.Texture, Texture: { } texture })
            {
                if (!textures.TryGetValue(texture, out var own))
                {
                    own = Upload(texture);
                    textures[texture] = own;
                }

                var target = new Rectangle(command.Rect.X, Screen.Height - command.Rect.YMax, command.Rect.Width, command.Rect.Height);
                m_Sprites.Add((own, new Rectangle(0, 0, own.Width, own.Height), target, ToRay(command.Color)));
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Backend.Shutdown();
        m_Play.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(m_Clear);
        foreach (var sprite in m_Sprites)
        {
            Raylib.DrawTexturePro(sprite.Texture, sprite.Source, sprite.Target, Vector2.Zero, 0, sprite.Tint);
        }

        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Frame() => m_Play.Frame();

    private static Texture2D Upload(EngineTexture texture)
    {
        var image = Raylib.GenImageColor(texture.Width, texture.Height, RayColor.Blank);
        var uploaded = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(uploaded, texture.Pixels);
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        return uploaded;
    }

    private static RayColor ToRay(Engine.Color color) => new(color.ByteAt(0), color.ByteAt(1), color.ByteAt(2), color.ByteAt(3));
}
