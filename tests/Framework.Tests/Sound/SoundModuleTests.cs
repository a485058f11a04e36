/*
 * Pins down how the sound module hands out ids, loads clips, reuses voices and mixes levels, by
 * calling `ISoundModule` and then reading the groups, agents and sources through the inherited
 * helpers. A test either plays into a cold pool, where the clip arrives frames later, or first
 * calls `Warm`, after which a play from the test body starts its voice within the call. A fade
 * makes its first move inside the call that starts it, using the last frame's delta, so fade tests
 * step the engine once beforehand. Expected volumes are the group's volume times the voice's times
 * the fade level.
 */
using Engine;
using Engine.Audio;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Sound;
using Platform.Content;
using TestSupport;

namespace Framework.Tests.Sound;

public sealed class SoundModuleTests : SoundModuleTest
{
    /// <summary>
    /// Ends at the colon because the module appends the requested name: a play into group "Nope"
    /// logs this text followed by Nope.
    /// </summary>
    private const string Missing = "SoundModule : Sound group is not exist. Sound group name :";
    private const string Invalid = "SoundModule : Sound group name is invalid.";

    [Fact]
    public void GroupsComeFromTheConfigurationWithTheirPoolsVolumeAndMute()
    {
        Assert.Equal(0, Sounds.Priority);
        Assert.Equal(["Music", "Effects", "Muted"], Sounds.Groups.Keys);
        Assert.True(Module.HasSoundGroup("Music"));
        // Group names are matched by case, and a null name answers false instead of throwing.
        Assert.False(Module.HasSoundGroup("music"));
        Assert.False(Module.HasSoundGroup(null!));

        var music = Module.GetSoundGroup("Music")!;
        Assert.Equal(("Music", 2, 60f, false, 0.5f), (music.GroupName, music.SoundAgentPoolCapacity, music.SoundAgentPoolExpireTime, music.Mute, music.Volume));
        Assert.True(Module.GetSoundGroup("Muted")!.Mute);
        Assert.Null(Module.GetSoundGroup("Nope"));
        Assert.Empty(LogSink.Errors);

        // The pools are listed group by group, agent pool before asset pool, so the first four
        // cover Music and Effects. Effects configures no expire times, which is why both of its
        // pools show the default of 60.
        var pools = ObjectPoolModule.GetAllObjectPoolInfo().Select(pool => (pool.Name, pool.Capacity, pool.ExpireTime)).Take(4);
        Assert.Equal(
            [("Sound Group Music Agent Pool", 2, 60f), ("Sound Group Music Asset Pool", 4, 30f), ("Sound Group Effects Agent Pool", 3, 60f), ("Sound Group Effects Asset Pool", 1, 60f)],
            pools);

        // Setting a group's property writes through to its live pool: entry 0, Music's agent pool,
        // must read 5 and 7 with no frame in between.
        music.SoundAgentPoolCapacity = 5;
        music.SoundAgentPoolExpireTime = 7;
        var agentPool = ObjectPoolModule.GetAllObjectPoolInfo()[0];
        Assert.Equal((5, 7f), (agentPool.Capacity, agentPool.ExpireTime));
    }

    /// <summary>
    /// Rows hold the asset, the group and the expected error lines in order. An invalid group name
    /// logs two lines because the lookup still runs after the name check, while a well-formed but
    /// unknown name logs only the second.
    /// </summary>
    public static TheoryData<string?, string?, string[]> Refusals => new()
    {
        { "", "Music", ["SoundModule : Sound asset name is invalid."] },
        { null, "Music", ["SoundModule : Sound asset name is invalid."] },
        { "beep", "", [Invalid, Missing] },
        { "beep", null, [Invalid, Missing] },
        { "beep", "Nope", [Missing + "Nope"] },
    };

    /// <summary>
    /// Zero is the refusal value, so real ids begin at 1. The play that follows must get 1, which
    /// shows that the refused request did not advance the counter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedRequestGetsZeroLogsWhyAndConsumesNoId(string? asset, string? group, string[] errors)
    {
        Assert.Equal(0, Module.PlaySound(asset!, group!));

        Assert.Equal(errors, LogSink.Errors);
        Assert.Equal(1, Play("beep", "Music"));
    }

