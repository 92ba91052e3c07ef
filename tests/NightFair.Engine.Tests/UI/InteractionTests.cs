/*
 * Tests the interactive side of the UI through a UiHost, which loads a scene, feeds it pointer and
 * key input and records what is drawn. The classes cover hit testing, draw order, fading and
 * scrolling, then text input fields, then immediate-mode drawing. Scenes are built in the callback
 * given to Load, and objects needed later are captured in locals. Positions are in design units on
 * a 640 by 1136 screen with y growing upwards, so (320, 568) is the centre.
 */
using System.Numerics;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

public class HitAndDrawOrderTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Places a 200 by 100 button at the screen centre, relative to its parent. Its name is added
    /// to the shared click list, which therefore shows both who was hit and in what order.
    /// </summary>
    static Button MakeButton(string name, Transform? parent, int depth, List<string> clicks)
    {
        var w = UiHost.Widget<RectWidget>(name, parent, 320, 568, 200, 100, depth);
        w.gameObject.AddComponent<BoxCollider2D>();
        var b = w.gameObject.AddComponent<Button>();
        b.onClick.Add(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Covers the whole screen and has a collider but no click handler, so a tap it takes leaves no
    /// trace in the click list.
    /// </summary>
    static Widget MakeBlocker(Transform? parent, int depth)
    {
        var w = UiHost.Widget<Widget>("Blocker", parent, 320, 568, 640, 1136, depth);
        w.gameObject.AddComponent<BoxCollider2D>();
        return w;
    }

    [Theory]
    [InlineData(5, 0, "")]          // the blocker is in front: it takes the tap
    [InlineData(0, 5, "Button")]    // the button is in front
    [InlineData(0, 0, "")]          // same depth: the later one in the hierarchy (the blocker) wins
    public void Tap_goes_to_the_front_most_by_widget_depth(int blockerDepth, int buttonDepth, string expected)
    {
        var clicks = new List<string>();
        _ui.Load(_ =>
        {
            // The button is created first, which makes the blocker the later sibling; the
            // equal-depth case depends on this order.
            MakeButton("Button", null, buttonDepth, clicks);
            MakeBlocker(null, blockerDepth);
        });
        _ui.Host.TapDesign(new Vector2(320, 568));
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Panel_depth_comes_before_widget_depth_and_a_group_that_does_not_block_lets_taps_through()
    {
        var clicks = new List<string>();
        CanvasGroup? group = null;
        _ui.Load(_ =>
        {
            var front = UiHost.Obj("FrontPanel");
            // Panel 10 beats panel 1, so this button at widget depth 0 is in front of the blocker
            // at widget depth 999.
            front.AddComponent<Panel>().depth = 10;
            MakeButton("Button", front.transform, 0, clicks);
            var back = UiHost.Obj("BackPanel");
            back.AddComponent<Panel>().depth = 1;
            MakeBlocker(back.transform, 999);
            var over = UiHost.Obj("Overlay");
            over.AddComponent<Panel>().depth = 20;
            // The overlay's panel is the front-most, so its blocker swallows the first tap until
            // the group stops blocking.
            group = over.AddComponent<CanvasGroup>();
            MakeBlocker(over.transform, 0);
        });
        _ui.Host.TapDesign(new Vector2(320, 568));
        Assert.Empty(clicks);
        group!.blocksRaycasts = false;
        _ui.Host.TapDesign(new Vector2(320, 568));
        // Exactly one entry: the second tap gets through, and the swallowed first one is not
        // delivered late.
        Assert.Equal(new[] { "Button" }, clicks);
    }

    [Fact]
    public void A_button_under_a_group_that_is_not_interactable_takes_the_tap_but_does_nothing()
    {
        var clicks = new List<string>();
        CanvasGroup? group = null;
        Button? b = null;
        _ui.Load(_ =>
        {
            var root = UiHost.Obj("Root");
            group = root.AddComponent<CanvasGroup>();
            b = MakeButton("Button", root.transform, 0, clicks);
        });
        // Only the group changes. The button reports itself disabled through it and works again
        // once the group is interactable.
        group!.interactable = false;
        _ui.Host.Tap("Button");
        Assert.Empty(clicks);
        Assert.False(b!.isEnabled);
        group.interactable = true;
        _ui.Host.Tap("Button");
        Assert.Single(clicks);
    }

    [Fact]
    public void Pressed_button_shows_its_pressed_colour_and_shrinks_until_released()
    {
        Button? b = null;
        _ui.Load(_ => b = MakeButton("Button", null, 0, new List<string>()));
        var w = b!.GetComponent<Widget>()!;
        // The pointer is driven by hand because the state between press and release has to be
        // observed. It works in window coordinates, hence the conversion from design units.
        _ui.Host.Pointer.MousePosition = _ui.Host.Host.Viewport.DesignToWindow(new Vector2(320, 568));
        _ui.Host.Pointer.MouseHeld[0] = true;
        _ui.Host.Step();
        Assert.True(b.isPressed);
        // The green channel stands in for the whole colour here, compared to 3 decimals.
        Assert.Equal(b.pressed.g, w.color.g, 3);
        Assert.Equal(b.pressedScale, w.transform.localScale.X, 3);
        _ui.Host.Pointer.MouseHeld[0] = false;
        _ui.Host.Step();
        // A single step after the release is enough to bring the scale back to 1.
        Assert.Equal(1f, w.transform.localScale.X, 3);
        Assert.NotEqual(b.pressed.g, w.color.g);
    }

    [Fact]
    public void Draw_order_is_camera_depth_then_panel_depth_then_widget_depth_then_hierarchy()
    {
        _ui.Load(_ =>
        {
            var ui = new GameObject("UiCam");
            ui.transform.position = new Vector3(320, 568, -10);
            var uiCam = ui.AddComponent<Camera>();
            uiCam.depth = 10;
            // The mask has one bit per layer: this camera sees layer 5 and the world camera, with
            // mask 1, sees layer 0.
            uiCam.cullingMask = 1 << 5;
            var world = new GameObject("WorldCam");
            world.transform.position = new Vector3(320, 568, -10);
            world.AddComponent<Camera>().cullingMask = 1;

            var top = UiHost.Obj("TopPanel"); top.AddComponent<Panel>().depth = 2; top.layer = 5;
            var low = UiHost.Obj("LowPanel"); low.AddComponent<Panel>().depth = 1; low.layer = 5;
            // Expected order: World first despite depth 100, because its camera comes first; then
            // the lower panel with C and D (tied at 3, so in creation order) and B at 9; then A,
            // whose depth 0 doesn't matter as its panel is higher.
            Add("A", top.transform, 0, 5);
            Add("B", low.transform, 9, 5);
            Add("C", low.transform, 3, 5);
            Add("D", low.transform, 3, 5);
            Add("World", null, 100, 0);
        });
        var order = _ui.Renderer.DrawList.Commands.Where(c => c.Owner is Widget).Select(c => ((Widget)c.Owner!).name).ToArray();
        Assert.Equal(new[] { "World", "C", "D", "B", "A" }, order);
        Assert.Equal(order.Length + 1, _ui.Backend.Calls.Count); // and the background, all sent
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_overlay_camera_alone_draws_and_hits_its_layers_above_a_scene_with_or_without_cameras(bool sceneCamera)
    {
        var hits = new List<string>();
        _ui.Load(_ =>
        {
            if (sceneCamera)
            {
                var world = new GameObject("WorldCam");
                world.transform.position = new Vector3(320, 568, -10);
                world.AddComponent<Camera>(); // sees every layer
            }
            var kit = new GameObject("KitCam");
            kit.transform.position = new Vector3(320, 568, -10);
            var cam = kit.AddComponent<Camera>();
            cam.depth = 50;
            // Restricts this camera to layer 29. The world camera's mask includes that layer too,
            // so Shade would be drawn twice if an overlay's layers were not left to the overlay
            // alone.
            cam.cullingMask = 1 << 29;
            cam.overlay = true;

            // Fills the screen at widget depth 50 and stays on a layer the overlay camera doesn't
            // see. It must be drawn and tappable even in the case without a scene camera.
            var game = UiHost.Widget<RectWidget>("Game", null, 320, 568, 640, 1136, 50);
            game.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(640, 1136);
            game.gameObject.AddComponent<Button>().onClick.Add(() => hits.Add("Game"));
            var shade = UiHost.Widget<RectWidget>("Shade", null, 320, 568, 200, 200, 0);
            shade.gameObject.layer = 29;
            shade.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(200, 200);
            shade.gameObject.AddComponent<Button>().onClick.Add(() => hits.Add("Shade"));
        });
        var order = _ui.Renderer.DrawList.Commands.Where(c => c.Owner is Widget).Select(c => ((Widget)c.Owner!).name).ToArray();
        // Drawn once each, the overlay last although its widget's depth is lower.
        Assert.Equal(new[] { "Game", "Shade" }, order);
        // Shade spans 220 to 420 by 468 to 668. The first tap misses it and reaches Game; the
        // second lies on both and must go to Shade.
        _ui.Host.TapDesign(new Vector2(100, 300));
        _ui.Host.TapDesign(new Vector2(320, 568));
        Assert.Equal(new[] { "Game", "Shade" }, hits);
    }

    /// <summary>
    /// The layer decides which of the two cameras draws the widget.
    /// </summary>
    static void Add(string name, Transform? parent, int depth, int layer)
    {
        var w = UiHost.Widget<RectWidget>(name, parent, 320, 568, 10, 10, depth);
        w.gameObject.layer = layer;
    }

    [Fact]
    public void Alpha_of_widgets_panels_and_groups_fades_the_widgets_below_and_hidden_ones_are_not_drawn()
    {
        RectWidget? child = null;
        _ui.Load(_ =>
        {
            var root = UiHost.Obj("Root");
            root.AddComponent<Panel>().alpha = 0.5f;
            var parent = UiHost.Widget<RectWidget>("Parent", root.transform, 320, 568, 100, 100);
            parent.alpha = 0.5f;
            child = UiHost.Widget<RectWidget>("Child", parent.transform, 0, 0, 10, 10, 1);
            child.color = new Color(1, 0, 0, 0.8f);
        });
        // The factors multiply: 0.5 from the panel, 0.5 from the parent and 0.8 from the child's
        // own colour give 0.2.
        Assert.Equal(0.2f, child!.finalAlpha, 3);
        // The child is drawn after its parent, so the last call is the child's.
        var drawn = _ui.Backend.Calls.Last();
        Assert.Equal(0.2f, drawn.Tint.a, 3);
        // Red stays at 1, so fading goes into the tint's alpha alone and the colour is not
        // premultiplied.
        Assert.Equal(1f, drawn.Tint.r);
        child.enabled = false;
        _ui.Host.Step();
        Assert.DoesNotContain(_ui.Renderer.DrawList.Commands, c => c.Owner == child);
    }

    [Fact]
    public void A_missing_sprite_draws_a_placeholder_and_is_reported_once()
    {
        _ui.Load(_ =>
        {
            // Three widgets share one missing name, which separates reporting per name from
            // reporting per widget.
            for (int i = 0; i < 3; i++)
                UiHost.Widget<SpriteWidget>("S" + i, null, 100 + i * 50, 100, 40, 40).spriteName = "nowhere/ghost";
        });
        _ui.Host.Step(2);
        // Still three after further steps, so the recorded calls cover one frame, while the log
        // below gathers entries over all frames and must hold just one.
        Assert.Equal(3, _ui.Backend.Calls.Count(c => c.Kind == DrawKind.Quad && c.Missing && c.Texture == "nowhere/ghost"));
        Assert.Equal(1, _ui.Host.LogCapture.Count("nowhere/ghost"));
    }

    [Fact]
    public void Scroll_view_clips_its_content_and_drags_within_its_bounds()
    {
        ScrollView? sv = null;
        Transform? content = null;
        _ui.Load(_ =>
        {
            var view = UiHost.Obj("View", null, 320, 568);
            var p = view.AddComponent<Panel>();
            p.clipping = true;
            // The region is centred on the view at (320, 568), which gives the clip rectangle
            // expected below: from 220, 518 with size 200 by 100.
            p.SetClipRegion(0, 0, 200, 100);
            var area = view.AddComponent<Widget>();
            area.width = 200; area.height = 100;
            view.AddComponent<BoxCollider2D>();
            sv = view.AddComponent<ScrollView>();
            content = UiHost.Obj("Content", view.transform).transform;
            for (int i = 0; i < 5; i++)
            {
                // Row centres go from 25 down to -175 in steps of 50. The five rows are 250 high
                // in a view of 100, so the content can move up by at most 150.
                var row = UiHost.Widget<RectWidget>("Row" + i, content, 0, 25 - i * 50, 200, 50);
                row.gameObject.AddComponent<BoxCollider2D>();
                // A row has a collider of its own, so a drag may start on a row instead of the
                // view and must still move the content as a whole.
                row.gameObject.AddComponent<ScrollDrag>();
            }
        });
        // Rows span 50 .. -200; the view -50 .. 50: the content must not leave a gap.
        _ui.Host.Step(30);
        // With the first row flush with the top of the view, thirty idle steps must not move the
        // content.
        Assert.Equal(0, content!.localPosition.Y, 1);
        var clipped = _ui.Backend.Calls.Where(c => c.Kind == DrawKind.Rect && c.Clip is not null).ToList();
        Assert.All(clipped, c => Assert.Equal(new RectF(220, 518, 200, 100), c.Clip!.Value));
        var vp = _ui.Host.Host.Viewport;
        // Drags 80 units upwards, so the content should move by roughly that much or more.
        _ui.Host.Drag(vp.DesignToWindow(new Vector2(320, 540)), vp.DesignToWindow(new Vector2(320, 620)));
        _ui.Host.Step(60);
        Assert.InRange(content.localPosition.Y, 70, 150.01f); // the flick coasts on, but not past the end
        // 460 units is far more than the content can travel, so the limit of 150 has to hold it
        // once it has settled.
        _ui.Host.Drag(vp.DesignToWindow(new Vector2(320, 540)), vp.DesignToWindow(new Vector2(320, 1000)));
        _ui.Host.Step(120);
        Assert.Equal(150, content.localPosition.Y, 1); // held at the last row
        // Takes effect at once: the position is read without another step.
        sv!.ResetPosition();
        Assert.Equal(0, content.localPosition.Y, 1);
    }
}

public class InputFieldTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds a field 400 by 60 at the screen centre, with its label as a child, a default text and
    /// a limit of 8 characters. The field is captured in a local because the scene is built inside
    /// the callback.
    /// </summary>
    InputField Make()
    {
        InputField? f = null;
        _ui.Load(_ =>
        {
            var bg = UiHost.Widget<RectWidget>("Field", null, 320, 568, 400, 60);
            bg.gameObject.AddComponent<BoxCollider2D>();
            var l = UiHost.Widget<Label>("Text", bg.transform, 0, 0, 380, 40, 1);
            f = bg.gameObject.AddComponent<InputField>();
            f.label = l;
            f.defaultText = "名前";
            f.characterLimit = 8;
        });
        return f!;
    }

    [Fact]
    public void Takes_typed_and_committed_text_pastes_deletes_and_submits()
    {
        var f = Make();
        var changes = new List<string>();
        var submits = new List<string>();
        f.onChange.Add(v => changes.Add(v));
        f.onSubmit.Add(v => submits.Add(v));
        // The label shows the default text while the field is empty and unselected, but value
        // remains an empty string.
        Assert.Equal("名前", f.label!.text);
        // No field is selected yet, so the typed text must go nowhere.
        _ui.Host.Type("ignored");
        Assert.Equal("", f.value);

        _ui.Host.Tap("Field");
        Assert.True(f.isSelected);
        // Selecting the empty field clears the default text from the label.
        Assert.Equal("", f.label.text);
        _ui.Host.Type("ab");
        _ui.Host.Type("夜店");          // an input method's commit arrives as typed text
        // The clipboard backend is static; an in-memory one keeps the paste independent of the
        // system clipboard.
        var clip = new MemoryClipboard { Text = "提灯ですよ" };
        Clipboard.Backend = clip;
        // Control has to be held while V is pressed, and is let go before the keys that follow so
        // that they arrive unmodified.
        _ui.Host.Pointer.KeysHeld.Add(Key.LeftControl);
        _ui.Host.PressKey(Key.V);
        _ui.Host.Pointer.KeysHeld.Remove(Key.LeftControl);
        // Four characters are in already, so the first four of the five pasted ones fit and よ is
        // dropped.
        Assert.Equal("ab夜店提灯です", f.value); // cut at the limit of 8
        _ui.Host.PressKey(Key.Backspace);
        Assert.Equal("ab夜店提灯で", f.value);
        _ui.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "ab夜店提灯で" }, submits);
        // The last change reported matches the submitted text, so deleting raises onChange as
        // well.
        Assert.Equal("ab夜店提灯で", changes[^1]);
        Assert.Equal(f.value, f.label.text);

        // The field spans 120 to 520 by 538 to 598, so this tap lands outside it and ends the
        // selection.
        _ui.Host.TapDesign(new Vector2(50, 50));
        Assert.False(f.isSelected);
        f.value = "";
        // Clearing the value from code brings the default text back without another step.
        Assert.Equal("名前", f.label.text);
    }

    [Fact]
    public void Markup_typed_into_a_field_is_shown_as_written()
    {
        var f = Make();
        _ui.Host.Tap("Field");
        // In a label this would read as a colour tag and vanish from the drawn text; a field must
        // pass it through literally.
        _ui.Host.Type("[ff0000]");
        _ui.Host.Step();
        Assert.Contains("[ff0000]", _ui.Backend.Texts);
    }
}

