/*
 * Tests the sound player with bundles of silent clips and a backend that records the voices it
 * starts, so that playing can be checked by clip name, level and pause state. SoundFixture
 * installs the backend, writes the bundles and loads a scene that creates the player. Effects wait
 * in a queue that is served as the host steps, while music goes straight to one looping source, so
 * effect tests step before they look. The audio engine, library and paths are static, so a fixture
 * has to be disposed before the next one is built.
 */
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Game;

namespace NightFair.Game.Tests.Sound;

/// <summary>
/// A data folder with the sound bundles, the recording audio backend, and a sound player in the
/// scene "Sound" that has started and registered its clips.
/// </summary>
public class SoundFixture : IDisposable
{
    /// <summary>
    /// The lengths matter: "long" outlasts the tests that use it, so its channel stays taken, while
    /// the half-second clips can play several times in a short run. Tests expect counts from
    /// Length, so an entry can be added without changing them.
    /// </summary>
    public static readonly (string name, double seconds)[] Effects =
    {
        ("keyboard1", 0.5), ("A", 0.5), ("B", 0.5), ("long", 30),
        ("hako_open2", 0.2), ("hako_open", 0.2), ("pura_btn", 0.2), ("serif_tap", 0.2), ("stage10_err", 0.2),
    };

    public readonly TempFolder Temp = new();
    public readonly TestHost Host = new();
    public readonly RecordingAudioBackend Backend = new();
    /// <summary>
    /// Null until the scene "Sound" is loaded, and it stays null in tests that load only "Other".
    /// </summary>
    public SoundManager Player = null!;

    /// <summary>
    /// With start false the scenes are added but none is loaded, so a test can act before the
    /// player exists or has its clips. With effects false the "se" bundle is not written, which
    /// gives the missing-bundle case.
    /// </summary>
    public SoundFixture(bool start = true, bool effects = true)
    {
        // The backend and the data path are static and have to be set before a scene creates the
        // player, which loads and plays through them.
        AudioEngine.Install(Backend);
        AppPaths.DataPath = Temp.Sub("data");
        if (effects) WriteEffects();
        Bundle.Write(Path.Combine(AppPaths.DataPath, "bgm"), ("bgmA.wav", TestWav.Silent(4)), ("bgmB.wav", TestWav.Silent(3)));
        Host.AddScenes(new CodeSceneSource()
            .Add("Sound", _ => Player = new GameObject("SoundManager").AddComponent<SoundManager>())
            .Add("Other", _ => new GameObject("Nothing")));
        if (!start) return;
        Host.Load("Sound");
        // The bundles open on a worker thread, so the number of steps is not fixed. The assertion
        // ends the test here if they do not arrive.
        Assert.True(Host.StepUntilDone(() => Player.isLoaded("bgm") && Player.isLoaded("se")));
        Host.Step();
    }

    /// <summary>
    /// Public so that a test can supply the bundle after the player has looked for it in vain.
    /// </summary>
    public void WriteEffects() =>
        Bundle.Write(Path.Combine(AppPaths.DataPath, "se"), Effects.Select(e => (e.name + ".wav", TestWav.Silent(e.seconds))).ToArray());

    /// <summary>Names of the clips whose voices started, in order.</summary>
    public List<string> Started() => Backend.Voices.Select(v => v.Clip).ToList();

    /// <summary>
    /// Counts voices that have ended as well as those still playing, which is why a repeated or
    /// restarted clip adds to it.
    /// </summary>
    public int Plays(string clip) => Backend.Voices.Count(v => v.Clip == clip);

    public RecordingAudioBackend.VoiceState Music(string clip) => Backend.Single(clip);

    /// <summary>
    /// Resets the static library, engine and paths, which would otherwise carry over into the next
    /// test. The folder is deleted last, after the engine and the host that used its files have
    /// shut down.
    /// </summary>
    public virtual void Dispose()
    {
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
        AppPaths.Reset();
        Host.Dispose();
        Temp.Dispose();
    }
}

public class SoundManagerLoadingTests
{
    [Fact]
    public void Start_registers_every_clip_of_both_bundles_at_level_one_once()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        Assert.Equal(SoundFixture.Effects.Length, p.seIndex);
        Assert.Equal(2, p.bgmIndex);
        Assert.All(p.__normalizeDic.Values, v => Assert.Equal(1f, v));
        // Effects and music share this one dictionary, so its count is the nine effects plus the
        // two pieces of music.
        Assert.Equal(SoundFixture.Effects.Length + 2, p.__normalizeDic.Count);
        Assert.All(SoundFixture.Effects, e => Assert.Equal(1, p.loopCountSettingDic[e.name]));
        // One source for the music and fifteen for the effects.
        Assert.Equal(16, p.GetComponents<AudioSource>().Length);
        Assert.True(p.bgmSource!.loop);
        Assert.Empty(p.loadingAssetBundleList);

