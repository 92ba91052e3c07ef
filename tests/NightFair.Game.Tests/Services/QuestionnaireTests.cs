/*
 * Checks the questionnaire from its raw text up to the stored done flag. The first tests give text
 * straight to a bare reader component and compare the entries it keeps. The later ones start a
 * local server, point the questionnaire folder setting at it, load a scene with the panel and step
 * frames until the pages exist or a log message shows how the download ended. From there they
 * drive the panel by its public button methods and by the toggles and input field on its pages.
 * The done flag lives in the preferences, which the fixture renews for each test, so a flag stored
 * by one case does not reach the next.
 */
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Services;
using NightFair.Server;
using UIQuestionnaire;

namespace NightFair.Game.Tests.Services;

/// <summary>The questionnaire: its text read into pages, the pages and answers, the done flag.</summary>
public class QuestionnaireTests : ServicesFixture
{
    /// <summary>
    /// Puts the component on a bare object outside the panel scene, so a test can call ReadText
    /// itself without waiting for a download.
    /// </summary>
    static QuestionnaireBase Reader() => new GameObject("reader").AddComponent<QuestionnaireBase>();

    /// <summary>
    /// Flattens an entry to tag|question|subtitle|answers for comparison as one string. A line
    /// break is printed as "$", and an entry without answers ends in a bare "|".
    /// </summary>
    static string Describe(QuestionnaireBase.LineData d) =>
        d.tag + "|" + d.question.Replace("\n", "$") + "|" + d.subtitle.Replace("\n", "$") + "|" + string.Join(",", d.answers);

    [Fact]
    public void The_sample_text_reads_into_a_title_three_question_pages_and_a_closing_entry()
    {
        var q = Reader();
        Assert.True(q.ReadText(QuestionnaireService.SampleText));
        Assert.True(q.IsCreate);
        Assert.Equal(new[]
        {
            "タイトル|アンケートのお願い|夜祭りからの脱出をあそんでくれてありがとう！$よろしければ、かんたんな質問に答えてください。|",
            "ラジオボタン|どのステージがいちばん楽しかったですか？||かき氷・りんご飴,金魚すくい・射的,たこ焼き・太鼓,花火・お面屋",
            "チェックボックス|どこでこのゲームを知りましたか？（いくつでも）||ストアのおすすめ,友だち・家族,SNS,広告",
            "入力スペース|ご意見・ご感想をお聞かせください。||",
            "ラスト|ありがとうございました|いただいたご意見は$今後のゲーム作りに役立てます。|",
        }, q.textdata.Select(Describe));
    }

    /// <summary>
    /// The cases fix the splitting rules. Outer blanks are trimmed and blank answers dropped, so
    /// "a,b,c, ," gives three. An unknown tag is kept with its answers, while an input page drops
    /// them. A web address in the question adds slashes, hence too many parts, and the line is
    /// skipped without an error, as is a line with one part. A radio line with no answer part
    /// throws.
    /// </summary>
    [Theory]
    [InlineData("  \tラジオボタン/Q/a,b,c, ,\t", true, "ラジオボタン|Q||a,b,c")]
    [InlineData("タイトル/T", true, "タイトル|T||")]
    [InlineData("タイトル/T/line$two", true, "タイトル|T|line$two|")]
    [InlineData("その他/Q/x,y", true, "その他|Q||x,y")]
    [InlineData("入力スペース/Q/ignored", true, "入力スペース|Q||")]
    [InlineData("ラジオボタン/see https://example.org/x/a,b", true, "")]
    [InlineData("x", true, "")]
    [InlineData("ラジオボタン/Q\r", false, "")]
    public void One_line_is_trimmed_split_and_kept_or_skipped(string line, bool reads, string entry)
    {
        var q = Reader();
        if (!reads)
        {
            Assert.Throws<FormatException>(() => q.ReadText(line));
            Assert.Empty(q.textdata);
            return;
        }
        Assert.True(q.ReadText(line));
        // A skipped line leaves the list empty, which compares as "". SingleOrDefault would throw
        // if one line ever produced two entries.
        Assert.Equal(entry, q.textdata.Select(Describe).SingleOrDefault() ?? "");
        Assert.False(q.IsCreate);
    }

