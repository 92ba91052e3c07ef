/*
 * Builds two UI scenes in code and times the second. UiStyle holds the colours, UiBuild makes
 * placed objects and boxes, and UiGallery.Source registers Build and BuildBench under their scene
 * names. Each builder makes a tagged camera and a root panel, then hangs widgets below that root
 * at hand-computed positions. The gallery root also carries GalleryGui, which draws through Gui in
 * its own pass. The bench root carries UiBenchProbe, which registers itself as a frame system,
 * compares each frame's start with the renderer's last finish time, and logs one summary.
 */
using System.Diagnostics;
using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>The game's UI look: dark translucent panels, lantern highlights, 16-unit corners.</summary>
public static class UiStyle
{
    /// <summary>
    /// Gui keeps its own copies of three of these values: PanelColor equals Panel, Highlight equals
    /// Lantern and TextColor equals TextOnDark. A change here does not reach the immediate-mode
    /// pass unless it is made there too.
    /// </summary>
    public static readonly Color Panel = new(0x14 / 255f, 0x12 / 255f, 0x2b / 255f, 0.85f);
    public static readonly Color Lantern = Color.Hex("#ffb347");
    public static readonly Color LanternGlow = Color.Hex("#ffe08a");
    public static readonly Color LanternRed = Color.Hex("#d8443a");
    public static readonly Color TextOnDark = Color.Hex("#fdf6e3");
    public static readonly Color TextOnLight = Color.Hex("#2b2233");
    public static readonly Color Outline = Color.Hex("#1d1433");
    public static readonly Color Indigo = Color.Hex("#2e2a6b");
    public const float Corner = 16f;
}

/// <summary>Small builders for pages made in code: an object at a local place, a rounded box.</summary>
public static class UiBuild
{
    public static GameObject Obj(string name, Transform? parent, float x, float y, float z = 0)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after the parent, so the numbers are an offset from it; with a null parent the
        // object stays at the root of the scene.
        go.transform.localPosition = new Vector3(x, y, z);
        return go;
    }

    public static RectWidget Box(string name, Transform? parent, float x, float y, float w, float h, Color c, int depth, float radius = UiStyle.Corner)
    {
        var r = Obj(name, parent, x, y).AddComponent<RectWidget>();
        r.width = w; r.height = h; r.color = c; r.depth = depth; r.cornerRadius = radius;
        return r;
    }
}