        p.loadSE("se");
        f.Host.StepUntilDone(() => p.loadingAssetBundleList.Count == 0);
        f.Host.Step(3);
        Assert.Equal(SoundFixture.Effects.Length, p.seIndex); // a loaded bundle is not loaded twice
        Assert.Empty(f.Backend.Voices); // starting plays no music
    }

    [Fact]
    public void A_missing_bundle_registers_nothing_and_a_later_request_tries_again()
    {
        using var f = new SoundFixture(start: false, effects: false);
        f.Host.Load("Sound");
        var p = f.Player;
        // "se" never counts as loaded here, so the empty loading list is the sign that the attempt
        // has ended.
        Assert.True(f.Host.StepUntilDone(() => p.isLoaded("bgm") && p.loadingAssetBundleList.Count == 0));
        Assert.False(p.isLoaded("se"));
        Assert.Equal(0, p.seIndex);

        f.WriteEffects();
        // Works only because the failed attempt neither marked the bundle as loaded nor left it in
        // the loading list.
        p.loadSE("se");
        Assert.True(f.Host.StepUntilDone(() => p.isLoaded("se")));
        Assert.Equal(SoundFixture.Effects.Length, p.seIndex);
    }

    [Fact]
    public void Levels_and_repeat_counts_set_before_the_clips_arrive_are_kept()
    {
        using var f = new SoundFixture(start: false);
        f.Host.Load("Sound"); // started; the bundles open on a worker thread and cannot be in yet
        var p = f.Player;
        // Guards the premise: if the clips were already in, the calls below would change existing
        // entries instead of coming before them.
        Assert.False(p.isLoaded("se"));
        p.setDefaultVolumeSE("A", 0.3f);
        p.setDefaultLoopCountSE("B", 4);
        Assert.True(f.Host.StepUntilDone(() => p.isLoaded("se")));
        // Registration gives a clip level 1 and count 1 only where no value is present, so the
        // earlier 0.3 and 4 survive it.
        Assert.Equal(0.3f, p.__normalizeDic["A"]);
        Assert.Equal(4, p.loopCountSettingDic["B"]);
        Assert.True(f.Host.LogCapture.Contains("A追加済み"));
    }

    [Fact]
    public void Before_its_start_the_player_defers_music_and_effects_and_ignores_stops_and_levels()
    {
        using var f = new SoundFixture(start: false);
        // This scene has no player, so the test can create one itself and call it before its first
        // frame.
        f.Host.Load("Other");
        var p = new GameObject("Player").AddComponent<SoundManager>(); // created now, starts next frame
        Assert.False(p.isAwaken);
        p.setDefaultVolumeSE("A", 0.2f);
        p.stopBGM();
        p.SetBGMClip(0.5f);
        // The level was dropped, not put off: nothing is stored that could apply once the player
        // starts.
        Assert.Empty(p.__normalizeDic);

        // Two equal requests merge into one even before the start, hence the single play below.
        p.playSE("A", 0);
        p.playSE("A", 0);
        Assert.True(p.playBGM("bgmA"));
        // True means only that the request was taken. The unknown name is not noticed here and
        // waits on its own without holding up bgmA.
        Assert.True(p.playBGM("nosuch"));
        Assert.True(f.Host.StepUntilDone(() => p.isLoaded("se") && p.isLoaded("bgm")));
        f.Host.Step(3);

        Assert.Equal(1, f.Plays("A"));
        // Full level shows that the factor 0.5 given before the start was ignored.
        Assert.Equal(1f, f.Music("bgmA").Volume);
        Assert.Equal("bgmA", p.lastBgm);
        int logged = f.Host.LogCapture.Count("_playBGM()nosuch");
        f.Host.Step(5);
        Assert.Equal(logged + 5, f.Host.LogCapture.Count("_playBGM()nosuch")); // waits, and says so, every frame
    }
}

