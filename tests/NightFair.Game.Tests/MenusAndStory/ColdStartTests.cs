/*
 * Runs the game from launch through a `PlayKit`, which each test gets anew and disposes
 * afterwards. One test follows a new game through the opening into stage 1, and another goes by
 * way of the stage select. The others check how splash, gate and title are layered, and that the
 * gate holds when the network is unreachable. Progress comes from stepping the host, so waits are
 * bounded by a limit in game time.
 */
using NightFair.Engine;

namespace NightFair.Game.Tests.MenusAndStory;

/// <summary>The game from its first scene: the network gate, the title, a new game, the opening and the first stage.</summary>
public class ColdStartTests : IDisposable
{
    /// <summary>
    /// Unseeded, so the first-launch key is absent until the start button writes it.
    /// </summary>
    readonly PlayKit _f = new(seeded: false, data: KitData.Stage99, android: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_cold_start_plays_the_title_a_new_game_and_the_opening_into_stage_1()
    {
        _f.ColdStart();
        Assert.Equal("ServerCheck", _f.ActiveScene); // the title lies on top of the gate
        Assert.True(_f.Host.StepUntil(() => !_f.Active("Block"), 10), "the title never let taps through");
        Assert.True(AudioToolkit.IsPlaying("bgm"));
        Assert.True(AudioToolkit.IsPlaying("bgm_insects"));
        Assert.False(_f.Prefs.HasKey("初回起動"));

        _f.TapWhenReady("StartButton");
        Assert.Equal("起動", _f.Prefs.GetString("初回起動"));
        Assert.True(_f.Reach("Openning"), "the new game never opened");
        // Leaving the title ended its ambience with its music.
        Assert.False(AudioToolkit.IsPlaying("bgm_insects"));
        Assert.False(AudioToolkit.IsPlaying("bgm"));

        var opening = _f.Component<OpeningManager>();
        // `opcnt` counts the opening's parts: it reaches 1 by itself once the scene runs, then
        // each finished talk raises it by one, to 2 and then 3, after which stage 1 loads.
        Assert.True(_f.Host.StepUntil(() => opening.opcnt == 1, 10));
        Assert.True(AudioToolkit.IsPlaying("bgm_insects"));
        Assert.True(_f.Active("Screen_00"));
        _f.TalkAndGoBack();

        Assert.Equal(2, opening.opcnt);
        Assert.True(_f.Host.StepUntil(() => _f.Active("Screen_01") && _f.Active("BtnTap"), 10), "the second part never began");
        Assert.False(_f.Active("Screen_00"));
        _f.TalkAndGoBack();

        Assert.Equal(3, opening.opcnt);
        Assert.True(_f.Reach("Stage01"), "stage 1 never loaded");
        Assert.False(AudioToolkit.IsPlaying("bgm_insects"));
    }

    [Fact]
    public void The_title_leads_to_the_stage_select_whose_first_plaque_opens_stage_1()
    {
        _f.ColdStart();
        _f.TapWhenReady("SelectButton");
        Assert.True(_f.Reach("Select"));
        Assert.True(AudioToolkit.IsPlaying("bgm_sad"));

        _f.TapWhenReady("Stage01");
        Assert.True(_f.Reach("Stage01"));
    }

    /// <summary>
    /// The renderer is added before "Start" loads and draws to a headless backend, so its draw list
    /// can be read as paint order: a lower index is painted earlier and lies underneath.
    /// </summary>
    [Fact]
    public void At_launch_the_splash_lies_over_the_gate_and_goes_and_the_title_looks_as_it_does_from_the_stage_select()
    {
        var renderer = new NightFair.Engine.UI.UiRenderer(new NightFair.Engine.Backends.HeadlessRenderBackend());
        _f.Host.Host.AddRenderer(renderer);
        _f.Host.Load("Start");
        Assert.True(_f.Host.StepUntil(() => _f.ActiveScene == "ServerCheck", 20));
        _f.Host.Step();
        // The publisher's splash is laid over the gate's UI and kept until start-up is complete.
        var splash = _f.Host.FindAny("AppInitBg(Clone)");
        Assert.NotNull(splash);
        Assert.Equal("UI", splash.transform.parent!.gameObject.name);
        // The local reference never becomes null by itself; `!splash` turns true when the engine
        // has destroyed the object.
        Assert.True(_f.Host.StepUntil(() => !splash, 10), "the splash never went");
        Assert.True(_f.Loaded("Title"));

        // Every widget of the title is drawn once, and nothing of the gate over its background.
        _f.Host.StepSeconds(4);
        var owners = renderer.DrawList.Commands.Select(c => c.Owner).ToList();
        var back = _f.Any("TitleBack").GetComponent<NightFair.Engine.UI.Widget>();
        Assert.Equal(1, owners.Count(o => ReferenceEquals(o, back)));
        int backAt = owners.FindIndex(o => ReferenceEquals(o, back));
        foreach (var w in _f.Host.Runtime.GetSceneByName("ServerCheck")!.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<NightFair.Engine.UI.Widget>(true)))
        {
            // A widget that is not drawn gives -1, which passes because the count above guarantees
            // `backAt` is at least 0. With the background at 5, a gate widget at 3 passes and one
            // at 7 fails.
            int at = owners.FindIndex(o => ReferenceEquals(o, w));
            Assert.True(at < backAt, $"the gate's '{w.name}' is drawn over the title (at {at}, the title's background at {backAt})");
        }
    }

    /// <summary>
    /// A null setting selects the engine's static override; any other value is stored under the
    /// reachability key.
    /// </summary>
    public static TheoryData<string, string?> Offline => new()
    {
        { "the engine's reachability forced off", null },
        { "the reachability setting for players who are offline", "offline" },
    };

    [Theory]
    [MemberData(nameof(Offline))]
    public void Without_a_network_the_gate_shows_its_notice_and_goes_no_further(string why, string? setting)
    {
        // Either route must be in place before "Start" loads, since the gate decides during the
        // steps that follow.
        if (setting is null) Network.ForcedReachability = NetworkReachability.NotReachable;
        else _f.Settings.Set(EngineSettings.ReachabilityKey, setting);

        _f.Host.Load("Start");
        Assert.True(_f.Host.StepUntil(() => _f.Loaded("ServerCheck"), 20), why);
        // The notice starts hidden and appears within two steps, so this check must come before
        // them.
        Assert.False(_f.Active("NetworkNotice"));
        _f.Host.Step(2);
        Assert.True(_f.Active("NetworkNotice"), why);

        // Five more seconds show that the gate stays shut, not merely that the title is slow to
        // load.
        _f.Host.StepSeconds(5);
        Assert.False(_f.Loaded("Title"));
        Assert.Equal("ServerCheck", _f.ActiveScene);
    }
}
