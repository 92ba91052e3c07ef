using NightFair.Engine;
using NightFair.Standins;

namespace NightFair.Game.Tests.MenusAndStory;

/// <summary>
/// The endings as they play: stage 9 loads "NormalEnd" or "TrueEnd"; each tells its story as an
/// event scene, ends on its result panel and goes on to its epilogue slideshow; the normal one then
/// returns to the title, the true one continues to "Result", which marks the game cleared.
/// </summary>
public class EndingTests : IDisposable
{
    readonly PlayKit _f = new(data: KitData.Stage99, android: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_normal_ending_plays_its_five_parts_and_two_black_screens_then_the_epilogue_returns_to_the_title()
    {
        _f.Prefs.SetString("ノーマルエンド", "True");
        _f.Host.Load("NormalEnd");
        PlayNormalEnding(_f);
    }

    /// <summary>The normal ending from its scene's start to the title; the whole-game run plays it too.</summary>
    internal static void PlayNormalEnding(PlayKit _f)
    {
        void TapNext(string button = "PageNext") => _f.TapWhenReady(button, 30);
        var end = _f.Component<NormalEndManager>();
        Assert.True(_f.Host.StepUntil(() => end.necnt == 1, 10));
        Assert.Equal(-1, GameEngine.stage_num);
        Assert.True(AudioToolkit.IsPlaying("end"));
        Assert.False(_f.Active("TopBar"));

        _f.TalkAndGoBack();                       // line 0 ends: the pictures change
        Assert.Equal(2, end.necnt);
        Assert.True(_f.Any("Boy02").activeSelf && _f.Any("Girl02").activeSelf);
        _f.TalkAndGoBack();                       // line 8 ends: the boy goes
        Assert.Equal(3, end.necnt);
        _f.TalkAndGoBack();                       // line 13 ends: the black screen
        Assert.Equal(4, end.necnt);
        Assert.True(_f.Host.StepUntil(() => _f.Seen("Caption01"), 10), "the first caption never showed");
        Assert.True(_f.Seen("Black"));

        for (int press = 1; press <= 3; press++) TapNext("BlackButton");
        Assert.Equal(3, end.bbbtn);
        Assert.True(_f.Host.StepUntil(() => AudioToolkit.IsPlaying("bgm") && AudioToolkit.IsPlaying("bgm_insects"), 10));
        Assert.False(AudioToolkit.IsPlaying("end"));
        _f.TalkAndGoBack();                       // line 16 ends: the haze
        Assert.Equal(5, end.necnt);
        _f.TalkAndGoBack();                       // line 23 ends: the second black screen
        Assert.Equal(6, end.necnt);

        TapNext("BlackButton");
        Assert.Equal(4, end.bbbtn);
        Assert.Equal(1f, end.label05!.duration);
        Assert.True(_f.Host.StepUntil(() => _f.Active("Result") && _f.Active("Card"), 10));
        Assert.True(_f.Host.StepUntil(() => _f.Seen("Card") && _f.Hits("ToEpilogue"), 5));
        Assert.False(_f.Any("Black").activeSelf);

        _f.TapWhenReady("FriendButton");
        Assert.Equal(new[] { NormalEndManager.LineUrl }, Links.Recorded);

        TapNext("ToEpilogue");
        var slides = _f.Component<NormalEnd>();
        TapNext();
        Assert.True(_f.Host.StepUntil(() => slides.edcnt == 1, 10));
        TapNext();
        Assert.True(_f.Reach("Title"));
        // The ambience of the ending ended with it: the title starts one of its own.
        Assert.True(_f.Host.StepUntil(() => !_f.Any("Block").activeSelf, 10));
        Assert.Single(_f.Audio.LiveVoices("bgm_insects"));
        Assert.True(_f.Any("NormalBack").activeSelf);
    }

    [Fact]
    public void The_true_ending_sends_its_achievement_plays_six_parts_and_its_epilogue_leads_to_the_result_and_back_to_the_title_with_sound()
    {
        _f.Prefs.SetString("トゥルーエンド", "True");
        _f.Host.Load("TrueEnd");
        PlayTrueEnding(_f);
    }

    /// <summary>The true ending from its scene's start through the result to the title; the whole-game run plays it too.</summary>
    internal static void PlayTrueEnding(PlayKit _f)
    {
        void TapNext(string button = "PageNext") => _f.TapWhenReady(button, 30);
        var end = _f.Component<TrueEndManager>();
        Assert.True(_f.Host.StepUntil(() => end.tecnt == 1, 10));
        Assert.Contains("broadcastCommand 1003 TrueEnd", CoreUtilsStandin.Calls.Entries);
        Assert.True(AudioToolkit.IsPlaying("end"));

        for (int step = 2; step <= 7; step++)
        {
            _f.TalkAndGoBack();
            Assert.Equal(step, end.tecnt);
        }
        Assert.True(_f.Host.StepUntil(() => _f.Active("UiBlocker"), 20), "the last part never showed the result");
        Assert.True(_f.Active("Result"));
        Assert.True(_f.Active("TrueMask") && _f.Active("Boy04"));
        Assert.False(_f.Hits("ToEpilogue"));
        Assert.True(_f.Host.StepUntil(() => !_f.Active("UiBlocker"), 3));

        TapNext("ToEpilogue");
        var slides = _f.Component<TrueEnd>();
        TapNext();
        Assert.True(_f.Host.StepUntil(() => _f.Seen("Art"), 10), "the artwork never showed");
        Assert.True(_f.Host.StepUntil(() => slides.edcnt == 1, 15));
        TapNext();
        Assert.True(_f.Host.StepUntil(() => slides.edcnt == 2, 10));
        TapNext();
        Assert.True(_f.Reach("Result"));
        Assert.Equal("クリア", _f.Prefs.GetString("全Stクリア"));
        Assert.True(AudioToolkit.IsPlaying("end")); // the ending's music goes on into the result

        var result = _f.Component<Result>();
        var cover = result.cont!.GetComponent<Collider2D>()!;
        _f.TapWhenReady("HomeButton");
        Assert.True(cover.enabled); // taken back at the press: no second press reaches the buttons
        Assert.False(_f.Hits("HomeButton"));
        Assert.True(_f.Reach("Title"));
        Assert.True(_f.Host.LogCapture.Contains("OnPostprocessScene"));

        // The scene after the result has its music.
        Assert.True(_f.Host.StepUntil(() => AudioToolkit.IsPlaying("bgm_sad"), 10));
        Assert.NotNull(GameObject.Find(AudioToolkit.ControllerName));
        Assert.True(_f.Any("TrueBack").activeSelf);
    }

    [Fact]
    public void A_later_visit_of_the_result_keeps_the_stored_mark_and_the_content_takes_taps_only_after_6_2_s()
    {
        _f.Prefs.SetString("全Stクリア", "もう");
        _f.Host.Load("Result");
        var result = _f.Component<Result>();
        var cover = result.cont!.GetComponent<Collider2D>()!;
        Assert.Equal("もう", _f.Prefs.GetString("全Stクリア"));
        Assert.Equal(Result.LineUrl, result.line_url);
        _f.Host.StepSeconds(6.0);
        Assert.True(cover.enabled);
        Assert.False(_f.Hits("HomeButton"));
        Assert.True(_f.Host.StepUntil(() => !cover.enabled, 0.5));
        Assert.True(_f.Hits("HomeButton"));
        Assert.True(_f.Seen("HomeButton") && _f.Seen("Title"));
    }
}
