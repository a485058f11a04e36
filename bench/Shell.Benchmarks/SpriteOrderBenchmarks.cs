using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Shell.Benchmarks;

/// <summary>
/// Building one frame's render list, headless, for 500 to 5,000 plain sprites under one camera: all in one sorting
/// order (drawn in the order they were enabled), or spread over eight orders enabled in turn, as actors of several
/// layers spawned over time are, so that nearly every sprite is enabled after one it must be drawn under.
/// </summary>
[MemoryDiagnoser]
public class SpriteOrderBenchmarks
{
    private readonly RenderList m_List = new();
    private readonly List<SceneObject> m_Objects = [];

    [Params(500, 5_000)]
    public int Sprites { get; set; }

    [Params(1, 8)]
    public int Orders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_Objects.Add(new SceneObject("Camera"));
        m_Objects[0].AddComponent<Camera>();
        for (var i = 0; i < Sprites; i++)
        {
            var sprite = new SceneObject("Sprite " + i);
            sprite.AddComponent<SpriteRenderer>().SortingOrder = (Orders - 1) - i % Orders;
            sprite.Transform.Position = new System.Numerics.Vector3(i % 40, i / 40 % 20, 0);
            m_Objects.Add(sprite);
        }

        EngineLoop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var sceneObject in m_Objects)
        {
            SceneObject.Destroy(sceneObject);
        }

        EngineLoop.Step(1f / 60);
    }

    [Benchmark]
    public int Build()
    {
        RenderPipeline.Build(m_List);
        return m_List.Count;
    }
}