public class SoundManagerEffectTests
{
    public static IEnumerable<object[]> QueueCases => new[]
    {
        // requests made in one frame; what starts in each following frame ("-" nothing)
        new object[] { "keyboard1 keyboard1", "keyboard1 -" },
        new object[] { "A B A", "A B -" },
        new object[] { "A nosuch B", "A - B -" },
        new object[] { "B A", "B A -" },
    };

    /// <summary>
    /// A name already waiting is not queued again, so "A B A" plays A and B and then nothing. An
    /// unknown name still uses up its frame: in "A nosuch B" the second frame is silent and B
    /// starts in the third.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueueCases))]
    public void Requests_are_served_one_per_frame_each_name_waiting_once(string requests, string perFrame)
    {
        using var f = new SoundFixture();
        foreach (var r in requests.Split(' ')) f.Player.playSE(r, 0);
        foreach (var expected in perFrame.Split(' '))
        {
            // Skipping the voices that existed before the step leaves those started by it, so two
            // starts in one frame would fail as well.
            int before = f.Backend.Voices.Count;
            f.Host.Step();
            var started = f.Backend.Voices.Skip(before).Select(v => v.Clip).ToList();
            Assert.Equal(expected == "-" ? Array.Empty<string>() : new[] { expected }, started);
        }
        Assert.False(f.Host.LogCapture.Contains("nosuch")); // a request that finds no effect goes without a word
    }

    [Fact]
    public void While_all_fifteen_channels_play_a_request_is_dropped()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        for (int i = 0; i < SoundManager.SE_CHANNEL_NUM; i++)
        {
            p.playSE("long", 0);
            // A step after each request is needed, since a name waits only once: fifteen requests
            // in one frame would start a single voice.
            f.Host.Step();
        }
        Assert.All(p.seSources, ch => Assert.True(ch!.isPlaying));
        Assert.Equal(15, f.Backend.LiveVoices("long").Count());

