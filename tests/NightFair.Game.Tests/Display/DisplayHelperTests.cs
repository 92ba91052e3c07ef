/*
 * Checks the camera, texture and sprite helpers against worked numbers. The camera tests set a
 * screen size, add a component to a new object and read what it did to the camera; the scrolling
 * and fading tests step the host's clock instead. A screen size has to be set before the component
 * is added, because several results are read with no frame in between. The screen overrides are
 * static, so Dispose resets them to keep them out of other tests.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.Display;

public class DisplayHelperTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose()
    {
        Device.Reset();
        _host.Dispose();
    }

    void Screen(int w, int h)
    {
        Device.ScreenWidthOverride = w;
        Device.ScreenHeightOverride = h;
    }

    /// <summary>
    /// Width, height and the expected viewport as x, y, width, height to two decimals, or null
    /// where the aspect equals that of 640 x 1136. For 1080 x 2340, 0.4615 / 0.5634 gives the
    /// height 0.82, and half of the rest is the bar of 0.09. 1536 x 2048 is wider, so 0.5634 / 0.75
    /// gives the width 0.75 and bars at the sides.
    /// </summary>
    public static TheoryData<int, int, float[]?> Viewports => new()
    {
        { 1080, 2340, new[] { 0f, 0.09f, 1f, 0.82f } },
        { 1536, 2048, new[] { 0.12f, 0f, 0.75f, 1f } },
        { 640, 1136, null },
        { 1080, 1920, new[] { 0f, 0f, 1f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void The_aspect_fitter_bars_the_sides_or_top_and_bottom_and_then_removes_itself(int w, int h, float[]? expected)
    {
        Screen(w, h);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var fit = cam.gameObject.AddComponent<CameraAspectComponents>();
        // Read before the step, because the component has removed itself after it.
        var rect = fit.viewport;
        _host.Step();
        Assert.Null(cam.GetComponent<CameraAspectComponents>());
        if (expected is null) Assert.Null(rect);
        else Assert.Equal(new RectF(expected[0], expected[1], expected[2], expected[3]), rect);
        // The camera itself has it: equal aspects leave the whole screen.
        Assert.Equal(expected is null ? Viewport.FullRect : new RectF(expected[0], expected[1], expected[2], expected[3]), cam.rect);
    }

    [Fact]
    public void A_camera_with_a_viewport_draws_and_takes_taps_only_in_its_part_of_the_screen()
    {
        var renderer = new UiRenderer(new HeadlessRenderBackend());
        _host.Host.AddRenderer(renderer);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(320, 568, -100);
        // The viewport the fitter gives for 1080 x 2340, set by hand while the window stays 640 x
        // 1136.
        cam.rect = new RectF(0, 0.09f, 1, 0.82f);
        var back = new GameObject("Back");
        back.transform.position = new Vector3(320, 568, 0);
        var widget = back.AddComponent<RectWidget>();
        widget.width = 640;
        widget.height = 1136;
        back.AddComponent<BoxCollider2D>().size = new Vector2(640, 1136);
        _host.Step();

        // 640 x 1136 window: the part is 640 x 931.5 from y 102.2; the design fits it at 0.82, centred.
        var dest = Assert.Single(renderer.DrawList.Commands, c => ReferenceEquals(c.Owner, widget)).Dest;
        // 640 x 0.82 is 524.8, and the 115.2 left over is split into 57.6 on each side.
        Assert.Equal(57.6f, dest.X, 1);
        Assert.Equal(102.2f, dest.Y, 1);
        Assert.Equal(524.8f, dest.Width, 1);
        Assert.Equal(931.5f, dest.Height, 1);

        var pointer = _host.Runtime.GetSystem<PointerSystem>()!;
        Assert.Equal(back, pointer.HitTest(new Vector2(320, 568)).target);
        // Above the camera's part (the window's top 9 %) nothing is hit.
        Assert.Null(pointer.HitTest(new Vector2(320, 1100)).target);
    }

    /// <summary>
    /// Width, height, expected orthographic size and whether the background changes. 1080 x 2340
    /// gives 320 x 2340 / 1080 = 693.33, which keeps the view 640 wide. Exactly 9:16 is not
    /// narrower, so it keeps the size 5 like the wider screen.
    /// </summary>
    public static TheoryData<int, int, float, bool> Sizes2 => new()
    {
        { 1080, 2340, 693.33f, true },
        { 1080, 1920, 5f, false },
        { 1536, 2048, 5f, false },
    };

    [Theory]
    [MemberData(nameof(Sizes2))]
    public void The_second_fitter_widens_the_view_of_screens_narrower_than_9_16(int w, int h, float size, bool tinted)
    {
        Screen(w, h);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.gameObject.AddComponent<CameraAspectComponents2>();
        Assert.Equal(size, cam.orthographicSize, 2);
        Assert.Equal(tinted, cam.backgroundColor.Equals(new Color(0, 0, 0, 0.1f)));
    }

    /// <summary>
    /// The base view is 12.8 wide and 19.2 high, so the size is 9.6 to keep the height or 6.4 /
    /// aspect to keep the width. Both takes the larger: 6.4 / 0.4615 = 13.87 for 1080 x 2340, but
    /// 9.6 for 1536 x 2048, where the width alone would give 8.53.
    /// </summary>
    public static TheoryData<CameraSizeUpdater.BaseType, int, int, float> Sizes => new()
    {
        { CameraSizeUpdater.BaseType.Both, 1280, 1920, 9.6f },
        { CameraSizeUpdater.BaseType.Both, 1536, 2048, 9.6f },
        { CameraSizeUpdater.BaseType.Both, 1080, 2340, 13.87f },
        { CameraSizeUpdater.BaseType.Width, 1536, 2048, 8.53f },
        { CameraSizeUpdater.BaseType.Height, 1080, 2340, 9.6f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_updater_keeps_the_base_dimension(CameraSizeUpdater.BaseType type, int w, int h, float size)
    {
        Screen(w, h);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var up = cam.gameObject.AddComponent<CameraSizeUpdater>();
        up._baseType = type;
        // The type is set after the component was added, so the size has to be computed again
        // here.
        up.OnValidate();
        Assert.Equal(size, cam.orthographicSize, 2);
    }

    [Fact]
    public void The_size_updater_recomputes_only_when_the_aspect_changed()
    {
        Screen(1280, 1920);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var up = cam.gameObject.AddComponent<CameraSizeUpdater>();
        // The value 1 is a marker that any recomputing would overwrite. It outlasts the first call
        // because the screen is unchanged, and gives way once the aspect differs.
        cam.orthographicSize = 1;
        up.UpdateOrthographicSize();
        Assert.Equal(1, cam.orthographicSize);
        Screen(1080, 2340);
        up.UpdateOrthographicSize();
        Assert.Equal(13.87f, cam.orthographicSize, 2);
    }

    [Fact]
    public void The_texture_scrolls_against_its_speed_and_jumps_back_to_0_at_minus_1()
    {
        var go = new GameObject("Scroll");
        var tex = go.AddComponent<TextureWidget>();
        var scroll = go.AddComponent<GlobalTextureOffset>();
        scroll.speed = new Vector2(50, 0);
        _host.Step();
        Assert.Equal(scroll.speed, scroll.init_speed);
        // A speed of 50 moves the offset by about 0.5 a second, in the negative direction.
        _host.StepSeconds(1);
        Assert.InRange(scroll.offset_x, -0.52f, -0.48f);
        Assert.Equal(scroll.offset_x, tex.mainTextureOffset.X);
        // About 2.02 seconds in all would reach -1.01, so the offset has just jumped back and is
        // close to 0 again.
        _host.StepSeconds(1.02);
        Assert.InRange(scroll.offset_x, -0.05f, 0f);
        Assert.Equal(0, scroll.offset_y);
    }

    [Fact]
    public void A_scroller_without_a_texture_switches_itself_off()
    {
        var scroll = new GameObject("Scroll").AddComponent<GlobalTextureOffset>();
        _host.Step();
        Assert.False(scroll.enabled);
    }

    [Fact]
    public void The_stepped_scroller_moves_only_when_run_and_its_speed_can_be_restored()
    {
        var go = new GameObject("Scroll");
        go.AddComponent<TextureWidget>();
        var scroll = go.AddComponent<TextureOffset>();
        scroll.speed = new Vector2(0, 30);
        _host.StepSeconds(0.5);
        Assert.Equal(0, scroll.offset_y);
        // Half a second of frames has left the offset at 0; a single Run moves it.
        scroll.Run();
        Assert.True(scroll.offset_y < 0);
        scroll.SetSpeed(new Vector2(1, 1));
        // Brings back the speed set before the first frame, not the (1, 1) given to SetSpeed.
        scroll.InitSpeed();
        Assert.Equal(new Vector2(0, 30), scroll.speed);
    }

    [Fact]
    public void The_sprite_group_is_collected_once_in_name_order_and_fades_together()
    {
        var root = new GameObject("Group");
        foreach (var n in new[] { "b", "a", "c" })
        {
            var child = new GameObject(n);
            child.transform.SetParent(root.transform, false);
            child.AddComponent<SpriteWidget>();
        }
        // Its name would sort first, so its absence from the list shows that inactive children are
        // left out.
        var hidden = new GameObject("0hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<SpriteWidget>();
        hidden.SetActive(false);
        var parts = root.AddComponent<SpriteParts>();
        Assert.Equal(new[] { "a", "b", "c" }, parts.sprites.Select(s => s.name));

        // Switching the group off and on must not collect the same sprites a second time and make
        // 6 of them.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(3, parts.sprites.Count);

        // Fades out over 1 second. The alpha is 1 as soon as the routine starts, about 0.5
        // halfway, and exactly 0 at the end, although the steps overshoot to 1.1 seconds.
        var run = parts.StartRoutine(parts.LerpAlpha(false, 1));
        Assert.All(parts.sprites, s => Assert.Equal(1f, s.alpha));
        _host.StepSeconds(0.5);
        Assert.All(parts.sprites, s => Assert.InRange(s.alpha, 0.45f, 0.55f));
        _host.StepSeconds(0.6);
        Assert.All(parts.sprites, s => Assert.Equal(0f, s.alpha));
        _host.Step(2);
        Assert.False(run.IsRunning);

        // With a duration of 0 the fade in reaches full alpha inside StartRoutine, before any
        // frame is stepped.
        parts.StartRoutine(parts.LerpAlpha(true, 0));
        Assert.All(parts.sprites, s => Assert.Equal(1f, s.alpha));
    }
}
