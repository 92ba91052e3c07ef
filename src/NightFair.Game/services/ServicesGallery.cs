/*
 * Builds two scenes entirely from code, registered by name in Source so that the scene source can
 * call the matching builder. Both builders start with Room, which makes the camera, backdrop and
 * title and returns the root for everything else. The banner page then wires three web views to
 * banner components and reports their results in one status label. The questionnaire page
 * assembles a panel whose fields a scene file would otherwise fill, and adds a button that opens
 * it. Text, MakeButton and Choices are the shared building blocks, and positions are relative to
 * the parent passed in.
 */
using System.Numerics;
using AdData;
using AdDataExtension;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using UIQuestionnaire;
using WebViewAd;
using Color = NightFair.Engine.Color;

namespace NightFair.Game.Services;

/// <summary>
/// Code-built pages of the publisher's online pieces that no scene of the game reaches:
/// "Banners" shows the cross-promotion banner pages in the desktop web views, "Questionnaire"
/// the questionnaire panel with its debug opener. Start them with --scene; they talk to the
/// game server the settings name (the local server, for example).
/// </summary>
public static class ServicesGallery
{
    public const string BannersScene = "Banners";
    public const string QuestionnaireScene = "Questionnaire";

    /// <summary>
    /// Only the builder methods are handed over here; no object is created until one of them is
    /// called.
    /// </summary>
    public static CodeSceneSource Source() => new CodeSceneSource().Add(BannersScene, BuildBanners).Add(QuestionnaireScene, BuildQuestionnaire);

    static readonly Color Night = Color.Hex("#1b1f4b");
    static readonly Color Card = Color.Hex("#fdf6e3");
    static readonly Color Ink = UiStyle.TextOnLight;

    static GameObject Obj(string name, Transform? parent, float x, float y) => UiBuild.Obj(name, parent, x, y);

    static Label Text(string name, Transform parent, float x, float y, float w, float h, string text, int size, Color c, int depth,
                      TextAlignment align = TextAlignment.MiddleCenter, bool bold = false)
    {
        var l = Obj(name, parent, x, y).AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = c; l.depth = depth; l.width = w; l.height = h;
        // The text is held inside the w by h box, so a long question or answer can't spread over
        // its neighbours.
        l.alignment = align; l.bold = bold; l.overflow = LabelOverflow.ClampContent;
        return l;
    }

    static Button MakeButton(string name, Transform parent, float x, float y, float w, float h, string caption, Color face, int depth)
    {
        var bg = UiBuild.Box(name, parent, x, y, w, h, face, depth, 14);
        bg.outlineWidth = 3;
        bg.outlineColor = UiStyle.Outline;
        // The collider sits on the same object as the Button and gives it an area to tap; the
        // caption is a child one depth higher, so it moves with the face and draws above it.
        bg.gameObject.AddComponent<BoxCollider2D>();
        var b = bg.gameObject.AddComponent<Button>();
        Text(name + "Label", bg.transform, 0, 0, w - 12, h, caption, 26, UiStyle.TextOnDark, depth + 1, bold: true);
        return b;
    }

    /// <summary>The page's camera, night sky and title; returns the root the page's pieces go under.</summary>
    static Transform Room(string name, float titleY, string title)
    {
        var camGo = new GameObject("MainCamera");
        // The centre of the 640 by 1136 page, which the sky box below fills exactly. The root
        // stands at 0, 0, so its direct children use page coordinates.
        camGo.transform.position = new Vector3(320, 568, -100);
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();
        var root = Obj(name, null, 0, 0);
        root.AddComponent<Panel>();
        var t = root.transform;
        UiBuild.Box("Sky", t, 320, 568, 640, 1136, Night, 0, 0);
        Text("Title", t, 320, titleY, 600, 50, title, 34, UiStyle.LanternGlow, 2, bold: true);
        return t;
    }

    // Banners ---------------------------------------------------------------------------------