/// <summary>
/// Code-built scenes of the toolkit itself: "UiGallery" shows every widget in the game's style,
/// "UiBench" draws 300 sprites and 40 CJK labels and prints the frame cost.
/// </summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";
    public const string BenchSceneName = "UiBench";

    public static CodeSceneSource Source() => new CodeSceneSource().Add(SceneName, Build).Add(BenchSceneName, BuildBench);

    // Helpers -----------------------------------------------------------------

    static GameObject Obj(string name, Transform? parent, float x, float y) => UiBuild.Obj(name, parent, x, y);

    static RectWidget Box(string name, Transform? parent, float x, float y, float w, float h, Color c, int depth, float radius = UiStyle.Corner) =>
        UiBuild.Box(name, parent, x, y, w, h, c, depth, radius);

    /// <summary>
    /// The pivot (0, 1) makes x and y the top-left corner, so a label that resizes its height grows
    /// downwards from y. The alignment only moves the text inside the width w.
    /// </summary>
    static Label Text(string name, Transform? parent, float x, float y, float w, string text, int size, Color c, int depth,
                      TextAlignment align = TextAlignment.UpperLeft, string font = FontLibrary.Game, bool bold = false)
    {
        var l = Obj(name, parent, x, y).AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = c; l.depth = depth; l.width = w; l.alignment = align;
        l.font = font; l.bold = bold; l.overflow = LabelOverflow.ResizeHeight;
        l.pivot = new Vector2(0, 1);
        return l;
    }

    static Button MakeButton(string name, Transform parent, float x, float y, float w, float h, string caption, int depth)
    {
        var bg = Box(name, parent, x, y, w, h, UiStyle.Indigo, depth);
        bg.outlineWidth = 3;
        bg.outlineColor = UiStyle.Lantern;
        bg.gameObject.AddComponent<BoxCollider2D>();
        var b = bg.gameObject.AddComponent<Button>();
        var l = Text(name + "Label", bg.transform, 0, 0, w, caption, 28, UiStyle.TextOnDark, depth + 1, TextAlignment.MiddleCenter, bold: true);
        // Undoes two choices of Text: the centre pivot puts the label on the middle of the box,
        // and a clamped label of the full height h lets MiddleCenter centre the caption
        // vertically.
        l.pivot = new Vector2(0.5f, 0.5f);
        l.overflow = LabelOverflow.ClampContent;
        l.height = h;
        return b;
    }

    /// <summary>
    /// Takes the top edge but places the object at the section's centre, so contents use offsets
    /// from the middle. For Labels, top 1066 and height 262 give a centre of 935 and a lower edge
    /// of 804, 12 above the next section's top at 792. Changing a height moves the centre, so the
    /// contents' y offsets and the sections below need checking.
    /// </summary>
    static Panel Section(string name, Transform parent, float top, float height, string title)
    {
        var go = Obj(name, parent, 320, top - height / 2f);
        var p = go.AddComponent<Panel>();
        // The background is a sibling of the contents: a widget's alpha also fades the widgets below it.
        Box(name + "Bg", go.transform, 0, 0, 600, height, UiStyle.Panel, 0);
        Text(name + "Title", go.transform, -280, height / 2f - 10, 560, title, 24, UiStyle.Lantern, 2, bold: true);
        return p;
    }

    // The gallery -------------------------------------------------------------

    static void Build(Scene scene)
    {
        var camGo = new GameObject("UICamera");
        camGo.transform.position = new Vector3(320, 568, -100);
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();

        var root = Obj("Gallery", null, 0, 0);
        var rootPanel = root.AddComponent<Panel>();
        var t = root.transform;

        Text("Title", t, 24, 1122, 592, "NightFair UI — ウィジェット一覧", 34, UiStyle.LanternGlow, 1, bold: true);

        // Labels: Japanese, Chinese, markup, wrapping.
        var s1 = Section("Labels", t, 1066, 262, "ラベル Labels");
        Text("Japanese", s1.transform, -280, 88, 560,
             "夜のお祭りへようこそ！[ffb347]提灯[-]の明かりをたどって、出口を探そう。長い文章は幅に合わせて折り返されます。",
             28, UiStyle.TextOnDark, 2);
        Text("Chinese", s1.transform, -280, -30, 560, "根据规定，游戏用户需要[e85d75]实名注册[-]和登录。", 26, UiStyle.TextOnDark, 2, font: FontLibrary.Kit);
        Text("Latin", s1.transform, -280, -80, 560, "Wait tags [w0.2]pass[/w] through; [3fa7d6]colours[-] [5bbf6a]nest[-].", 22, new Color(0.85f, 0.82f, 0.95f, 1), 2);

        // Buttons and a toggle.
        var s2 = Section("Buttons", t, 792, 186, "ボタン Buttons · Toggle");
        var start = MakeButton("StartButton", s2.transform, -145, 14, 250, 72, "はじめる", 3);
        var count = Text("ClickCount", s2.transform, 40, -52, 240, "タップ: 0", 24, UiStyle.LanternGlow, 3);
        int taps = 0;
        // The handler captures the local counter, which therefore outlives Build and restarts at 0
        // when the scene is built again. The increment comes before formatting, so the first tap
        // shows 1.
        start.onClick.Add(() => count.text = $"タップ: {++taps}");
        var locked = MakeButton("LockedButton", s2.transform, 145, 14, 250, 72, "ロック中", 3);
        locked.isEnabled = false;
        var tog = Box("MusicToggle", s2.transform, -250, -64, 40, 40, UiStyle.Indigo, 3, 10);
        tog.outlineWidth = 3; tog.outlineColor = UiStyle.Lantern;
        tog.gameObject.AddComponent<BoxCollider2D>();
        var check = Box("Check", tog.transform, 0, 0, 22, 22, UiStyle.Lantern, 4, 6);
        var toggle = tog.gameObject.AddComponent<Toggle>();
        toggle.checkmark = check;
        toggle.startsOn = true;
        Text("ToggleLabel", s2.transform, -216, -48, 240, "音楽 ON / OFF", 26, UiStyle.TextOnDark, 3);

        // Input field.
        var s3 = Section("Input", t, 592, 126, "入力 Input field");
        var fieldBg = Box("NameField", s3.transform, 0, -16, 560, 58, new Color(0.1f, 0.09f, 0.2f, 1f), 3, 12);
        fieldBg.outlineWidth = 2; fieldBg.outlineColor = new Color(1f, 0.7f, 0.28f, 0.7f);
        fieldBg.gameObject.AddComponent<BoxCollider2D>();
        var fieldLabel = Text("NameText", fieldBg.transform, -264, 16, 528, "", 28, UiStyle.TextOnDark, 4);
        // A clamped label with a fixed height keeps its box whatever is typed. From x -264 and 528
        // wide, it leaves 16 units free on either side of the 560-wide field.
        fieldLabel.overflow = LabelOverflow.ClampContent;
        fieldLabel.height = 40;
        // The label already exists as a child here, so the field's fallback search for a Label
        // below itself finds it even before the assignment that follows.
        var field = fieldBg.gameObject.AddComponent<InputField>();
        field.label = fieldLabel;
        field.defaultText = "名前を入力… (Type a name)";
        // InputField cuts typed and pasted values alike, counting UTF-16 units, so a character
        // stored as a surrogate pair uses two of the 16.
        field.characterLimit = 16;

        // Scroll view with clipped content.
        var s4 = Section("Scroll", t, 454, 196, "スクロール Scroll view");
        Box("ScrollBg", s4.transform, 0, -18, 560, 136, new Color(0, 0, 0, 0.3f), 1, 10);
        var view = Obj("ScrollView", s4.transform, 0, -18);
        // The view has a panel of its own so that clipping applies to the rows only; the section's
        // title and background hang under the section's panel.
        var viewPanel = view.AddComponent<Panel>();
        viewPanel.depth = 1;
        viewPanel.clipping = true;
        // The same 560 by 128 is given to the invisible widget below. Keep them equal, or the area
        // that takes presses no longer matches the area that shows content.
        viewPanel.SetClipRegion(0, 0, 560, 128);
        // An invisible widget gives the view's collider its size.
        var viewArea = view.AddComponent<Widget>();
        viewArea.width = 560; viewArea.height = 128;
        view.AddComponent<BoxCollider2D>();
        var sv = view.AddComponent<ScrollView>();
        var content = Obj("Content", view.transform, 0, 0);
        sv.content = content.transform;
        string[] lines =
        {
            "1. かき氷の屋台", "2. りんご飴と綿あめ", "3. 金魚すくいと風船", "4. たこ焼き屋",
            "5. 射的", "6. 太鼓", "7. ラムネ", "8. 花火", "9. お面屋",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Rows are 38 apart from y 58, so the ninth starts at -246 while the view ends at -64.
            // Only the first three fit whole, which leaves something to scroll.
            var row = Text("Row" + i, content.transform, -260, 58 - i * 38, 520, lines[i], 26, i % 2 == 0 ? UiStyle.TextOnDark : UiStyle.LanternGlow, 2);
            row.gameObject.AddComponent<BoxCollider2D>();
            row.gameObject.AddComponent<ScrollDrag>();
        }
        sv.content = content.transform;

        // Tween, animator, particles, sprite.
        var s5 = Section("Motion", t, 246, 150, "動き Tween · Animator · Particles");
        // A radius of 22, half the side of 44, turns the box into a circle.
        var ball = Box("TweenBall", s5.transform, -240, -16, 44, 44, UiStyle.Lantern, 3, 22);
        var tp = ball.gameObject.AddComponent<TweenPosition>();
        // The tween carries whole positions, so y is repeated at both ends to keep the motion
        // level. The colour tween has the same duration and style, so both reach their ends
        // together.
        tp.from = new Vector3(-250, -16, 0); tp.to = new Vector3(-60, -16, 0);
        tp.duration = 1.2f; tp.style = TweenStyle.PingPong; tp.method = TweenMethod.EaseInOut;
        var tc = ball.gameObject.AddComponent<TweenColor>();
        tc.from = UiStyle.Lantern; tc.to = UiStyle.LanternRed; tc.duration = 1.2f; tc.style = TweenStyle.PingPong;

        var lanternRoot = Obj("Lantern", s5.transform, 70, -10);
        Box("LanternCap", lanternRoot.transform, 0, 34, 34, 10, UiStyle.Outline, 4, 3);
        var lantern = Box("LanternBody", lanternRoot.transform, 0, 0, 56, 64, UiStyle.LanternRed, 3, 24);
        lantern.outlineWidth = 3; lantern.outlineColor = UiStyle.Outline;
        Box("LanternGlow", lanternRoot.transform, 0, 0, 26, 40, UiStyle.LanternGlow, 4, 13);
        var anim = lanternRoot.AddComponent<StateAnimator>();
        var bob = new AnimClip { name = "bob", loop = true, length = 2f };
        var y = new AnimCurve { property = AnimProperty.PositionY };
        // The keys are local positions, not offsets: the lantern swings between -16 and -4 around
        // its placed y of -10. The first and last keys are equal, and the last falls on the clip's
        // length of 2, so the loop has no jump.
        y.keys.Add(new AnimKey(0, -16)); y.keys.Add(new AnimKey(1, -4)); y.keys.Add(new AnimKey(2, -16));
        bob.curves.Add(y);
        // The path is the child's object name, so renaming the LanternGlow box above means
        // changing it here too.
        var glow = new AnimCurve { path = "LanternGlow", property = AnimProperty.Alpha };
        glow.keys.Add(new AnimKey(0, 0.5f)); glow.keys.Add(new AnimKey(1, 1f)); glow.keys.Add(new AnimKey(2, 0.5f));
        bob.curves.Add(glow);
        anim.states.Add(new AnimState { name = "bob", clip = bob });
        anim.defaultState = "bob";

        var sparks = Obj("Sparks", s5.transform, 200, -50).AddComponent<ParticleEmitter>();
        // At a rate of 30 and a lifetime of 1.1, about 33 particles are alive at once.
        sparks.depth = 5; sparks.rate = 30; sparks.lifetime = 1.1f; sparks.speedMin = 70; sparks.speedMax = 150;
        sparks.angle = 90; sparks.spread = 70; sparks.gravity = new Vector2(0, -120);
        sparks.startSize = 12; sparks.endSize = 3; sparks.startColor = UiStyle.LanternGlow; sparks.endColor = new Color(1f, 0.55f, 0.2f, 0);
        sparks.playOnEnable = true; sparks.seed = 7;

        var missing = Obj("MissingSprite", s5.transform, 262, 18).AddComponent<SpriteWidget>();
        // The caption calls this sprite missing, so the sample depends on no sprite having this
        // name.
        missing.spriteName = "gallery/missing-sprite"; missing.width = 40; missing.height = 40; missing.depth = 3;
        Text("MissingCaption", s5.transform, 212, -6, 100, "missing", 16, new Color(1, 1, 1, 0.6f), 3, TextAlignment.UpperCenter);

        // The immediate-mode pass, drawn over all widgets.
        root.AddComponent<GalleryGui>();
        _ = rootPanel;
    }

    /// <summary>The immediate-mode corner of the gallery.</summary>
    sealed class GalleryGui : Behaviour, IOnGui
    {
        int _presses;

        public void OnGUI()
        {
            // Gui counts y downwards from the top, unlike the widgets, so 1050 lies near the
            // bottom of the screen, under the Motion section.
            Gui.Box(new RectF(20, 1050, 600, 78), "Immediate mode · 即時描画");
            Gui.Label(new RectF(44, 1086, 300, 30), $"Gui.Button pressed {_presses}×");
            // Gui recognises a button between press and release by a hash of rectangle, caption
            // and owner. The count therefore goes in a separate label: a caption that changed
            // during a press would lose the click. The label is drawn first, so a new count shows
            // one frame later.
            if (Gui.Button(new RectF(424, 1080, 172, 40), "Press")) _presses++;
        }
    }

    // The benchmark -----------------------------------------------------------

    const int BenchSprites = 300;
    const int BenchLabels = 40;

    static void BuildBench(Scene scene)
    {
        var camGo = new GameObject("UICamera");
        camGo.transform.position = new Vector3(320, 568, -100);
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();
        var root = Obj("Bench", null, 0, 0);
        root.AddComponent<Panel>();
        // The fixed seed repeats the same layout on each run, which keeps timings comparable.
        // Every draw advances the sequence, so adding or reordering calls changes all the sprites
        // that follow.
        var rnd = new Random(3);
        for (int i = 0; i < BenchSprites; i++)
        {
            var s = Obj("Sprite" + i, root.transform, 20 + rnd.Next(600), 20 + rnd.Next(1096)).AddComponent<SpriteWidget>();
            // Four names against five depths share no common factor, so each depth holds all four
            // sprites, 15 of each pairing among the 300.
            s.spriteName = "bench/sprite" + (i % 4);
            s.width = 32 + rnd.Next(32); s.height = 32 + rnd.Next(32); s.depth = i % 5;
            s.color = new Color(0.5f + (float)rnd.NextDouble() / 2, 0.5f + (float)rnd.NextDouble() / 2, 1, 1);
            if (i % 3 == 0)
            {
                var tw = s.gameObject.AddComponent<TweenRotation>();
                // Every third sprite turns, 100 in all, taking 2 to 6 seconds for the rotation.
                tw.to = new Vector3(0, 0, 360); tw.duration = 2 + i % 5; tw.style = TweenStyle.Loop;
            }
        }
        string[] texts =
        {
            "夜店の提灯が揺れている", "金魚すくいは一回百円", "花火が夜空に咲いた", "お面屋のおじさん",
            "根据规定需要实名注册", "游戏时间还剩十分钟", "ラムネのビー玉", "太鼓のリズムに合わせて",
        };
        for (int i = 0; i < BenchLabels; i++)
        {
            // Two columns of 20 rows: even numbers at x 10, odd at 330, stepping down 55 from 1120
            // to 75.
            var l = Obj("Label" + i, root.transform, 10 + (i % 2) * 320, 1120 - (i / 2) * 55).AddComponent<Label>();
            // The number makes all 40 strings different although there are only eight texts.
            l.text = texts[i % texts.Length] + " " + i;
            // Tied to the eight entries of texts: the first four use Game and the last four Kit.
            // Changing the array's length breaks that pairing.
            l.font = i % 8 >= 4 ? FontLibrary.Kit : FontLibrary.Game;
            l.fontSize = 24 + i % 3 * 2;
            l.width = 300; l.height = 50; l.pivot = new Vector2(0, 1); l.depth = 10;
            l.color = UiStyle.TextOnDark;
            if (i % 4 == 0)
            {
                var tp = l.gameObject.AddComponent<TweenPosition>();
                // Reads the position that Obj has just set, so it must come after the label is
                // placed.
                tp.from = l.transform.localPosition; tp.to = l.transform.localPosition + new Vector3(8, 0, 0);
                tp.duration = 1; tp.style = TweenStyle.PingPong;
            }
        }
        root.AddComponent<UiBenchProbe>();
    }

    /// <summary>Measures each frame's CPU time (engine step and drawing, up to the flush) and prints it.</summary>
    public sealed class UiBenchProbe : Behaviour, IFrameSystem
    {
        /// <summary>
        /// Must be at least 1: the frame count is compared after its increment, and the start of
        /// the measured span is recorded only on an exact match.
        /// </summary>
        public int warmFrames = 60;
        /// <summary>
        /// Must be at least 1, since Report averages and indexes the samples.
        /// </summary>
        public int measuredFrames = 240;
        readonly List<double> _cpu = new();
        /// <summary>
        /// Stopwatch ticks at the previous EarlyUpdate; 0 means none has been seen yet.
        /// </summary>
        long _frameStart;
        long _firstMeasured;
        int _frames;
        bool _reported;

        protected internal override void Start() => Runtime.Current.AddSystem(this);

        protected internal override void OnDestroy() => Runtime.Current.RemoveSystem(this);

        public void OnPhase(FramePhase phase)
        {
            if (phase != FramePhase.EarlyUpdate || _reported) return;
            long now = Stopwatch.GetTimestamp();
            var r = UiRenderer.Current;
            // Skips the first call, runs without a renderer, and frames in which nothing was drawn
            // since the last start; the last case would otherwise give a negative time.
            if (_frameStart != 0 && r is not null && r.LastRenderEnd > _frameStart)
            {
                _frames++;
                if (_frames == warmFrames) _firstMeasured = now;
                // Runs from the previous frame's start to the end of its drawing, so the wait
                // before this frame is left out. With 10,000,000 ticks per second, 25,000 ticks
                // become 2.5 ms.
                if (_frames > warmFrames) _cpu.Add((r.LastRenderEnd - _frameStart) * 1000.0 / Stopwatch.Frequency);
            }
            // Moved on only after the comparison above, which needs the old start, and also after
            // skipped frames, so that a gap is not charged to the next sample.
            _frameStart = now;
            if (_cpu.Count >= measuredFrames) Report(now);
        }

        void Report(long now)
        {
            _reported = true;
            // The percentile and the maximum below are read by position, so the order matters.
            _cpu.Sort();
            double mean = _cpu.Average();
            // With 240 samples this is index 228, leaving 11 slower frames above it.
            double p95 = _cpu[(int)(_cpu.Count * 0.95)];
            // The span opens at the last warm-up frame and closes at the last sample, so it holds
            // exactly as many intervals as samples: 240 over 4 seconds is 60 fps.
            double fps = _cpu.Count / ((now - _firstMeasured) / (double)Stopwatch.Frequency);
            // Not null here: the sample that completed the set was added in this same call, behind
            // the null check.
            var r = UiRenderer.Current!;
            Log.Info($"ui-bench: {BenchSprites} sprites, {BenchLabels} CJK labels, {r.LastCommandCount} draw commands: " +
                     $"frame CPU mean {mean:0.00} ms, p95 {p95:0.00} ms, max {_cpu[^1]:0.00} ms; {fps:0.0} fps (target: 60 fps, CPU under 4 ms)");
        }
    }
}
