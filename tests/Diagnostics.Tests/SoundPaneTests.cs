using Diagnostics.Panes;
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Resource;
using Framework.Sound;
using Platform.Content;
using TestSupport;

namespace Diagnostics.Tests;

public sealed class SoundPaneTests : OverlayTest, IAsyncLifetime
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(20);

    private ContentFixture m_Fixture = null!;

    public async Task InitializeAsync()
    {
        m_Fixture = await ContentFixture.CreateAsync(blobSize: 1_000);
        ContentSystem.Current = new ContentSystem(m_Fixture.Settings);
        var init = ContentSystem.Current.InitializeAsync();
        Assert.True(EngineFrames.RunUntilRealtime(() => init.IsDone, s_Timeout));
    }

    public async Task DisposeAsync()
    {
        ContentSystem.Current = null!;
        await m_Fixture.DisposeAsync();
    }

    [Fact]
    public void GroupsShowTheirVolumeAndEveryVoiceInUse()
    {
        new SceneObject("Game").AddComponent<Game>();
        CreateModule<ReferencePoolModule>();
        CreateModule<EventModule>();
        CreateModule<ResourceModule>();
        CreateModule<ObjectPoolModule>();
        SceneManager.LoadScene(SceneDocument.Parse("""
            { "name": "Sound", "objects": [ { "name": "Sound", "components": [ { "type": "Framework.Sound.SoundModule", "fields": { "m_SoundGroupList": [
              { "m_GroupName": "Music", "m_SoundAgentPoolCapacity": 2, "m_Volume": 0.5 }, { "m_GroupName": "Effects", "m_SoundAgentPoolCapacity": 3, "m_Mute": true } ] } } ] } ] }
            """, "Sound.json")!, SceneLoadMode.Additive);
        var sounds = Game.GetModule<ISoundModule>()!;
        var soundParams = SoundParams.Create();
        soundParams.Loop = true;
        var id = 0;
        MainThread.Post(() => id = sounds.PlaySound("beep", "Music", soundParams));
        EngineLoop.Step(0);
        var voices = new List<SoundVoiceInfo>();
        Assert.True(EngineFrames.RunUntilRealtime(() =>
        {
            voices.Clear();
            ((SoundModule)sounds).GetAllVoiceInfo(voices);
            return voices.Count == 1;
        }, s_Timeout));
        ShowPane<SoundPane>();

        Assert.Equal(
        [
            "Group\tVolume\tMute\tIn use\tPlaying\tPaused\tLoading / agents",
            "Music\t0.50\t-\t1\t1\t0\t0 / 2",
            "Effects\t1.00\tmuted\t0\t0\t0\t0 / 3",
            "Voice\tGroup\tVolume\tLoop\tState\tClip",
            $"{id}\tMusic\t1.00\tloop\tplaying\tbeep",
        ], BodyLines);

        sounds.PauseSound(id);
        Frame();
        Assert.Equal($"{id}\tMusic\t1.00\tloop\tpaused\tbeep", BodyLines[^1]);
    }
}