    [Fact]
    public void IdsRunToTheLastThenStartAgainAtOne()
    {
        // The accumulator holds the last id handed out, so one below the maximum makes the next
        // play return the maximum itself. The play after that wraps to 1, skipping the 0 that
        // means refusal. Music and Effects draw from the same counter, hence 2 for the third play.
        Sounds.m_SoundIdAccumulator = SoundModule.MaxSoundId - 1;

        Assert.Equal(SoundModule.MaxSoundId, Play("beep", "Music"));
        Assert.Equal(1, Play("beep", "Effects"));
        Assert.Equal(2, Play("beep", "Music"));
    }

    [Fact]
    public void AFirstPlayLoadsTheClipStartsOnArrivalWithItsParametersAndReturnsThemToThePool()
    {
        var soundParams = Params(p =>
        {
            p.Volume = 0.8f;
            p.Pitch = 1.5f;
            p.PanStereo = -0.5f;
            p.SpatialBlend = 0.25f;
            p.MaxDistance = 50;
            p.DopplerLevel = 2;
            p.Loop = true;
        });

        var id = Play("beep", "Music", soundParams);
        Assert.Single(Group("Music").LoadingTaskIds);
        Assert.False(Started(id));
        RunUntil(() => Started(id));

        // The source's volume is the group's 0.5 times the voice's 0.8, so 0.4; the other
        // parameters reach the source unchanged.
        var source = Source(id);
        Assert.Equal(("beep", 0.4f, 1.5f, -0.5f, 0.25f, 50f, 2f, true, false, true),
            (source.Clip!.Name, source.Volume, source.Pitch, source.PanStereo, source.SpatialBlend, source.MaxDistance, source.DopplerLevel, source.Loop, source.Mute, source.IsPlaying));
        Assert.Equal(SoundGroup.AgentName, source.SceneObject.Name);
        Assert.Null(source.Transform.Parent);
        Assert.Empty(Group("Music").LoadingTaskIds);

        // The record went back to the pool, reset to the defaults, and is the one the next Create hands out.
        Assert.Equal((1f, 0f, 1f, 0f, 0f, 10000f, 1f, false, false),
            (soundParams.Volume, soundParams.FadeInSeconds, soundParams.Pitch, soundParams.PanStereo, soundParams.SpatialBlend, soundParams.MaxDistance, soundParams.DopplerLevel, soundParams.Mute, soundParams.Loop));
        Assert.Same(soundParams, SoundParams.Create());
    }

    [Fact]
    public void TwoPlaysBeforeTheLoadCompletesLoadTwiceAndEachVoiceHoldsItsOwnClipObject()
    {
        int first = 0, second = 0;
        // Both plays share one posted action so that the second runs before the first clip can
        // arrive. With no free clip in the group's pool, each play starts a load of its own, hence
        // two distinct task ids.
        MainThread.Post(() =>
        {
            first = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
            second = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        });
        EngineLoop.Step(0);
        Assert.Equal(2, Group("Music").LoadingTaskIds.Distinct().Count());

        RunUntil(() => Started(first) && Started(second));

        // The pooled wrappers differ while the audio data beneath them is one shared object, so
        // each voice holds and gives back its own wrapper.
        Assert.NotSame(Agent(first).SoundAssetObject, Agent(second).SoundAssetObject);
        Assert.Same(Agent(first).SoundAssetObject!.AudioAsset, Agent(second).SoundAssetObject!.AudioAsset);
        Assert.Equal(["beep", "beep"], Group("Music").UsingAssets.Select(asset => asset.Name));
    }

