using Engine;
using Engine.Audio;
using Engine.Scenes;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Sound;
using Framework.Tests.Resource;
using TestSupport;

namespace Framework.Tests.Sound;

/// <summary>
/// The sound module configured by a scene document, over the resource module and the served content fixture, whose
/// "beep" is a 0.1 s mono sine of 1000 Hz at amplitude 0.5, "chime" a 0.2 s stereo one, and "broken" not audio. The first
/// load of a clip completes in a later frame; once the content system holds it, a load completes within the call.
/// </summary>
public abstract class SoundModuleTest : ContentModuleTest
{
    protected const string Groups = """
        [
          { "m_GroupName": "Music", "m_SoundAgentPoolCapacity": 2, "m_SoundAgentPoolExpireTime": 60, "m_SoundAssetPoolCapacity": 4, "m_SoundAssetPoolExpireTime": 30, "m_Volume": 0.5 },
          { "m_GroupName": "Effects", "m_SoundAgentPoolCapacity": 3, "m_SoundAssetPoolCapacity": 1 },
          { "m_GroupName": "Muted", "m_Mute": true }
        ]
        """;

    protected ManualUtcClock Clock { get; } = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));

    protected SoundModule Sounds { get; private set; } = null!;

    protected ISoundModule Module => Game.GetModule<ISoundModule>()!;

    protected virtual string GroupList => Groups;

    protected override void CreateModules()
    {
        Time.UtcClock = Clock;
        CreateModule<ObjectPoolModule>();
        var document = $$"""
            { "name": "Sound", "objects": [ { "name": "Sound", "components": [ { "type": "Framework.Sound.SoundModule", "fields": { "m_SoundGroupList": {{GroupList}} } } ] } ] }
            """;
        SceneManager.LoadScene(SceneDocument.Parse(document, "Sound.json")!, SceneLoadMode.Additive);
        Sounds = SceneObject.Find("Sound")!.GetComponent<SoundModule>()!;
        Game.GetModule<ISoundModule>();
    }

    /// <summary>
    /// Plays from within a frame of no time, as game code does: a load started there continues on the main thread,
    /// where one started from the test's thread between frames could not be told from it.
    /// </summary>
    protected int Play(string asset, string group, SoundParams? soundParams = null, SceneObject? binding = null)
    {
        var id = -1;
        MainThread.Post(() => id = Module.PlaySound(asset, group, binding, soundParams));
        EngineLoop.Step(0);
        return id;
    }

    internal SoundGroup Group(string name) => Sounds.Groups[name];

    internal IEnumerable<SoundAgent> Agents(string group) => Group(group).UsingAgents.Select(agentObject => agentObject.SoundAgent!);

    internal SoundAgent Agent(int soundId) => Sounds.Groups.Values.SelectMany(group => group.UsingAgents).Select(agentObject => agentObject.SoundAgent!).Single(agent => agent.SoundId == soundId);

    protected AudioSource Source(int soundId) => Agent(soundId).SoundSource;

    protected bool Started(int soundId) => Sounds.Groups.Values.SelectMany(group => group.UsingAgents).Any(agentObject => agentObject.SoundAgent!.SoundId == soundId);

    protected static SoundParams Params(Action<SoundParams> set)
    {
        var soundParams = SoundParams.Create();
        set(soundParams);
        return soundParams;
    }

    /// <summary>Plays and waits for the clip's load, so that the sound has started.</summary>
    protected int PlayLoaded(string asset, string group, SoundParams? soundParams = null, SceneObject? binding = null)
    {
        var id = Play(asset, group, soundParams, binding);
        Assert.True(EngineFrames.RunUntilRealtime(() => Started(id), Timeout), $"sound {id} of {asset} did not start; loading {Group(group).LoadingTaskIds.Count}, " +
            $"voices {Group(group).UsingAgents.Count}, pools {string.Join(",", Framework.ObjectPool.ObjectPoolModule.GetAllObjectPoolInfo().Select(p => $"{p.Name}:{p.UsingCount}/{p.UnusedCount}"))}, mixer {AudioSystem.Mixer.VoiceCount}, frame {Time.FrameCount}, log: " + string.Join(" | ", LogSink.Lines.Select(line => line.Message)));
        return id;
    }

    /// <summary>Leaves <paramref name="count"/> free clips of the asset in the group's pool, so later plays start at once.</summary>
    protected void Warm(string group, int count = 1, string asset = "beep")
    {
        var ids = new List<int>();
        for (var i = 0; i < count; i++)
        {
            ids.Add(PlayLoaded(asset, group, Params(p => p.Loop = true)));
        }

        foreach (var id in ids)
        {
            Module.StopSound(id);
        }

        Assert.Empty(Group(group).UsingAgents);
    }

    protected static float[] Render(int frames)
    {
        var output = new float[frames * 2];
        AudioSystem.Mixer.Render(output);
        return output;
    }
}