        p.playSE("A", 0);
        p.playSE("long", 0);
        f.Host.Step(3);
        Assert.Equal(0, f.Plays("A"));
        Assert.Equal(15, f.Plays("long"));
        // With no free channel a request is taken off the queue and lost, so it does not play late
        // when a channel opens.
        Assert.Empty(p.seRequestQueue);
    }

    /// <summary>
    /// A count above 0 in the request wins, otherwise the default set for the effect applies,
    /// otherwise 1. A default of 3 with a request of 1 therefore plays once.
    /// </summary>
    public static IEnumerable<object[]> RepeatCases => new[]
    {
        // default count set for the effect (0: none set), count of the request, plays
        new object[] { 0, 0, 1 },
        new object[] { 3, 0, 3 },
        new object[] { 0, 2, 2 },
        new object[] { 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(RepeatCases))]
    public void An_effect_plays_its_repeat_count_then_frees_its_channel(int defaultCount, int requestCount, int plays)
    {
        using var f = new SoundFixture();
        if (defaultCount > 0) f.Player.setDefaultLoopCountSE("A", defaultCount);
        f.Player.playSE("A", requestCount);
        // Runs one second past the expected end, long enough for a surplus repeat to start and be
        // counted: three plays take 1.5 seconds and the test waits 2.5.
        f.Host.StepSeconds(0.5 * plays + 1);
        Assert.Equal(plays, f.Plays("A"));
        // A null clip marks a channel as free.
        Assert.All(f.Player.seSources, ch => Assert.Null(ch!.clip));
    }

    [Fact]
    public void Channel_levels_are_the_clip_level_times_the_effect_master_and_follow_its_mute()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.setDefaultVolumeSE("A", 0.8f);
        p.setDefaultVolumeSE("B", -1f);
        Assert.Equal(0f, p.__normalizeDic["B"]); // a level is never below 0
        p.volumeSE.vol = 0.5f;
        p.playSE("A", 0);
        p.playSE("B", 0);
        // Two steps, because only one of the two requests is served in a frame.
        f.Host.Step(2);
        // 0.8 for the clip times 0.5 for the master gives 0.4.
        Assert.Equal(0.4f, f.Backend.Single("A").Volume, 3);
        Assert.Equal(0f, f.Backend.Single("B").Volume, 3);

        p.volumeSE.mute = true;
        f.Host.Step();
        // Muting reaches an effect that is already playing; it need not be started again.
        Assert.Equal(0f, f.Backend.Single("A").Volume);
        Assert.True(p.seSources[0]!.mute);
    }

    [Fact]
    public void StopSE_stops_its_channels_and_drops_its_waiting_requests_and_StopSEAll_stops_everything()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.playSE("long", 0);
        // Gives "long" its channel, so that the next request for it waits in the queue. StopSE
        // then meets the name in both places.
        f.Host.Step();
        p.playSE("A", 0);
        p.playSE("long", 0);
        p.playSE("B", 0);
        p.stopSE("long");
        // The other requests keep their order, and all this takes effect without a step.
        Assert.Equal(new[] { "A", "B" }, p.seRequestQueue);
        Assert.Empty(f.Backend.LiveVoices("long"));
        Assert.All(p.seSources, ch => Assert.Null(ch!.clip));

        // Starts A and leaves B waiting, so StopSEAll has both a playing effect and a queued one
        // to clear.
        f.Host.Step();
        p.stopSEAll();
        Assert.Empty(p.seRequestQueue);
        Assert.All(p.seSources, ch => Assert.Null(ch!.clip));
        f.Host.Step(2);
        Assert.Equal(0, f.Plays("B"));
    }

    /// <summary>
    /// Pairs each static method with the clip it plays; two of them share pura_btn. With nameof,
    /// renaming a method cannot leave a stale string behind.
    /// </summary>
    public static IEnumerable<object[]> Shortcuts => new[]
    {
        new object[] { nameof(MainController.PlaySE_mokuzai_btn), "hako_open2" },
        new object[] { nameof(MainController.PlaySE_mokuzai_open), "hako_open" },
        new object[] { nameof(MainController.PlaySE_panel_btn), "pura_btn" },
        new object[] { nameof(MainController.PlaySE_tetu_btn), "pura_btn" },
        new object[] { nameof(MainController.PlaySE_UI_btn), "serif_tap" },
        new object[] { nameof(MainController.PlaySE_UI_keybord), "keyboard1" },
        new object[] { nameof(MainController.PlaySE_UI_faild), "stage10_err" },
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_sound_shortcut_makes_the_player_when_there_is_none_and_plays_its_effect(string shortcut, string effect)
    {
        using var f = new SoundFixture(start: false);
        f.Host.Load("Other");
        typeof(MainController).GetMethod(shortcut)!.Invoke(null, null);
        var made = f.Host.Find("__" + typeof(SoundManager).FullName);
        Assert.NotNull(made);
        // The new player still has to start and load its bundles, so the effect is put off and the
        // number of steps is not known beforehand.
        Assert.True(f.Host.StepUntilDone(() => f.Plays(effect) > 0));
        Assert.Equal(new[] { effect }, f.Started());
        // The shortcut's object is the one Instance gives, so later calls reuse it.
        Assert.Same(made, SoundManager.Instance.gameObject);
    }

    [Fact]
    public void A_second_player_removes_its_own_object()
    {
        using var f = new SoundFixture();
        var second = new GameObject("Second").AddComponent<SoundManager>();
        f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Player, SoundManager.Instance);
        // Still sixteen, so the rejected player added no sources to the first one.
        Assert.Equal(16, f.Player.GetComponents<AudioSource>().Length);
    }
}

public class SoundManagerMusicTests
{
    [Fact]
    public void PlayBGM_refuses_the_music_already_on_and_RePlayBGM_restarts_it_after_a_stop()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        // An empty name is refused; it does not act as a stop.
        Assert.False(p.playBGM(""));
        Assert.True(p.playBGM("bgmA"));
        f.Host.Step();
        Assert.False(p.playBGM("bgmA"));
        Assert.Equal(1, f.Plays("bgmA"));
        Assert.True(f.Music("bgmA").Loop);

        p.stopBGM();
        Assert.Null(p.bgmSource!.clip);
        Assert.Empty(f.Backend.LiveVoices("bgmA"));
        // StopBGM has cleared the clip, so the restart depends on the name of the last music being
        // kept apart from the source.
        p.rePlayBGM();
        f.Host.Step();
        Assert.Equal(2, f.Plays("bgmA"));

