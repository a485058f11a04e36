using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Resource;
using Framework.Sound;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>
/// A sound started from a clip free in its group's pool and stopped again, which recycles its voice at once: the
/// agent, its audio source, the clip object and the parameters record are all reused.
/// </summary>
[MemoryDiagnoser]
public class SoundModuleBenchmarks
{
    private ISoundModule m_Sounds = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        new SceneObject("Game").AddComponent<Game>();
        FrameworkBench.Module<ReferencePoolModule>();
        FrameworkBench.Module<ObjectPoolModule>();
        FrameworkBench.Module<ResourceModule>();
        const string Document = """
            { "name": "Sound", "objects": [ { "name": "Sound", "components": [ { "type": "Framework.Sound.SoundModule", "fields": {
              "m_SoundGroupList": [ { "m_GroupName": "Effects", "m_SoundAgentPoolCapacity": 4, "m_SoundAssetPoolCapacity": 4 } ] } } ] } ] }
            """;
        SceneManager.LoadScene(SceneDocument.Parse(Document, "Sound.json")!, SceneLoadMode.Additive);
        m_Sounds = Game.GetModule<ISoundModule>()!;
        var clip = SoundData.Create("beep", new float[4800], 1, 48000);
        Game.GetModule<IObjectPoolModule>()!.GetObjectPool<SoundAssetObject>("Sound Group Effects Asset Pool")!.Register(SoundAssetObject.Create(clip), false, "beep");
        // The first start creates the voice and its audio source.
        m_Sounds.StopSound(m_Sounds.PlaySound("beep", "Effects"));
    }

    [Benchmark]
    public void PlayPooledThenStop() => m_Sounds.StopSound(m_Sounds.PlaySound("beep", "Effects"));
}