    [Theory]
    [InlineData("アンケート/オフ", false)]
    [InlineData("アンケート/今はオフです", false)]
    [InlineData("アンケート/オン", true)]
    public void The_switch_line_turns_it_on_or_off_and_nothing_after_an_off_is_read(string line, bool on)
    {
        var q = Reader();
        // The switch line adds no entry of its own. With "on" the title and the closing entry
        // remain, giving 2; with "off" reading stops there, returns false and keeps the title
        // already read, giving 1. The second case shows that the off word counts inside a longer
        // phrase too.
        Assert.Equal(on, q.ReadText("タイトル/T/w\n" + line + "\nラスト/L/w"));
        Assert.Equal(on, q.IsCreate);
        Assert.Equal(on ? 2 : 1, q.textdata.Count);
    }

    [Fact]
    public void A_text_without_a_switch_line_builds_nothing()
    {
        var q = Reader();
        // The return value and IsCreate are separate answers: reading succeeds here, yet without
        // an "on" line nothing is marked for building.
        Assert.True(q.ReadText("タイトル/T/w\nラスト/L/w"));
        Assert.False(q.IsCreate);
    }

    // The panel in its scene, against the local server --------------------------------------------

    AppliQuestionnaire Panel(ServiceServer server)
    {
        // The folder setting has to be in place before the scene loads, because the panel starts
        // its download from there by itself.
        Settings.Set(QuestionnaireBase.FolderKey, server.Url("/questionnaire/"));
        AppliQuestionnaire? q = null;
        LoadScene("Q", _ => q = ServicesGallery.QuestionnairePanel(new GameObject("room").transform));
        return q!;
    }

    /// <summary>
    /// Looks on the page shown now, so the same k means another toggle once page_number changes.
    /// Choices count from 0, and pages other than check box pages are searched under "RadioButton".
    /// </summary>
    static Toggle Choice(QuestionnaireBase q, int k) =>
        q.page_list[q.page_number].transform.Find((q.page_list[q.page_number].Type == QuestionnairePage.AnswerType.CheckBox ? "CheckBox" : "RadioButton") + "/Choice" + k)!.GetComponent<Toggle>()!;

    [Fact]
    public void The_panel_builds_its_pages_and_joins_the_answers_of_a_whole_round()
    {
        using var server = new ServiceServer();
        var q = Panel(server);
        Assert.True(StepUntilServed(() => q.page_list.Count > 0));
        // max_page counts the three question pages, while page_list also holds the title page in
        // front and two closing pages behind, six in all.
        Assert.Equal(3, q.max_page);
        Assert.Equal(new[] { "Page00", "Page02", "Page03", "Page04", "Page98", "Page99" }, q.page_list.Select(p => p.name));
        Assert.Equal("/questionnaire/questionnaire.txt", server.Service<QuestionnaireService>().Requests.Single().Path);
        Assert.Equal("アンケートのお願い", q.TitleLabel);
        Assert.False(q.IsActive);

        q.IsActive = true;
        Assert.True(q.IsActive);
        // Answering leaves the title page for the first question. Back stays off there, and Next
        // waits for a choice.
        q.OnAnswer();
        Assert.Equal(1, q.page_number);
        Assert.False(q.IsBackButtonActive);
        Assert.False(q.IsNextButtonActive);

        Choice(q, 2).isOn = true;
        Assert.True(q.IsNextButtonActive);
        Choice(q, 2).isOn = false;
        // A radio page never takes moving on back.
        Assert.True(q.IsNextButtonActive);
        Choice(q, 1).isOn = true;
        q.OnPageButton("Next");
        Assert.Equal(2, q.page_number);
        Assert.True(q.IsBackButtonActive);
        Assert.False(q.IsNextButtonActive);

        // Unlike a radio page, a check box page withdraws Next when its last tick is removed.
        Choice(q, 0).isOn = true;
        Choice(q, 0).isOn = false;
        Assert.False(q.IsNextButtonActive);
        Choice(q, 0).isOn = true;
        Choice(q, 3).isOn = true;
        q.OnPageButton("Back");
        Assert.Equal(1, q.page_number);
        Assert.False(q.IsBackButtonActive);
        // Page 2 kept its two ticks while page 1 was shown, so Next is available at once on
        // return.
        q.OnPageButton("Next");
        Assert.True(q.IsNextButtonActive);
        q.OnPageButton("Next");
        Assert.Equal(3, q.page_number);

        var field = q.page_list[3].transform.Find("InputSpace/Field")!.GetComponent<InputField>()!;
        // Line breaks alone are an empty answer; the page's first report still allows sending.
        field.value = "\n\n";
        Assert.Equal("", q.page_list[3].Data);
        Assert.True(q.IsTransmissionActive);
        // A real answer comes first so that the change back to a lone line break is reported as an
        // empty answer, which now turns sending off.
        field.value = "x";
        field.value = "\n";
        Assert.False(q.IsTransmissionActive);
        field.value = "楽しい\nです";
        Assert.True(q.IsTransmissionActive);

        q.OnTransmission();
        // The pages' answers are joined with "&" in page order: the radio page, the check box
        // page, then the typed text with its line break removed.
        Assert.True(Logged.Contains("Data--->0,1&1,1&楽しいです"));
        Assert.True(q.page_list[4].IsActive);
        // Sending first shows the page at index 4; two frames later the thank-you page at index 5
        // has replaced it and the done flag is stored.
        Host.Step(2);
        Assert.True(q.page_list[5].IsActive);
        Assert.Equal("ありがとうございました", q.TitleLabel);
        Assert.Equal(1, PlayerPrefs.GetInt(QuestionnaireBase.DoneKey, 0));
    }