        Assert.True(p.playBGM("bgmB"));
        // Checked without a step: playBGM itself ends the old voice before it returns.
        Assert.Empty(f.Backend.LiveVoices("bgmA")); // one music at a time
        Assert.Equal("bgmB", p.lastBgm);
    }

    [Fact]
    public void The_music_level_is_its_clip_level_times_the_music_master_and_follows_its_mute()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.setDefaultVolumeBGM("bgmA", 0.8f);
        p.volumeBGM.vol = 0.5f;
        p.playBGM("bgmA");
        // 0.8 times 0.5, read before a step.
        Assert.Equal(0.4f, f.Music("bgmA").Volume, 3); // from its first sound on
        p.volumeBGM.mute = true;
        f.Host.Step();
        Assert.True(p.bgmSource!.mute);
        Assert.Equal(0f, f.Music("bgmA").Volume);
    }

    public static IEnumerable<object[]> FadeInCases => new[]
    {
        new object[] { 1.0, 0.25f }, new object[] { 2.0, 0.5f }, new object[] { 3.0, 0.75f }, new object[] { 4.0, 1f }, new object[] { 6.0, 1f },
    };

    /// <summary>
    /// The level is the elapsed time over the length of 4 seconds: 1 second gives 0.25 and 3 give
    /// 0.75. After the end it stays at 1, as the 6-second row shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(FadeInCases))]
    public void PlayFadeBGM_raises_the_level_evenly_from_zero_over_its_length(double after, float level)
    {
        using var f = new SoundFixture();
        f.Player.playFadeBGM("bgmA", 4);
        // Read before a step, so the voice must begin silent and not sound at full level for a
        // frame.
        Assert.Equal(0f, f.Music("bgmA").Volume);
        f.Host.StepSeconds(after);
        Assert.Equal(level, f.Music("bgmA").Volume, 2);
    }

    [Fact]
    public void StopFadeBGM_halves_the_level_halfway_and_then_stops_and_clears_the_music()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.playBGM("bgmA");
        f.Host.Step();
        p.stopFadeBGM(2);
        f.Host.StepSeconds(1);
        // One of the two seconds has passed, so half the level is left.
        Assert.Equal(0.5f, f.Music("bgmA").Volume, 2);
        f.Host.StepSeconds(1);
        // An extra step, so that the frame which ends the fade and clears the source has surely
        // run.
        f.Host.Step();
        Assert.Null(p.bgmSource!.clip);
        Assert.Empty(f.Backend.LiveVoices("bgmA"));
        Assert.False(p.IsFadeStopping);
    }

    /// <summary>
    /// A length of zero or less counts as already over. The fade-in goes straight to full level and
    /// the fade-out straight to the stop, each on the step after the call.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void A_fade_of_no_length_ends_on_the_next_step(double length)
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.playFadeBGM("bgmA", length);
        f.Host.Step();
        Assert.Equal(1f, f.Music("bgmA").Volume);
        Assert.False(p.IsFadePlaying);

        p.stopFadeBGM(length);
        f.Host.Step();
        Assert.Null(p.bgmSource!.clip);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_starts_from_the_full_level()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.playFadeBGM("bgmA", 4);
        f.Host.StepSeconds(1);
        p.stopFadeBGM(2);
        // The fade-out ends the fade-in at once, so the two never set the level together.
        Assert.False(p.IsFadePlaying);
        f.Host.Step();
        // The fade-in had reached only about 0.25, yet the fade-out starts from 1. The bound of
        // 0.98 leaves room for a single frame of up to 0.04 seconds out of the 2.
        Assert.True(f.Music("bgmA").Volume > 0.98f);
    }

    [Fact]
    public void Fades_keep_running_while_the_player_is_paused()
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.playBGM("bgmA");
        f.Host.Step();
        p.stopFadeBGM(1);
        p.MuteOn();
        // The music is paused for this whole second, yet the fade's time runs on, so the player
        // ends up stopped and not holding a half-faded voice.
        f.Host.StepSeconds(1);
        f.Host.Step();
        Assert.Null(p.bgmSource!.clip);
        Assert.Empty(f.Backend.LiveVoices("bgmA"));
    }

    /// <summary>
    /// A factor outside the range is ignored, not clamped: -0.1 leaves the level at 1, where
    /// clamping would give 0. Both ends are valid, so 0 silences the music.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void SetBGMClip_takes_factors_from_zero_to_one_until_the_next_music(float factor, float level)
    {
        using var f = new SoundFixture();
        var p = f.Player;
        p.playBGM("bgmA");
        p.SetBGMClip(factor);
        f.Host.Step();
        Assert.Equal(level, f.Music("bgmA").Volume, 3);
        p.playBGM("bgmB");
        f.Host.Step();
        // The factor belongs to the music that was on, so the next piece starts again at its own
        // level.
        Assert.Equal(1f, f.Music("bgmB").Volume);
    }
}