    [Fact]
    public void AnEndedVoiceIsRecycledAndTheSameAssetPlaysAgainAtOnceWithoutALoad()
    {
        var first = PlayLoaded("beep", "Music");
        var agent = Agent(first);
        // The sound does not loop, so the 0.1 s clip runs out by itself and the frames that follow
        // recycle the voice. Its clip stays in the asset pool as unused, ready for the next play.
        RunUntil(() => Group("Music").UsingAgents.Count == 0);
        var pool = ObjectPoolModule.GetAllObjectPoolInfo().Single(p => p.Name == "Sound Group Music Asset Pool");
        Assert.Equal((0, 1), (pool.UsingCount, pool.UnusedCount));

        // Called straight from the test, since a free clip is waiting and no load will start: the
        // voice is already playing when the call returns, on the very agent that was recycled.
        var again = Module.PlaySound("beep", "Music");

        Assert.Empty(Group("Music").LoadingTaskIds);
        Assert.Same(agent, Agent(again));
        Assert.True(Agent(again).IsPlaying);
    }

    /// <summary>
    /// Each row pairs an asset with the failure text of the content system, which the sound module
    /// repeats after "error message :".
    /// </summary>
    public static TheoryData<string, string> LoadFailures => new()
    {
        { "broken", "Audio \"broken\" cannot be decoded: it has no format chunk." },
        { "nope", "No content has the key \"nope\"." },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void AFailedLoadIsLoggedAndTheSoundNeverPlays(string asset, string message)
    {
        // The request itself is valid, so it gets id 1 like any other; the failure shows only
        // later, in the log. Comparing just the lines with the module's prefix keeps lines logged
        // elsewhere for the same failure out of the result.
        var id = Play(asset, "Effects");
        Assert.Equal(1, id);

        RunUntil(() => LogSink.Errors.Any(line => line.StartsWith("SoundModule", StringComparison.Ordinal)));

        Assert.Equal(["SoundModule : Load sound asset failed. Asset name :" + asset + ", error message :" + message], LogSink.Errors.Where(line => line.StartsWith("SoundModule", StringComparison.Ordinal)));
        Assert.Empty(Group("Effects").LoadingTaskIds);
        Assert.Empty(Group("Effects").UsingAgents);
    }

    [Fact]
    public void StopOfALoadingSoundChangesNothingButStopAllLoadingSoundKeepsItFromStarting()
    {
        var loading = Play("beep", "Music", Params(p => p.Loop = true));
        // `StopSound` acts on voices that have started, so a stop during the load has no effect
        // and the loop still begins.
        Module.StopSound(loading);
        RunUntil(() => Started(loading));

        // The chime has not been loaded before, so its load is still pending when the stop comes,
        // whereas another beep would complete within the call. Cancelling must drop the task id
        // and release the resource handle; the ten frames would expose a clip that arrives late
        // and still starts a voice.
        var dropped = Play("chime", "Music");
        Assert.Single(Group("Music").LoadingTaskIds);
        Module.StopAllLoadingSound(1);
        Assert.Empty(Group("Music").LoadingTaskIds);
        Assert.Empty(Resources.LoadingHandles);

        EngineFrames.RunFrames(10);
        Assert.False(Started(dropped));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void StopWithoutAFadeRecyclesAtOnceAndWithAFadeAfterTheFadeEndsOnScaledTime()
    {
        // Two free clips let both plays start at once. The step after it sets the frame delta to
        // 0.25 s, which the fade's first move will use.
        Warm("Music", 2);
        EngineLoop.Step(0.25f);
        var at = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        var faded = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        Assert.Empty(Group("Music").LoadingTaskIds);

        Module.StopSound(at);
        Assert.False(Started(at));

        // A fade of 1 s from 0.5 loses 0.125 per 0.25 s, and the first loss happens within this
        // call, giving 0.375.
        Module.StopSound(faded, 1);
        var source = Source(faded);
        Assert.Equal(0.375f, source.Volume);
        // At time scale 0 the scaled delta is 0, so a step leaves the fade where it is.
        Time.TimeScale = 0;
        EngineLoop.Step(0.25f);
        Assert.Equal(0.375f, source.Volume);
        Time.TimeScale = 1;
        var volumes = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            EngineLoop.Step(0.25f);
            volumes.Add(source.Volume);
        }

        // The third step reaches silence. After the fourth the source has stopped but its voice is
        // still listed, and one more step is needed to recycle it.
        Assert.Equal([0.25f, 0.125f, 0f, 0f], volumes);
        Assert.False(source.IsPlaying);
        Assert.True(Started(faded));
        EngineLoop.Step(0.25f);
        Assert.False(Started(faded));
    }

    [Fact]
    public void AFadeInReachesAQuarterHalfThreeQuartersAndTheTargetOnSuccessiveSteps()
    {
        Warm("Music");
        EngineLoop.Step(0.5f);
        // The target is 0.5 × 0.8 = 0.4, and a step of 0.5 s is a quarter of the 2 s fade: 0.1
        // within this call, then 0.1 more per step. The last step finds the target reached and
        // must not overshoot it.
        var id = Module.PlaySound("beep", "Music", Params(p => { p.FadeInSeconds = 2; p.Loop = true; p.Volume = 0.8f; }));
        var source = Source(id);
        var volumes = new List<float> { source.Volume };

        for (var i = 0; i < 4; i++)
        {
            EngineLoop.Step(0.5f);
            volumes.Add(source.Volume);
        }

        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.4f], volumes.Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void PauseThenResumeWithAndWithoutFadesRestoresThePrePauseVolume()
    {
        Warm("Music");
        EngineLoop.Step(0.5f);
        var id = Module.PlaySound("beep", "Music", Params(p => { p.Loop = true; p.Volume = 0.8f; }));
        var source = Source(id);

        // Half of the 1 s fade passes within the call, taking 0.4 to 0.2. Two more frames bring it
        // to 0 and pause the source.
        Module.PauseSound(id, 1);
        Assert.Equal(0.2f, source.Volume, 5);
        EngineFrames.RunFrames(2, 0.5f);
        Assert.Equal((0f, false, true), (source.Volume, source.IsPlaying, Agent(id).IsPause));

        // A paused voice reports not playing, yet the per-frame update keeps it.
        EngineFrames.RunFrames(3, 0.5f);
        Assert.True(Started(id));

        // The volume returns to the 0.4 held before the pause, not to the 0 on which the pause
        // fade ended.
        Module.ResumeSound(id);
        Assert.Equal((0.4f, true, false), (source.Volume, source.IsPlaying, Agent(id).IsPause));

        // The same pair of operations by group name, now with a fade back in: 0.2 within the
        // resume call and 0.4 two frames later.
        Module.PauseGroupSound("Music", 1);
        EngineFrames.RunFrames(2, 0.5f);
        Module.ResumeGroupSound("Music", 1);
        var volumes = new List<float> { source.Volume };
        EngineFrames.RunFrames(2, 0.5f);
        volumes.Add(source.Volume);
        Assert.Equal([0.2f, 0.4f], volumes.Select(v => MathF.Round(v, 5)));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void APauseDuringAFadeInStartsFromTheLevelReachedAndAStopOfAPausedVoiceRecyclesIt()
    {
        Warm("Music");
        EngineLoop.Step(0.5f);
        // With the default voice volume of 1 the target is 0.5, so the 2 s fade-in stands at 0.125
        // after this call and at 0.25 after one step.
        var id = Module.PlaySound("beep", "Music", Params(p => { p.Loop = true; p.FadeInSeconds = 2; }));
        var source = Source(id);
        EngineLoop.Step(0.5f);
        Assert.Equal(0.25f, source.Volume, 5);

        // The pause fade takes over from the fade-in and starts at 0.25, the level reached, not at
        // the target of 0.5. Half of it goes within the call and the rest in the next step.
        Module.PauseAllSound(1);
        Assert.Equal(0.125f, source.Volume, 5);
        EngineLoop.Step(0.5f);
        Assert.Equal(0f, source.Volume, 5);

        // The pause fade has not paused the source yet; the stop fade runs from 0 and stops it two steps later.
        Module.StopAllLoadedSound(1);
        Assert.False(Agent(id).IsPause);
        EngineFrames.RunFrames(2, 0.5f);
        Assert.False(source.IsPlaying);
        EngineLoop.Step(0.5f);
        Assert.False(Started(id));
    }

    [Fact]
    public void AFadeOutOnAnInactiveVoiceStopsOrPausesAtOnce()
    {
        Warm("Music", 2);
        var stopped = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        var paused = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        Agent(stopped).SceneObject.SetActive(false);
        Agent(paused).SceneObject.SetActive(false);

        // On an inactive object the 5 s are not waited for: the pause and the stop take hold
        // within the call. The paused voice still reads 0.5 afterwards, so no part of a fade was
        // applied to it.
        Module.PauseSound(paused, 5);
        Module.StopSound(stopped, 5);

        Assert.False(Started(stopped));
        Assert.True(Agent(paused).IsPause);
        EngineFrames.RunFrames(3);
        Assert.Equal((true, 0.5f), (Agent(paused).IsPause, Source(paused).Volume));
    }

    [Fact]
    public void WithTheAgentPoolFullAThirdSoundIsAbandonedButItsIdReturned()
    {
        // `Warm` uses ids 1 and 2 and leaves two free clips, which the two loops take with ids 3
        // and 4. The play into Effects gets 5, so the third Music sound must be 6.
        Warm("Music", 2);
        var looping = new[] { Params(p => p.Loop = true), Params(p => p.Loop = true) };
        Module.PlaySound("beep", "Music", looping[0]);
        Module.PlaySound("beep", "Music", looping[1]);
        PlayLoaded("beep", "Effects");
        LogSink.Clear();

        // The one free clip is the one just loaded for Effects' pool; Music loads another and then finds no voice.
        var third = Params(p => p.Volume = 0.3f);
        var id = Play("beep", "Music", third);
        Assert.Equal(4 + 2, id);
        RunUntil(() => LogSink.Errors.Count > 0);

        Assert.Equal(["SoundGroup : Sound agent object pool has reached its maximum capacity, group name :Music"], LogSink.Errors);
        Assert.Equal(2, Group("Music").UsingAgents.Count);
        Assert.Equal(2, Group("Music").UsingAssets.Count);
        // The third clip did enter the asset pool, which has room for 4, and was put back unused
        // when no voice could be had. The volume of 1 shows that the dropped sound's parameters
        // were reset as well.
        var assets = ObjectPoolModule.GetAllObjectPoolInfo().Single(p => p.Name == "Sound Group Music Asset Pool");
        Assert.Equal((2, 1), (assets.UsingCount, assets.UnusedCount));
        Assert.Equal(1f, third.Volume);
    }

    [Fact]
    public void ALoadedClipThatAFullAssetPoolCannotTakeGoesBackToTheContentSystem()
    {
        // Either load may complete first: that one takes the pool's one place and plays.
        var ids = new[] { Play("beep", "Effects", Params(p => p.Loop = true)), Play("beep", "Effects", Params(p => p.Loop = true)) };
        RunUntil(() => LogSink.Errors.Count > 0 && ids.Any(Started));

        // Effects allows 3 voices but only 1 pooled clip, so it is the asset pool that turns the
        // second load away.
        Assert.Equal(["SoundGroup : Sound asset object pool has reached its maximum capacity, group name :Effects"], LogSink.Errors);
        var playing = Assert.Single(ids, Started);
        // A count of 1 leaves only the playing voice's clip: the reference taken by the rejected
        // load has been given back.
        Assert.Equal(1, ContentSystem.Current.ReferenceCount(Agent(playing).SoundAssetObject!.AudioAsset!));
    }

    [Fact]
    public void TheAssetPoolsExpiryReleasesTheClipToTheContentSystemOnce()
    {
        Warm("Music");
        Assert.Single(ObjectPoolModule.GetAllObjectPoolInfo().Single(p => p.Name == "Sound Group Music Asset Pool").ObjectInfoList);
        // The test's own load adds a second reference, which keeps the clip held so that its count
        // can still be read after the pool lets go.
        var clip = ContentSystem.Current.LoadAssetAsync<SoundData>("beep");
        RunUntil(() => clip.IsDone);
        Assert.Equal(2, ContentSystem.Current.ReferenceCount(clip.Result!));

        // Expiry follows the manual clock, and 31 s passes Music's limit of 30 s; the frames let
        // the pools act on it. A count falling from 2 to 1 shows one release, where a double one
        // would take the test's reference too.
        Clock.Advance(TimeSpan.FromSeconds(31));
        EngineFrames.RunFrames(2, 0.6f);

        Assert.Equal(1, ContentSystem.Current.ReferenceCount(clip.Result!));
        Assert.Empty(ObjectPoolModule.GetAllObjectPoolInfo().Single(p => p.Name == "Sound Group Music Asset Pool").ObjectInfoList);
        clip.Release();
    }

    [Fact]
    public void AVoiceFollowsItsBoundObjectUntilThatIsDestroyed()
    {
        Warm("Effects");
        var target = new SceneObject("Ship");
        target.Transform.Position = new(1, 2, 3);
        var id = Module.PlaySound("beep", "Effects", target, Params(p => p.Loop = true));
        EngineLoop.Step(0.1f);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), Agent(id).Transform.Position);

        // The voice takes over the target's position as frames run. Once the target is gone it
        // stays at the last one, (4, 5, 6), and keeps playing.
        target.Transform.Position = new(4, 5, 6);
        EngineLoop.Step(0.1f);
        SceneObject.Destroy(target);
        EngineLoop.Step(0.1f);

        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), Agent(id).Transform.Position);
        Assert.True(Source(id).IsPlaying);
    }

    [Fact]
    public void AnAgentDestroyedFromOutsideStaysListedAndEveryWalkSkipsIt()
    {
        Warm("Music");
        var id = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        // The group is not told that the object is gone, so the agent remains in its using list.
        // The pause, resume, volume, mute and stop calls below, and the frames after them, must
        // all get past it without logging an error.
        SceneObject.Destroy(Agent(id).SceneObject);

        Module.PauseAllSound(1);
        Module.ResumeAllSound(1);
        Module.GetSoundGroup("Music")!.Volume = 0.1f;
        Module.GetSoundGroup("Music")!.Mute = true;
        Module.StopSound(id, 1);
        EngineFrames.RunFrames(3);

        Assert.Single(Group("Music").UsingAgents);
        Assert.Empty(LogSink.Errors);
        // The new sound gets an agent of its own, which makes two entries in the agent pool: the
        // destroyed one is neither reused nor dropped.
        var next = PlayLoaded("beep", "Music");
        Assert.NotEqual(id, next);
        Assert.Equal(2, ObjectPoolModule.GetAllObjectPoolInfo()[0].ObjectInfoList.Length);

        // The dead agent counts against the capacity of 2.
        Play("beep", "Music", Params(p => p.Loop = true));
        RunUntil(() => LogSink.Errors.Count > 0);
        Assert.Equal(["SoundGroup : Sound agent object pool has reached its maximum capacity, group name :Music"], LogSink.Errors);
    }

    [Fact]
    public void GroupVolumeAndMuteApplyOnTopOfEveryVoiceAndChangeItAtOnce()
    {
        Warm("Music", 2);
        var plain = Module.PlaySound("beep", "Music", Params(p => { p.Loop = true; p.Volume = 0.8f; }));
        var muted = Module.PlaySound("beep", "Music", Params(p => { p.Loop = true; p.Mute = true; }));
        Assert.Equal((0.4f, false, true), (Source(plain).Volume, Source(plain).Mute, Source(muted).Mute));

        // This replaces the group's factor, so the voice goes from 0.5 × 0.8 to 1 × 0.8. For an
        // unknown group the call logs nothing, unlike `PauseGroupSound` and `ResumeGroupSound`, as
        // the error list at the end shows.
        Module.RefreshVolume("Music", 1);
        Module.RefreshVolume("Nope", 1);
        Assert.Equal(0.8f, Source(plain).Volume);

        var group = Module.GetSoundGroup("Music")!;
        // A source is muted when its group or its voice is, so lifting the group's mute must leave
        // the voice's own in place.
        group.Mute = true;
        Assert.Equal((true, true), (Source(plain).Mute, Source(muted).Mute));
        group.Mute = false;
        Assert.Equal((false, true), (Source(plain).Mute, Source(muted).Mute));

        Module.PauseGroupSound("Nope");
        Module.ResumeGroupSound("", 1);
        Assert.Equal([Missing + "Nope", Invalid, Missing], LogSink.Errors);
    }

    /// <summary>
    /// The leading text only labels the row. The last number is the expected product: for the fade
    /// row 1 × 0.5 × half a fade gives 0.25.
    /// </summary>
    public static TheoryData<string, string, float, float, bool, float> Products => new()
    {
        // group, voice volume, fade-in seconds, voice mute: the level that reaches the mixer.
        { "group 0.5 and voice 0.8", "Music", 0.8f, 0, false, 0.4f },
        { "group 1 and voice 0.5, half way through a fade-in", "Effects", 0.5f, 1, false, 0.25f },
        { "voice muted", "Effects", 1, 0, true, 0 },
        { "group muted", "Muted", 1, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void TheMixedLevelIsTheProductOfGroupVoiceAndFade(string _, string group, float volume, float fadeIn, bool mute, float level)
    {
        Warm(group);
        // A delta of 0.5 s puts a 1 s fade-in half way as soon as the play starts. No step
        // follows, so the fade stays there while the mixer renders.
        EngineLoop.Step(0.5f);
        Module.PlaySound("beep", group, Params(p => { p.Volume = volume; p.FadeInSeconds = fadeIn; p.Mute = mute; p.Loop = true; p.PanStereo = -1; }));

        // Each pass renders a new block of 480 frames and keeps the left sample of frame i, at
        // index 2 * i of the interleaved stereo output. The blocks together outlast the 0.1 s
        // clip, which is why the sound loops.
        var left = Enumerable.Range(0, 480).Select(i => Render(480)[2 * i]).ToArray();

        // The sine peaks at 0.5 and the full left pan puts it in the left channel, so a level of
        // 0.4 must peak at 0.2.
        Assert.Equal(level * 0.5f, left.Max(), 4);
    }

    [Fact]
    public void ClearReleasesLoadsInFlightAndForgetsTheGroups()
    {
        Play("beep", "Music");
        Assert.Single(Group("Music").LoadingTaskIds);

        // Clearing while the clip is on its way must release the resource handle as well as drop
        // the groups, or the handle would outlive the group that asked for it.
        Sounds.Clear();

        Assert.Empty(Resources.LoadingHandles);
        Assert.False(Module.HasSoundGroup("Music"));
    }

    [Fact]
    public void GroupInfoShowsVoicesAndLoadsForDiagnostics()
    {
        Warm("Music", 2);
        var paused = Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        Module.PlaySound("beep", "Music", Params(p => p.Loop = true));
        Module.PauseSound(paused);
        // Both loads start in one frame, so neither can have completed when the groups are read.
        MainThread.Post(() =>
        {
            Module.PlaySound("chime", "Effects");
            Module.PlaySound("chime", "Muted");
        });
        EngineLoop.Step(0);

        var infos = new List<SoundGroupInfo>();
        Sounds.GetAllSoundGroupInfo(infos);

        // Music shows two voices, one playing and one paused; Effects and Muted each show one load
        // and no voice. The last number is the voice capacity: 2 and 3 as configured, and the
        // default of 16 for Muted, which sets none.
        Assert.Equal(
            [new("Music", 0.5f, false, 2, 1, 1, 0, 2), new("Effects", 1, false, 0, 0, 0, 1, 3), new("Muted", 1, true, 0, 0, 0, 1, 16)],
            infos);
    }
}