    static void BuildBanners(Scene scene)
    {
        var t = Room("BannerPage", 960, "おすすめ脱出ゲーム");
        var status = Text("Status", t, 320, 210, 600, 130, "", 22, UiStyle.TextOnDark, 2);
        t.gameObject.AddComponent<WebViewLayer>();

        // Each frame is the banner size doubled: 320x50 becomes 640 by 100 and 300x250 becomes 600
        // by 500. Frame y counts down from the top, so the bottom banner starts at 1136 - 100 =
        // 1036, whereas scene y counts up. The title at 960 and the status at 210 lie in the gaps
        // between the frames.
        var banners = new[]
        {
            (tag: "top", point: BannerPoint.TOP_CENTER, size: BannerSize.SIZE_320x50, frame: new RectF(0, 0, 640, 100)),
            (tag: "rect", point: BannerPoint.MIDDLE_CENTER, size: BannerSize.SIZE_300x250, frame: new RectF(20, 250, 600, 500)),
            (tag: "bottom", point: BannerPoint.BOTTOM_CENTER, size: BannerSize.SIZE_320x50, frame: new RectF(0, 1036, 640, 100)),
        };
        // One line per banner, keyed by its tag: a later result for the same banner replaces its
        // line, and the label is rebuilt from all of them.
        var lines = new Dictionary<string, string>();
        foreach (var b in banners)
        {
            var go = Obj("Banner_" + b.tag, t, 0, 0);
            var banner = go.AddComponent<WebViewAdBanner>();
            var data = new WebViewData.BannerData { calltag = b.tag, point = b.point, size = b.size, type = WebViewData.BannerType.Normal };
            banner.Init(data);
            banner.SetVistrelMargin(data);
            banner.OnLoad = (msg, tag) => { lines[tag] = tag + ": 表示しました"; status.text = string.Join("\n", lines.Values); };
            banner.OnFaild = (msg, tag) => { lines[tag] = tag + ": 読み込めません (" + msg + ")"; status.text = string.Join("\n", lines.Values); };
            var view = new WebView { Mode = WebViewDesktopMode.ShowPage, Frame = b.frame };
            // The numeric code reaches the banner as text, formatted without regard to the
            // system's culture; an error passes on its message only.
            view.Finished += (code, _) => banner.OnLoadReceiver(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            view.Error += (_, message) => banner.OnErrReceiver(message);
            var holder = go.AddComponent<MyWebview>();
            holder.webview = view;
            holder.setUrl(banner.GetAccessURL(data));
            view.SetVisible(true);
            // Creation comes last, once the handlers, frame, address and visibility are set, so no
            // early result of the page is missed.
            holder.CreateWebview();
        }
    }

    // Questionnaire --------------------------------------------------------------------------

    /// <summary>The panel laid out as the scene lays it out: hand-made first, sending and last pages and a page template.</summary>
    public static AppliQuestionnaire QuestionnairePanel(Transform parent)
    {
        // Placed at the page centre, so all offsets below count from there: the 600 by 900 card
        // covers x 20 to 620 and y 118 to 1018. The owner is off while its parts are added and is
        // switched on at the end, when the fields are filled.
        var owner = Obj("Questionnaire", parent, 320, 568);
        owner.SetActive(false);
        var panel = Obj("Panel", owner.transform, 0, 0);
        var pages = Obj("Pages", panel.transform, 0, 0);
        var template = Obj("PageTemplate", panel.transform, 0, 0);
        // The template itself stays off; only the panel's page_template field refers to it.
        template.SetActive(false);

        UiBuild.Box("Card", panel.transform, 0, 0, 600, 900, Card, 10, 24).outlineWidth = 4;
        var title = Text("TitleLabel", panel.transform, 0, 390, 560, 60, "", 32, Ink, 12, bold: true);

        var q = owner.AddComponent<AppliQuestionnaire>();
        q.title_label = title;

        // The first page: the first wording and the answer, decline and later buttons.
        var first = Obj("Page00", pages.transform, 0, 0);
        var firstPage = first.AddComponent<QuestionnairePage>();
        firstPage.type = QuestionnairePage.AnswerType.FirstPage;
        // Written by index, so wording_label must already have room for two entries: 0 for the
        // first page, 1 for the last.
        q.wording_label[0] = Text("FirstWording", first.transform, 0, 170, 540, 260, "", 26, Ink, 12);
        MakeButton("AnswerButton", first.transform, 0, -80, 420, 80, "アンケートに答える", UiStyle.LanternRed, 12).onClick.Add(q.OnAnswer);
        MakeButton("LaterButton", first.transform, 0, -190, 420, 80, "あとで答える", UiStyle.Indigo, 12).onClick.Add(q.OnLaterAnswer);
        MakeButton("NoAnswerButton", first.transform, 0, -300, 420, 80, "答えない", Color.Hex("#6b6377"), 12).onClick.Add(q.OnNoAnswer);

        // The sending page and the last page.
        var sending = Obj("Page98", pages.transform, 0, 0);
        sending.AddComponent<QuestionnairePage>().type = QuestionnairePage.AnswerType.Transmission;
        Text("Sending", sending.transform, 0, 60, 540, 80, "送信しています…", 30, Ink, 12);
        var last = Obj("Page99", pages.transform, 0, 0);
        last.AddComponent<QuestionnairePage>().type = QuestionnairePage.AnswerType.LastPage;
        q.wording_label[1] = Text("LastWording", last.transform, 0, 170, 540, 260, "", 26, Ink, 12);
        MakeButton("CloseButton", last.transform, 0, -300, 420, 80, "とじる", UiStyle.Indigo, 12).onClick.Add(q.OnClose);
        // Listed as first, sending, last. The lookups can't give null, because each page got its
        // component above.
        q.fixed_page = new List<QuestionnairePage> { firstPage, sending.GetComponent<QuestionnairePage>()!, last.GetComponent<QuestionnairePage>()! };

        // The template of a question page: its question and the three answer widgets, one shown per page.
        var page = template.AddComponent<QuestionnairePage>();
        // A starting type only; the template carries all three kinds of answer widget, each one
        // switched off at first.
        page.type = QuestionnairePage.AnswerType.InputSpace;
        page.question_label = Text("Question", template.transform, 0, 270, 540, 130, "", 28, Ink, 12, bold: true);
        Choices<CheckBox>(template.transform, "CheckBox", nameof(CheckBox.OnCheckBox), radio: false);
        Choices<RadioButton>(template.transform, "RadioButton", nameof(RadioButton.OnRadioButton), radio: true);
        var input = Obj("InputSpace", template.transform, 0, 0);
        input.SetActive(false);
        var space = input.AddComponent<InputSpace>();
        var fieldBg = UiBuild.Box("Field", input.transform, 0, 20, 540, 240, Color.white, 12, 12);
        fieldBg.outlineWidth = 2;
        fieldBg.outlineColor = UiStyle.Lantern;
        fieldBg.gameObject.AddComponent<BoxCollider2D>();
        var fieldText = Text("FieldText", fieldBg.transform, 0, 0, 510, 220, "", 24, Ink, 13, TextAlignment.UpperLeft);
        var field = fieldBg.gameObject.AddComponent<InputField>();
        field.label = fieldText;
        field.multiLine = true;
        field.characterLimit = 200;
        field.defaultText = "ここに入力してください";
        // The handler is bound by name to the InputSpace component and receives the field's object
        // as its argument, so the method must keep a matching parameter. The component has to
        // exist before this line.
        field.onChange.AddBinding(HandlerBinding.Create(space, nameof(InputSpace.OnChenged), HandlerArgKind.Object, fieldBg.gameObject));

        // Back, next and send along the bottom of the card.
        q.buttons[0] = MakeButton("Back", panel.transform, -190, -380, 180, 76, "もどる", UiStyle.Indigo, 14).gameObject;
        var nextRow = Obj("NextRow", panel.transform, 0, 0);
        q.buttons[1] = MakeButton("Next", nextRow.transform, 190, -380, 180, 76, "つぎへ", UiStyle.LanternRed, 14).gameObject;
        // Takes the very same place as the next button, so only one of the two should show at a
        // time; send starts hidden.
        q.buttons[2] = MakeButton("Send", panel.transform, 190, -380, 180, 76, "送信", UiStyle.LanternRed, 14).gameObject;
        // Back and next share one handler and are told apart by the string passed.
        q.buttons[0]!.GetComponent<Button>()!.onClick.Add(() => q.OnPageButton("Back"));
        q.buttons[1]!.GetComponent<Button>()!.onClick.Add(() => q.OnPageButton("Next"));
        q.buttons[2]!.GetComponent<Button>()!.onClick.Add(q.OnTransmission);
        q.buttons[2]!.SetActive(false);
        q.page_template = template;
        owner.SetActive(true);
        return q;
    }

    /// <summary>
    /// Builds one answer widget with four rows for the template. T supplies the answer_labels list
    /// and the method named by handler, while radio only selects the look and the grouping.
    /// </summary>
    static void Choices<T>(Transform template, string name, string handler, bool radio) where T : ChoiceAnswer, new()
    {
        var go = Obj(name, template, 0, 0);
        go.SetActive(false);
        var widget = go.AddComponent<T>();
        for (int k = 0; k < 4; k++)
        {
            // Rows run downwards 100 apart: 110, 10, -90, -190.
            float y = 110 - 100 * k;
            // For a radio button the corner radius is half the side, 28 of 56 here and 16 of 32
            // for the mark, which makes both round; check boxes get slightly rounded squares.
            var box = UiBuild.Box("Choice" + k, go.transform, -230, y, 56, 56, Color.white, 12, radio ? 28 : 10);
            box.outlineWidth = 3;
            box.outlineColor = UiStyle.Indigo;
            box.gameObject.AddComponent<BoxCollider2D>();
            var mark = UiBuild.Box("Mark", box.transform, 0, 0, 32, 32, UiStyle.LanternRed, 13, radio ? 16 : 6);
            var toggle = box.gameObject.AddComponent<Toggle>();
            toggle.checkmark = mark;
            if (radio)
            {
                // The common group number makes the four toggles exclude one another, and
                // optionCanBeNone allows the state in which none is picked. Check boxes skip this,
                // so several can be on together.
                toggle.group = 19;
                toggle.optionCanBeNone = true;
            }
            // The box's own object goes along as the argument, which lets one handler serve all
            // four rows.
            toggle.onChange.AddBinding(HandlerBinding.Create(widget, handler, HandlerArgKind.Object, box.gameObject));
            // Labels are added in row order, so answer_labels[k] belongs to the box named "Choice"
            // + k.
            widget.answer_labels.Add(Text("Answer" + k, go.transform, 40, y, 460, 60, "", 26, Ink, 12, TextAlignment.MiddleLeft));
        }
    }

    static void BuildQuestionnaire(Scene scene)
    {
        var t = Room("QuestionnaireRoom", 1080, "アンケート");
        var q = QuestionnairePanel(t);
        var opener = MakeButton("OpenQuestionnaire", t, 320, 90, 440, 84, "アンケートを開く", UiStyle.LanternRed, 3);
        var test = opener.gameObject.AddComponent<UIQuestionnaire.Test>();
        // The opener needs its panel before the first tap, so the reference is set before the
        // click is attached.
        test.answer = q;
        opener.onClick.Add(test.OnAnswer);
    }
}