public class SoundManagerPauseTests
{
    /// <summary>
    /// Starts one piece of music and one long effect, the two sounds a pause has to hold. The
    /// caller disposes the fixture.
    /// </summary>
    static SoundFixture Playing()
    {
        var f = new SoundFixture();
        f.Player.playBGM("bgmA");
        f.Player.playSE("long", 0);
        f.Host.Step();
        return f;
    }

    [Fact]
    public void A_pause_holds_what_plays_and_the_resume_lets_it_go_on_after_the_next_step()
    {
        using var f = Playing();
        var p = f.Player;
        // MuteOn pauses the voices and keeps their places; the mute flags of volumeBGM and
        // volumeSE only silence them. The second call is logged but does no further work, so the
        // counts below are 2 and 1.
        p.MuteOn();
        p.MuteOn();
        Assert.Equal(2, f.Host.LogCapture.Count("SoundManager.chudan?"));
        Assert.Equal(1, f.Host.LogCapture.Count("SoundManager.中断処理します"));
        Assert.True(f.Host.LogCapture.Contains("停止したサウンド数2"));
        Assert.True(f.Music("bgmA").Paused);
        Assert.True(f.Backend.Single("long").Paused);

        // The advert callback that ends the pause comes from another thread.
        var caller = new Thread(p.MuteOff);
        caller.Start();
        caller.Join();
        // MuteOff has returned by now, but it only asks for the resume. The sources are touched in
        // the next step, not on the calling thread.
        Assert.True(f.Music("bgmA").Paused);
        f.Host.Step();
        Assert.False(f.Music("bgmA").Paused);
        Assert.False(f.Backend.Single("long").Paused);
        // One line for each sound resumed, the music and the effect.
        Assert.Equal(2, f.Host.LogCapture.Count("サウンドのネーム"));
        Assert.Empty(p.pauseList);
    }

    [Fact]
    public void A_pause_again_before_the_next_step_cancels_the_resume()
    {
        using var f = Playing();
        var p = f.Player;
        p.MuteOn();
        p.MuteOff();
        p.MuteOn();
        // Several steps, to show that the resume was withdrawn and not merely late.
        f.Host.Step(3);
        Assert.True(f.Music("bgmA").Paused);
        Assert.True(f.Backend.Single("long").Paused);

        // The second MuteOn kept the held sounds on record, so an ordinary resume still finds
        // both.
        p.MuteOff();
        f.Host.Step();
        Assert.False(f.Music("bgmA").Paused);
        Assert.False(f.Backend.Single("long").Paused);
    }

    [Fact]
    public void A_resume_without_a_pause_only_logs()
    {
        using var f = Playing();
        f.Player.MuteOff();
        f.Host.Step();
        // The call itself is logged, but with nothing held the resume work does not run.
        Assert.True(f.Host.LogCapture.Contains("SoundManager.fukki?"));
        Assert.False(f.Host.LogCapture.Contains("SoundManager.復帰処理します"));
        Assert.False(f.Host.LogCapture.Contains("サウンドのネーム"));
    }

    [Fact]
    public void Requests_wait_out_the_pause_and_the_first_may_take_a_channel_still_held()
    {
        using var f = Playing();
        var p = f.Player;
        p.MuteOn();
        p.playSE("A", 0);
        p.playSE("B", 0);
        // The queue is not served during a pause, yet it keeps its requests and their order.
        f.Host.Step(3);
        Assert.Equal(0, f.Plays("A"));
        Assert.Equal(new[] { "A", "B" }, p.seRequestQueue);

        p.MuteOff();
        // The resume and the first request fall in the same step. A takes channel 0, where "long"
        // was held, so that effect ends instead of going on.
        f.Host.Step();
        Assert.Equal(1, f.Plays("A"));
        Assert.Same(p.seSources[0]!.clip, p.seDic["A"]); // the held effect's channel went to it
        Assert.Empty(f.Backend.LiveVoices("long"));
        f.Host.Step();
        Assert.Equal(1, f.Plays("B"));
    }

    [Fact]
    public void Music_started_during_a_pause_is_held_at_once()
    {
        using var f = Playing();
        var p = f.Player;
        p.MuteOn();
        // The new piece replaces the held bgmA and is paused before playBGM returns, so it is not
        // heard during the pause. It also joins the held sounds, or the resume below would miss
        // it.
        p.playBGM("bgmB");
        Assert.True(f.Music("bgmB").Paused);
        p.MuteOff();
        f.Host.Step();
        Assert.False(f.Music("bgmB").Paused);
    }
}