    /// <summary>
    /// All three ways hide the panel, but only declining writes 1. The stored value is read with
    /// default 0, so the other two cases show that the panel will ask again.
    /// </summary>
    [Theory]
    [InlineData("decline", 1)]
    [InlineData("later", 0)]
    [InlineData("close", 0)]
    public void Declining_stores_the_done_flag_and_postponing_does_not(string how, int stored)
    {
        using var server = new ServiceServer();
        var q = Panel(server);
        Assert.True(StepUntilServed(() => q.page_list.Count > 0));
        q.IsActive = true;
        switch (how)
        {
            case "decline": q.OnNoAnswer(); break;
            case "later": q.OnLaterAnswer(); break;
            default: q.OnClose(); break;
        }
        Assert.False(q.IsActive);
        Assert.Equal(stored, PlayerPrefs.GetInt(QuestionnaireBase.DoneKey, 0));
    }

    [Fact]
    public void With_the_done_flag_stored_nothing_is_downloaded_and_the_panel_stays_hidden()
    {
        using var server = new ServiceServer();
        // The flag must be stored before the panel is built. The panel then disables itself, sends
        // no request and ignores an attempt to activate it.
        PlayerPrefs.SetInt(QuestionnaireBase.DoneKey, 1);
        var q = Panel(server);
        Host.Step(5);
        Assert.False(q.enabled);
        q.IsActive = true;
        Assert.False(q.IsActive);
        Assert.Empty(server.Service<QuestionnaireService>().Requests);
    }

    /// <summary>
    /// The logged text tells how the download ended, not whether the questionnaire is usable:
    /// switched-off and garbage texts arrive successfully and still yield no pages, whereas a 500,
    /// an empty answer or a dropped connection is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(QuestionnaireService.FaultOff, "SuccessFull!!!")]
    [InlineData("http500", "Err!!!")]
    [InlineData(GameServerServiceBase.FaultEmpty, "Err!!!")]
    [InlineData("garbage", "SuccessFull!!!")]
    [InlineData("drop", "Err!!!")]
    public void A_switched_off_failed_or_damaged_text_leaves_the_panel_hidden(string fault, string logged)
    {
        using var server = new ServiceServer();
        server.Faults.Set("questionnaire", fault);
        var q = Panel(server);
        Assert.True(StepUntilServed(() => Logged.Contains(logged)));
        // Two more frames give page building a chance to happen, so the empty list is not merely
        // read too early.
        Host.Step(2);
        Assert.Empty(q.page_list);
        q.IsActive = true;
        Assert.False(q.IsActive);
    }

    [Fact]
    public void A_redirect_is_followed_to_the_text()
    {
        using var server = new ServiceServer();
        // The fault applies to two requests, so the server sees two redirected ones and a third
        // that gets the text.
        server.Faults.Set("questionnaire", GameServerServiceBase.FaultRedirect, 2);
        var q = Panel(server);
        Assert.True(StepUntilServed(() => q.page_list.Count > 0));
        Assert.Equal(3, server.Service<QuestionnaireService>().Requests.Count);
    }
}
