/*
 * Builds one try-out scene wholly in code: a camera, a root panel, five stacked sections of
 * gimmicks and a spark effect that follows the pointer. Each section method adds gimmick
 * components to objects, gives them pictures and hit boxes, and binds taps to the gimmicks' input
 * methods. Results come back in two ways: through handler lists such as clear and ng, which
 * rewrite labels and colours, or through a Readout that polls a gimmick's values each frame. The
 * little state the page keeps itself, such as counters and last shown values, lives in local
 * variables captured by those handlers.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// "Gimmicks": a code-built page of the stage gimmicks wired as a scene would wire them, to try
/// them by hand or by script (start it with --scene Gimmicks). No scene of the game leads here.
/// </summary>
public static class GimmickGallery
{
    public const string SceneName = "Gimmicks";
    /// <summary>The keypad's answer and the lantern row's, as the page says.</summary>
    public const string KeypadAnswer = "0815";
    /// <summary>
    /// One digit per lantern from left to right, each the index of a colour in the row's
    /// change_color list.
    /// </summary>
    public const string LanternAnswer = "210";

    /// <summary>
    /// Hands over Build as the recipe for the scene's name, so nothing is built by this call
    /// itself.
    /// </summary>
    public static CodeSceneSource Source() => new CodeSceneSource().Add(SceneName, Build);

    static readonly Color Wood = Color.Hex("#8a5a3b");
    static readonly Color WoodLight = Color.Hex("#c8925f");
    static readonly Color Night = Color.Hex("#1b1f4b");
    static readonly Color Pink = Color.Hex("#e85d75");
    static readonly Color Blue = Color.Hex("#3fa7d6");
    static readonly Color Yellow = Color.Hex("#f6d55c");
    static readonly Color Green = Color.Hex("#5bbf6a");

    static GameObject Obj(string name, Transform? parent, float x, float y) => UiBuild.Obj(name, parent, x, y);

    static RectWidget Box(string name, Transform parent, float x, float y, float w, float h, Color c, int depth, float radius = UiStyle.Corner) =>
        UiBuild.Box(name, parent, x, y, w, h, c, depth, radius);

    /// <summary>The rounded, outlined face of a thing to touch, on the thing's own object.</summary>
    static RectWidget Face(GameObject go, float w, float h, Color c, int depth, float radius, float outline, Color outlineColor)
    {
        // The widget goes on the object itself and not on a child as Box does, so a gimmick that
        // looks for a Widget on its own object finds this face.
        var r = go.AddComponent<RectWidget>();
        r.width = w; r.height = h; r.color = c; r.depth = depth; r.cornerRadius = radius;
        r.outlineWidth = outline; r.outlineColor = outlineColor;
        return r;
    }

    static Label Text(string name, Transform parent, float x, float y, float w, string text, int size, Color c, int depth,
                      TextAlignment align = TextAlignment.MiddleCenter, bool bold = false)
    {
        var l = Obj(name, parent, x, y).AddComponent<Label>();
        // The height follows the font size with 12 units to spare, so a label of size 22 is 34
        // high.
        l.text = text; l.fontSize = size; l.color = c; l.depth = depth; l.width = w; l.height = size + 12;
        l.alignment = align; l.bold = bold; l.overflow = LabelOverflow.ClampContent;
        return l;
    }

    /// <summary>A 3D hit box in front of the pictures (z -1), which the pointer and the gimmicks' rays both find.</summary>
    static BoxCollider Hit(GameObject go, float w, float h)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(w, h, 1);
        // The main camera stands at z -100 and looks along +z, so a box from z -1.5 to -0.5 is met
        // before anything drawn at z 0.
        c.center = new Vector3(0, 0, -1);
        return c;
    }

    static Transform Section(string name, Transform parent, float top, float height, string title, string hint)
    {
        // The caller gives the top edge, while the object sits at the centre and its children
        // count from there. The keypad, with top 1076 and height 236, is centred at 958 and ends
        // at 840, 8 above the next section's top of 832.
        var go = Obj(name, parent, 320, top - height / 2f);
        Box(name + "Bg", go.transform, 0, 0, 616, height, UiStyle.Panel, 1);
        // A 240 wide label centred at -168 starts at -288, which is 20 inside the panel's left
        // edge at -308.
        Text(name + "Title", go.transform, -288 + 120, height / 2f - 22, 240, title, 24, UiStyle.Lantern, 3, TextAlignment.MiddleLeft, bold: true);
        Text(name + "Hint", go.transform, 124, height / 2f - 22, 352, hint, 22, new Color(0.99f, 0.96f, 0.89f, 0.75f), 3, TextAlignment.MiddleRight);
        return go.transform;
    }

    /// <summary>Runs a step every frame: how the page shows what the gimmicks report.</summary>
    sealed class Readout : Behaviour
    {
        /// <summary>
        /// May stay null, in which case Update does nothing; the page sets it right after adding
        /// the component.
        /// </summary>
        public Action? step;
        protected override void Update() => step?.Invoke();
    }

    static void Build(Scene scene)
    {
        var camGo = new GameObject("MainCamera");
        // The middle of the 640 by 1136 page, set back from the pictures at z 0. InputRay and
        // TapEffect both work through the main camera, so rays and sparks depend on this placing.
        camGo.transform.position = new Vector3(320, 568, -100);
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();

        var root = Obj("Gallery", null, 0, 0);
        root.AddComponent<Panel>();
        var t = root.transform;
        Box("Sky", t, 320, 568, 640, 1136, Night, 0, 0);
        Text("Title", t, 320, 1104, 600, "夜店のしかけ Gimmicks", 34, UiStyle.LanternGlow, 2, bold: true);

        // Each call makes a section and passes its transform on to be filled. The tops go down the
        // page by the height of the section above plus 8, so changing one height means moving all
        // the sections below it.
        Keypad(Section("Keypad", t, 1076, 236, "テンキー", $"答え {KeypadAnswer}"));
        Lanterns(Section("Lanterns", t, 832, 170, "ちょうちん", $"赤 黄 青 にそろえる"));
        DragAndRub(Section("Drag", t, 654, 190, "ドラッグ・こする", "風船を動かす・こすって当てる"));
        Gestures(Section("Gestures", t, 456, 250, "はじく・つまむ・ふる", "ホイール Ctrl+ドラッグ ←→"));
        Triggers(Section("Triggers", t, 198, 190, "たたく・まわす", "長押し・二度打ち"));

        // Sparks under the pointer, over everything.
        var sparks = Obj("TapSparks", t, 0, 0);
        // With a rate of 0 this emitter gives sparks only when TapEffect calls Emit on a press.
        // Depth 40 is far above the deepest layer of the sections, which is 8.
        var burst = Obj("Burst", sparks.transform, 0, 0).AddComponent<ParticleEmitter>();
        burst.depth = 40; burst.rate = 0; burst.lifetime = 0.6f; burst.speedMin = 90; burst.speedMax = 220;
        burst.startSize = 12; burst.endSize = 2; burst.startColor = UiStyle.LanternGlow; burst.endColor = new Color(1f, 0.55f, 0.2f, 0);
        burst.gravity = new Vector2(0, -160); burst.seed = 5;
        var trail = Obj("Trail", sparks.transform, 0, 0).AddComponent<ParticleEmitter>();
        trail.depth = 40; trail.rate = 40; trail.lifetime = 0.45f; trail.speedMin = 10; trail.speedMax = 40;
        trail.startSize = 9; trail.endSize = 1; trail.startColor = new Color(1f, 0.88f, 0.54f, 0.9f); trail.endColor = new Color(1f, 0.4f, 0.3f, 0);
        // Although it plays on enable, TapEffect.Start stops the trail, and from then on it runs
        // only between a press and its release.
        trail.gravity = Vector2.Zero; trail.seed = 9; trail.playOnEnable = true;
        var fx = root.AddComponent<TapEffect>();
        // TapEffect moves only the parent object; both emitters are its children and so come along
        // to the pointer.
        fx.obj = sparks; fx.tapEffect = burst; fx.drugEffect = trail; fx.emit = 14;
    }

    static void Keypad(Transform s)
    {
        var pad = s.gameObject.AddComponent<Quest_Tenkey>();
        pad.answer_text = KeypadAnswer;
        // Matches the four display slots and the length of the answer; a fifth digit is ignored.
        // The entry is compared as text, so the leading 0 of the answer has to be typed.
        pad.input_max = 4;
        // A full entry waits for the check key, which leaves the player time to empty it with the
        // reset key.
        pad.autocheck = false;
        // The display: four dial windows, empty until a digit arrives.
        var display = Box("DisplayBg", s, -215, 0, 190, 76, Color.Hex("#0d0b1f"), 2, 10);
        display.outlineWidth = 2;
        display.outlineColor = new Color(1f, 0.7f, 0.28f, 0.6f);
        for (int i = 0; i < 4; i++)
        {
            // The slots stand at -281, -237, -193 and -149, evenly about the display's centre at
            // -215.
            var slot = Obj($"Slot{i}", s, -281 + 44 * i, 0);
            slot.transform.localScale = new Vector3(0.42f, 0.42f, 1);
            var r = slot.AddComponent<SpriteRenderer>();
            r.spriteName = "stages/locks/st03_dial_0";
            r.sortingOrder = 4;
            r.enabled = false;
            var sc = slot.AddComponent<SpriteController>();
            // The position in the list must equal the digit drawn, because TenkeyInput passes the
            // digit straight to ChangeNum before it switches the slot's renderer on.
            sc.sprite.list = Enumerable.Range(0, 10).Select(d => $"stages/locks/st03_dial_{d}").ToList();
            sc.kiln_sprite = r;
            // The order of adding is the order of filling: the keypad writes the next digit into
            // the slot at index input_cnt.
            pad.display_num.Add(slot);
        }
        const string Ask = "4けた入れて ✓";
        var status = Text("KeypadStatus", s, -215, -66, 200, Ask, 22, UiStyle.TextOnDark, 3);
        pad.clear.Add(() => { status.text = "ひらいた！"; status.color = UiStyle.LanternGlow; });
        // The keypad empties itself after a second without raising an event, so this message stays
        // until the × key or a right answer replaces it.
        pad.ng.Add(() => { status.text = "ちがうみたい…"; status.color = Pink; });

        // A key is drawn at the size of its pressed picture (96) and shown at 66.
        const float Shown = 66f / 96f;
        GameObject Key(string name, float x, float y, string caption, int code, Color face)
        {
            var key = Obj(name, s, x, y);
            // The scale shrinks face, label and hit box together: 96 becomes 66, which leaves 2
            // units between keys set 68 apart.
            key.transform.localScale = new Vector3(Shown, Shown, 1);
            var f = Box(name + "Face", key.transform, 0, 0, 96, 96, face, 3, 18);
            f.outlineWidth = 4;
            f.outlineColor = UiStyle.Outline;
            // The keypad switches the key's own renderer on for its pressed look.
            var r = key.AddComponent<SpriteRenderer>();
            r.spriteName = "stages/locks/st04_btn_down";
            r.sortingOrder = 4;
            r.enabled = false;
            Text(name + "Label", key.transform, 0, 0, 96, caption, 44, UiStyle.TextOnDark, 6, bold: true);
            // This collider is also the key's on/off switch: the keypad disables it while a wrong
            // entry is shown, and on the digit keys once the answer is found.
            Hit(key, 96, 96);
            key.AddComponent<EventTrigger>().onClick.Add(() =>
            {
                pad.TenkeyInput(code);
                // TenkeyInput handles a reset before it returns, so input_state is already cleared
                // here and the prompt comes back at once.
                if (code == Quest_Tenkey.ResetCode && pad.input_state == "") { status.text = Ask; status.color = UiStyle.TextOnDark; }
            });
            return key;
        }

        // 1 to 5 over 6 to 9 and 0.
        for (int d = 0; d < 10; d++)
        {
            // Digit 1 takes place 0 and digit 0 the last place, 9. Digit 7 gets place 6, so column
            // 1 of the lower row, at x -17 and y -38.
            int place = d == 0 ? 9 : d - 1;
            // The loop runs from 0 although 0 is drawn last, because the keypad expects the key at
            // index k to enter digit k.
            pad.input_obj.Add(Key($"Key{d}", -85 + 68 * (place % 5), place < 5 ? 34 : -38, d.ToString(), d, Wood));
        }
        // Check and reset are kept out of input_obj, whose indexes stand for digits; the keypad
        // reaches them through these two fields.
        pad.btn_check = Key("KeyCheck", 264, 34, "✓", Quest_Tenkey.CheckCode, Color.Hex("#3a7d44"));
        pad.btn_reset = Key("KeyReset", 264, -38, "×", Quest_Tenkey.ResetCode, Color.Hex("#8d2a24"));
    }

    static void Lanterns(Transform s)
    {
        var row = s.gameObject.AddComponent<Quest_ToggleObject>();
        row.mode = Quest_ToggleObject.Mode.Color;
        // States wrap to 0 at this number, and each state indexes change_color, so the list needs
        // at least as many colours.
        row.input_max = 3;
        row.answer_text = LanternAnswer;
        // Blue is state 0, yellow 1 and red 2. From the start, two taps on the first lantern, one
        // on the second and none on the third give "210", which is red, yellow, blue.
        row.change_color.AddRange([Blue, Yellow, UiStyle.LanternRed]);
        for (int i = 0; i < 3; i++)
        {
            // A for loop has a single i shared by all its closures. Without this copy every
            // lantern would send 3, the value after the loop, which is no valid index.
            int index = i;
            var lantern = Obj($"Lantern{i}", s, -220 + 120 * i, -14);
            Box($"Lantern{i}Cap", lantern.transform, 0, 44, 40, 12, UiStyle.Outline, 3, 3);
            // Starts blue because the row counts the scene's own look as state 0 and shows nothing
            // by itself at the start.
            var body = Face(lantern, 72, 84, Blue, 4, 30, 3, UiStyle.Outline);
            Box($"Lantern{i}Glow", lantern.transform, 0, 0, 30, 50, new Color(1f, 0.88f, 0.54f, 0.55f), 5, 15);
            Hit(lantern, 80, 100);
            lantern.AddComponent<EventTrigger>().onClick.Add(() => row.ToggleInput(index));
            // Has to happen before the row's Start, which sizes its list of states by the number
            // of objects found here.
            row.input_objs.Add(lantern);
        }
        var ok = Obj("LanternCheck", s, 200, -14);
        var okFace = Face(ok, 150, 70, UiStyle.Indigo, 3, 14, 3, UiStyle.Lantern);
        var okText = Text("LanternCheckLabel", ok.transform, 0, 0, 150, "たしかめる", 24, UiStyle.TextOnDark, 4, bold: true);
        Hit(ok, 150, 70);
        // The row does not bind btn_ok itself, so the tap is wired here. A wrong combination
        // changes nothing, as the row has no handler list for it.
        ok.AddComponent<EventTrigger>().onClick.Add(() => row.ToggleInput(Quest_Tenkey.CheckCode));
        row.btn_ok = ok;
        row.clear.Add(() => { okText.text = "ひらいた！"; okFace.color = Color.Hex("#3a7d44"); });
    }

    static void DragAndRub(Transform s)
    {
        // A yo-yo balloon that can be dragged along its rail, kept within it.
        Box("Rail", s, -140, -20, 300, 10, WoodLight, 2, 5);
        var balloon = Obj("Balloon", s, -260, -20);
        var skin = Face(balloon, 72, 72, Pink, 4, 36, 3, UiStyle.Outline);
        Box("BalloonShine", balloon.transform, -14, 14, 18, 18, new Color(1, 1, 1, 0.5f), 5, 9);
        Hit(balloon, 72, 72);
        var drug = balloon.AddComponent<Drug>();
        drug.limit_on = true;
        drug.limit_min = new Vector3(-260, -20, -1);
        // Both limits have the same y, so only x has room to change: 240 units, from the balloon's
        // starting point rightwards.
        drug.limit_max = new Vector3(-20, -20, 1);

        // A scratch card over a lucky slip: rub it away.
        Box("SlipPaper", s, 180, -18, 200, 110, Color.Hex("#fdf6e3"), 2, 8);
        Text("Slip", s, 180, -18, 190, "大あたり", 40, UiStyle.LanternRed, 3, bold: true);
        var frost = Obj("ScratchCard", s, 180, -18);
        frost.tag = InputRay.TouchTag;
        // The card's alpha lives on its renderer; the silver and its word follow it.
        var sheet = frost.AddComponent<SpriteRenderer>();
        // Depths 7 and 8 put the silver and its word over the slip, which lies at 2 and 3.
        var silver = Box("ScratchSilver", frost.transform, 0, 0, 200, 110, Color.Hex("#b9bdd6"), 7, 8);
        silver.outlineWidth = 3;
        silver.outlineColor = UiStyle.Outline;
        var word = Text("ScratchWord", frost.transform, 0, 0, 190, "こすってね", 26, UiStyle.TextOnLight, 8, bold: true);
        Hit(frost, 200, 110);
        frost.AddComponent<Scrub>();
        // Runs each frame because the fading alpha is only a value on the renderer; without the
        // copy the card would stay opaque however long it is rubbed.
        frost.AddComponent<Readout>().step = () => silver.alpha = word.alpha = sheet.color.a;
    }

    static void Gestures(Transform s)
    {
        // Flick area.
        var pad = Obj("FlickPad", s, -200, -10);
        var padFace = Face(pad, 180, 150, UiStyle.Indigo, 3, 16, 3, Blue);
        pad.tag = InputRay.TouchTag;
        Hit(pad, 180, 150);
        var arrow = Text("FlickArrow", pad.transform, 0, 10, 170, "・", 56, UiStyle.LanternGlow, 4, bold: true);
        Text("FlickCaption", pad.transform, 0, -52, 170, "はじく", 22, UiStyle.TextOnDark, 4);
        var swipe = pad.AddComponent<Swipe>();
        // Each direction just overwrites the arrow, so the last flick stays on view.
        swipe.swipe_up.Add(() => arrow.text = "↑");
        swipe.swipe_down.Add(() => arrow.text = "↓");
        swipe.swipe_left.Add(() => arrow.text = "←");
        swipe.swipe_right.Add(() => arrow.text = "→");

        // Pinch: a lantern that grows and shrinks with the pinch, and its meter.
        var zoom = Obj("PinchLantern", s, 10, 0);
        var pinch = zoom.AddComponent<Pinch>();
        pinch.pinch_target = zoom;
        var body = Box("PinchBody", zoom.transform, 0, 0, 60, 70, UiStyle.LanternRed, 4, 26);
        body.outlineWidth = 3; body.outlineColor = UiStyle.Outline;
        Box("PinchGlow", zoom.transform, 0, 0, 26, 42, UiStyle.LanternGlow, 5, 13);
        var meterBg = Box("PinchMeterBg", s, 10, -92, 180, 14, Color.Hex("#0d0b1f"), 3, 7);
        meterBg.outlineWidth = 2;
        meterBg.outlineColor = new Color(1f, 0.7f, 0.28f, 0.5f);
        var meter = Box("PinchMeter", s, 10, -92, 2, 10, UiStyle.Lantern, 4, 5);
        var value = Text("PinchValue", s, 10, -64, 180, "つまむ 0.00", 22, UiStyle.TextOnDark, 4);
        float shown = 0;
        s.gameObject.AddComponent<Readout>().step = () =>
        {
            float z = pinch.zoom_value;
            // Skips the layout and the new string while the value stands still. Starting at 0 is
            // right because the lantern, meter and label are built for a zoom of 0.
            if (z == shown) return;
            shown = z;
            // A zoom of 1 gives 1.6 times the size, 0 the plain size and -1 gives 0.4.
            float k = 1f + 0.6f * z;
            zoom.transform.localScale = new Vector3(k, k, 1);
            meter.width = Math.Max(2f, 88f * Math.Abs(z));
            // The centre moves by half the bar's width, so one end stays at x 10 and the bar grows
            // to the side of the sign. At 0.5 it is 44 wide and runs from 10 to 54; at -0.5 from
            // -34 to 10.
            meter.transform.localPosition = new Vector3(10 + 44f * z, -92, 0);
            value.text = $"つまむ {z:+0.00;-0.00;0.00}";
        };

        // Shake: a wind bell that rings after three swings.
        var bellRoot = Obj("WindBell", s, 210, 10);
        Box("BellString", bellRoot.transform, 0, 50, 4, 40, UiStyle.TextOnDark, 3, 2);
        var bell = Box("BellGlass", bellRoot.transform, 0, 14, 64, 52, new Color(0.63f, 0.85f, 0.95f, 0.85f), 4, 26);
        bell.outlineWidth = 3; bell.outlineColor = UiStyle.Outline;
        var strip = Box("BellStrip", bellRoot.transform, 0, -36, 22, 46, Yellow, 4, 4);
        var count = Text("ShakeCount", s, 210, -92, 180, "ふる 0 / 3", 22, UiStyle.TextOnDark, 4);
        var shake = bellRoot.AddComponent<Shake>();
        shake.sensitivity = 1.2f;
        // The label's first text has this 3 written out, so change both together.
        shake.shake_max = 3;
        shake.shake_event.Add(() => { count.text = "チリン♪"; count.color = UiStyle.LanternGlow; bell.color = new Color(0.75f, 0.95f, 1f, 1f); });
        int counted = 0;
        bellRoot.AddComponent<Readout>().step = () =>
        {
            // The clamp holds the strip within 30 degrees either way; an acceleration of 0.5 turns
            // it to -10.
            strip.transform.localEulerAngles = new Vector3(0, 0, -Math.Clamp(Input.acceleration.X, -1.5f, 1.5f) * 20f);
            // The assignment inside the text also remembers the count, so the label is rewritten
            // only when it changes. The shake_clear test keeps a late count from replacing the
            // ringing text.
            if (!shake.shake_clear && shake.shake_cnt != counted) count.text = $"ふる {counted = shake.shake_cnt} / {shake.shake_max}";
        };
    }

    static void Triggers(Transform s)
    {
        var drum = Obj("Drum", s, -160, -14);
        var head = Face(drum, 120, 100, WoodLight, 3, 40, 4, UiStyle.Outline);
        var skin = Box("DrumSkin", drum.transform, 0, 6, 96, 60, Color.Hex("#fdf6e3"), 4, 28);
        Box("DrumBand", drum.transform, 0, -30, 120, 10, UiStyle.LanternRed, 5, 3);
        Hit(drum, 120, 100);
        var trigger = drum.AddComponent<KilnEventTrigger>();
        var said = Text("DrumSays", s, 40, 20, 240, "たたいてみて", 24, UiStyle.TextOnDark, 4);
        var tally = Text("DrumTally", s, 40, -30, 240, "0 回", 22, new Color(0.99f, 0.96f, 0.89f, 0.75f), 4);
        int beats = 0;
        trigger.On_Press.Add(() => { said.text = "ドン！"; skin.color = UiStyle.LanternGlow; });
        // A beat counts on release, not on press, and the skin gets its resting colour back here.
        trigger.On_Release.Add(() => { beats++; tally.text = $"{beats} 回"; skin.color = Color.Hex("#fdf6e3"); });
        trigger.On_DubClick.Add(() => said.text = "ドドン！（ダブル）");
        // Restores the skin when the pointer leaves the drum, so the lit look does not hang on a
        // release.
        trigger.On_Exit.Add(() => skin.color = Color.Hex("#fdf6e3"));
        float held = 0;
        trigger.On_Hold.Add(() =>
        {
            // Adds up frame times, so the long press is measured in seconds whatever the frame
            // rate.
            held += Time.deltaTime;
            if (held > 0.6f) said.text = "ドーーン（長押し）";
        });
        // Each press starts from zero; otherwise several short taps would add up to a long press.
        trigger.On_Press.Add(() => held = 0);

        // A dial that turns a quarter on each tap.
        var dial = Obj("TurnDial", s, 236, -14);
        var face = Face(dial, 80, 80, Green, 3, 40, 3, UiStyle.Outline);
        // Set off the centre and made a child of the dial, so that it turns along and makes the
        // turn of a round face visible.
        Box("TurnMark", dial.transform, 0, 24, 10, 28, UiStyle.Outline, 4, 4);
        Hit(dial, 80, 80);
        var turn = dial.AddComponent<ToggleRotation>();
        // The first entry equals the dial's look as built, and each further one is another -90
        // degrees.
        turn.change_rotation.AddRange([Vector3.Zero, new Vector3(0, 0, -90), new Vector3(0, 0, -180), new Vector3(0, 0, -270)]);
        dial.AddComponent<EventTrigger>().onClick.Add(turn.Change_Rotation);
    }
}