public class ImmediateModeTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Draws a translucent cover over the screen, then a box and a button, and counts the button's
    /// clicks.
    /// </summary>
    sealed class Overlay : Behaviour, IOnGui
    {
        public int Clicks;
        public float Alpha = 0.5f;
        public void OnGUI()
        {
            Gui.color = new Color(0, 0, 0, Alpha);
            Gui.DrawTexture(new RectF(0, 0, Gui.screenWidth, Gui.screenHeight), TextureLibrary.White);
            // Gui.color stays in force for later calls, so it is set back to white; otherwise the
            // box and button would be tinted like the cover.
            Gui.color = Color.white;
            Gui.Box(new RectF(10, 10, 300, 100), "Fade Manager");
            if (Gui.Button(new RectF(20, 55, 100, 20), "Load Level")) Clicks++;
        }
    }

    [Fact]
    public void Draws_over_the_widgets_and_reports_a_button_click()
    {
        Overlay? o = null;
        _ui.Load(_ =>
        {
            // A full-screen widget at depth 1000, to show that immediate-mode drawing lands above
            // even a high widget depth.
            UiHost.Widget<RectWidget>("Behind", null, 320, 568, 640, 1136, 1000);
            o = UiHost.Obj("Fader").AddComponent<Overlay>();
        });
        var calls = _ui.Backend.Calls;
        // Both full-screen rectangles are told apart by tint: the widget is opaque white and the
        // cover has alpha 0.5. Their positions in the call list give the draw order.
        int behind = calls.ToList().FindIndex(c => c.Kind == DrawKind.Rect && c.Dest.Width == 640 && c.Tint.a == 1 && c.Tint.r == 1);
        int cover = calls.ToList().FindIndex(c => c.Kind == DrawKind.Rect && c.Tint.a == 0.5f);
        Assert.True(behind >= 0 && cover > behind);
        Assert.Equal(new RectF(0, 0, 640, 1136), calls[cover].Dest);
        Assert.Contains("FadeManager", _ui.Backend.Texts);
        // (20, 55) from the top left is (20, 1081) in design units.
        _ui.Host.TapDesign(new Vector2(70, 1136 - 65));
        // The button spans 20 to 120 by 55 to 75, so its centre is (70, 65) from the top left and
        // (70, 1071) in design units. One tap must count once, although OnGUI runs again in later
        // frames.
        Assert.Equal(1, o!.Clicks);
        // This point is outside the button, so the count must stay at 1.
        _ui.Host.TapDesign(new Vector2(400, 400));
        Assert.Equal(1, o.Clicks);
    }
}
