/*
 * Pins the behaviour of a set of extension methods on lists, numbers, text, colours, transforms,
 * colliders, sprites and rigid bodies. Helpers that work on plain values are called directly,
 * often with a table of inline cases. Helpers that need game objects run against a scene: the test
 * builds its objects in the delegate given to LoadScene, then fetches them by name through
 * Host.Require, so the names used in both places must agree. Child and Loaded shorten that set-up.
 * The expected values are literals worked out by hand, so a change of rounding, clamping or bit
 * handling in a helper shows up here as a failed case.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Rendering;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class MyExtentionTests : CommonFixture
{
    /// <summary>
    /// Overrides only ToString and leaves Equals alone, so two instances with the same text are
    /// still unequal as objects. A list comparison that comes out true for them must have gone by
    /// the text.
    /// </summary>
    sealed class Named(string text)
    {
        public override string ToString() => text;
    }

    /// <summary>
    /// The pair {12, 3} and {1, 23} would both read "123" if the texts were joined first, so it
    /// proves that elements are compared one index at a time. Order and length count too, and two
    /// empty lists are expected to give false, not true.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], false)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, false)]
    [InlineData(new[] { 1 }, new[] { 1, 1 }, false)]
    [InlineData(new[] { -1 }, new[] { -1 }, true)]
    [InlineData(new[] { 12, 3 }, new[] { 1, 23 }, false)]
    public void ListEqual_compares_text_forms_index_by_index(int[] a, int[] b, bool expected)
    {
        Assert.Equal(expected, a.ToList().ListEqual(b.ToList()));
    }

    [Fact]
    public void ListEqual_of_objects_goes_by_their_text_and_a_missing_element_fails()
    {
        Assert.True(new List<Named> { new("x") }.ListEqual(new List<Named> { new("x") }));
        // The null! only quiets the compiler; the list really holds null. Taking the text of that
        // element is expected to throw rather than count as a mismatch.
        Assert.Throws<NullReferenceException>(() => new List<Named> { null! }.ListEqual(new List<Named> { new("x") }));
    }

    /// <summary>
    /// Returns the new child so that a test can hang grandchildren under it. The active flag is set
    /// on the child itself, so the parent and siblings keep theirs.
    /// </summary>
    static GameObject Child(GameObject parent, string name, bool marked = false, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        if (marked) go.AddComponent<Marked>();
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Children_without_grandchildren_gives_one_entry_per_direct_child()
    {
        // Four objects carry or lack the component in different ways: c1 has it, c2 does not, c3
        // has it but is inactive, and "grand" has it one level too deep.
        LoadScene("A", _ =>
        {
            var root = new GameObject("Root");
            var first = Child(root, "c1", marked: true);
            Child(root, "c2");
            Child(root, "c3", marked: true, active: false);
            Child(first, "grand", marked: true);
        });

        var list = Host.Require("Root").transform.GetChildrenWithoutGrandchildren<Marked>();

        // Three entries for three direct children: c2 leaves a null in its slot instead of being
        // skipped, so indexes match child order, the inactive c3 still counts, and "grand" is left
        // out.
        Assert.Equal(3, list.Count);
        Assert.Equal("c1", list[0]!.name);
        Assert.Null(list[1]);
        Assert.Equal("c3", list[2]!.name);
    }

    [Fact]
    public void All_children_are_sorted_by_name_without_the_root_or_inactive_ones()
    {
        // The children are added as c, a, b, and a2 sits below c, so neither creation order nor
        // depth-first order would give the sorted result by chance.
        LoadScene("A", _ =>
        {
            var root = new GameObject("Root");
            var c = Child(root, "c");
            Child(root, "a");
            Child(root, "b", active: false);
            Child(c, "a2");
        });
        var root = Host.Require("Root").transform;

        // The flag decides whether inactive objects are included: b appears only with true. The
        // result is one flat list across depths, which is why the grandchild a2 lands between a
        // and its own parent c.
        Assert.Equal(new[] { "a", "a2", "c" }, root.GetAllChildren<Transform>(false).Select(t => t.name));
        Assert.Equal(new[] { "a", "a2", "b", "c" }, root.GetAllChildren<Transform>(true).Select(t => t.name));
    }

    [Fact]
    public void RandomSort_swaps_drawn_pairs_count_times()
    {
        // Consumed in pairs, one pair for each swap: (0, 2) turns a b c into c b a, (1, 1) changes
        // nothing, and (2, 1) gives c a b.
        var draws = new Queue<int>(new[] { 0, 2, 1, 1, 2, 1 });
        CommonHost.RandomRange = (min, max) => draws.Dequeue();
        var list = new List<string> { "a", "b", "c" };

        list.RandomSort(3);
        Assert.Equal(new[] { "c", "a", "b" }, list);

        // The queue is empty by now, so a single further draw would throw. Passing with count zero
        // shows that no random number is asked for.
        list.RandomSort(0);
        Assert.Equal(new[] { "c", "a", "b" }, list);
    }

    /// <summary>
    /// Channels are clamped before conversion, so 2 becomes FF and -1 becomes 00. Half rounds up:
    /// 0.5 * 255 = 127.5 gives 80 hex. The alpha of 0.3 passed in the body must not appear in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]
    [InlineData(2f, -1f, 0.2f, "FF0033")]
    [InlineData(0f, 0f, 0f, "000000")]
    [InlineData(1f, 1f, 1f, "FFFFFF")]
    public void ToColorCode_gives_six_hex_digits(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, new Color(r, g, b, 0.3f).ToColorCode());
    }

    /// <summary>
    /// Fractions are cut off here: 0.5 * 255 = 127.5 gives 7F where ToColorCode gives 80, and 0.999
    /// * 255 = 254.7 gives FE. The result is text with a leading #, despite the method's name.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, "#FFFFFF")]
    [InlineData(0f, 0.02f, 1f, "#0005FF")]
    [InlineData(0.999f, 0.5f, 0f, "#FE7F00")]
    public void ColorToUInt_floors_each_channel(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, new Color(r, g, b).ColorToUInt());
    }

    [Fact]
    public void UIntToColor_reads_red_green_blue_and_ignores_the_top_byte()
    {
        // The bytes are 12, FF, 80 and 00 from the top. The last three become red, green and blue,
        // with 80 hex read as 128 / 255 = 0.502. The 12 is dropped and alpha comes out as 1.
        var c = 0x12FF8000u.UIntToColor();
        Assert.Equal(1f, c.r, 5);
        Assert.Equal(0.502f, c.g, 3);
        Assert.Equal(0f, c.b);
        Assert.Equal(1f, c.a);
    }

    /// <summary>
    /// Hours do not wrap at a day: 90000 / 3600 = 25. Seconds are rounded on their own after the
    /// split, so 59.6 is shown as 60 with the minutes left at 00. The double and decimal overloads
    /// must agree on each case.
    /// </summary>
    [Theory]
    [InlineData(3725.0, "01:02:05")]
    [InlineData(90000.0, "25:00:00")]
    [InlineData(59.6, "00:00:60")]
    [InlineData(0.0, "00:00:00")]
    public void CountToTime_in_both_number_forms(double seconds, string expected)
    {
        Assert.Equal(expected, seconds.CountToTime());
        Assert.Equal(expected, ((decimal)seconds).CountToTime());
    }

    /// <summary>
    /// Minutes run past 59 because there is no hour field: 3725 = 62 * 60 + 5. Seconds are cut, so
    /// 59.6 shows 59 here but 60 in CountToTime.
    /// </summary>
    [Theory]
    [InlineData(3725.0, "62:05")]
    [InlineData(59.6, "00:59")]
    public void CountToMinutesTime_rounds_seconds_down(double seconds, string expected)
    {
        Assert.Equal(expected, seconds.CountToMinutesTime());
    }

    /// <summary>
    /// With criteria 180 and range 20 the plain upper bound would be 200, yet 190 is refused and
    /// 180 accepted, so the bound is held down and is inclusive. In the last case the lower bound
    /// is 50 - 20 = 30, and 29 falls just short.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 20f, true)]
    [InlineData(190f, 180f, 20f, false)]
    [InlineData(180f, 180f, 20f, true)]
    [InlineData(29f, 50f, 20f, false)]
    public void RotationRange_clamps_its_bounds(float angle, float criteria, float range, bool expected)
    {
        Assert.Equal(expected, angle.RotationRange(criteria, range));
    }

    [Flags]
    enum Bits { None = 0, One = 1, Two = 2, Four = 4 }

    [Fact]
    public void HasFlag_is_true_for_any_shared_bit()
    {
        // One common bit is enough: 6 & 3 = 2 is not zero, while 4 & 3 = 0.
        Assert.True(6.HasFlag(3));
        Assert.False(4.HasFlag(3));
        // Called through the class name because the built-in Enum.HasFlag would win over an
        // extension method in instance syntax. That one requires all the bits and would answer
        // false here, as One is missing from the first value.
        Assert.True(MyExtention.HasFlag(Bits.Two | Bits.Four, Bits.One | Bits.Two));
        Assert.False(MyExtention.HasFlag(Bits.Four, Bits.One | Bits.Two));
    }

    [Fact]
    public void Text_helpers()
    {
        // The stripped characters include the ideographic space U+3000 as well as tab, newline and
        // the ordinary space.
        Assert.Equal("word", "\t\n word\u3000 \n".XMLReplace());
        // Join puts no separator between the elements, and an empty list gives an empty string.
        Assert.Equal("123", new List<int> { 1, 2, 3 }.Join());
        Assert.Equal("ab", new List<string> { "a", "b" }.Join());
        Assert.Equal("", new List<int>().Join());
        Assert.Equal("abc", "#abc".Slice(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => "abc".Slice(2));
    }

    /// <summary>
    /// One matching part is enough. Case matters, so "Banner" is not found in "banner". No parts
    /// gives false, whereas an empty part gives true, since a string contains the empty string.
    /// </summary>
    [Theory]
    [InlineData("banner_ad", new[] { "x", "ad" }, true)]
    [InlineData("banner", new[] { "x", "Banner" }, false)]
    [InlineData("banner", new string[0], false)]
    [InlineData("banner", new[] { "" }, true)]
    public void MultipleContains_is_ordinal(string text, string[] parts, bool expected)
    {
        Assert.Equal(expected, text.MultipleContains(parts));
    }

    /// <summary>
    /// From (1, 1) to (2, 2) the direction is 45 degrees. The angle of the chosen forward side is
    /// taken off that: 0 for the x axis leaves 45, and 90 for the y axis leaves -45.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 45f)]
    [InlineData(0f, 1f, -45f)]
    public void LookAt2D_turns_the_forward_side_to_the_point(float forwardX, float forwardY, float expected)
    {
        LoadScene("A", _ => new GameObject("Me").transform.localPosition = new Vector3(1, 1, 0));
        var me = Host.Require("Me").transform;

        me.LookAt2D(new Vector3(2, 2, 0), new Vector2(forwardX, forwardY));

        Assert.Equal(expected, me.rotation, 3);
    }

    [Fact]
    public void Vector_and_forward_helpers()
    {
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).Vec2());
        // Both vectors point straight up, but the shorter one yields 0, so the result does not
        // depend on direction alone.
        Assert.Equal(90f, new Vector2(0, 1).GetForwardDiffPoint());
        Assert.Equal(0f, new Vector2(0, 0.5f).GetForwardDiffPoint());
    }

    [Fact]
    public void Switches_for_colliders_and_objects()
    {
        LoadScene("A", _ =>
        {
            // Carries a 3D and a 2D collider together, so one SetCollider call can be seen to
            // reach both kinds.
            var both = new GameObject("Both");
            both.AddComponent<BoxCollider>();
            both.AddComponent<BoxCollider2D>();
            new GameObject("Bare");
        });
        var both = Host.Require("Both");

        both.transform.SetCollider(false);
        Assert.False(both.GetComponent<BoxCollider>()!.enabled);
        Assert.False(both.GetComponent<BoxCollider2D>()!.enabled);
        both.GetComponent<BoxCollider2D>().Enable();
        Assert.True(both.GetComponent<BoxCollider2D>()!.enabled);
        ((Collider2D?)null).Disable();
        // Bare has no collider, and the call has to pass without an exception, just like the one
        // on a null collider above.
        Host.Require("Bare").transform.SetCollider(true);

        both.transform.SetActive(false);
        Assert.False(both.activeSelf);
        both.CheckActive(true);
        Assert.True(both.activeSelf);
        ((GameObject?)null).CheckActive(true);
    }

    /// <summary>
    /// Constraints are bit flags, and bit 4, the y position, is handled along with the flags passed
    /// in. Active clears them: 126 less 16 and 4 is 106. Inactive sets them: 0 | 16 | 4 = 20.
    /// </summary>
    [Theory]
    [InlineData(true, 126, 16, 106)]
    [InlineData(false, 0, 16, 20)]
    public void SetGravity_frees_or_freezes_the_flags_and_the_y_position(bool active, int before, int flags, int after)
    {
        LoadScene("A", _ => new GameObject("Body").AddComponent<Rigidbody>());
        var body = Host.Require("Body").GetComponent<Rigidbody>()!;
        body.constraints = before;

        body.SetGravity(active, flags);

        Assert.Equal(active, body.useGravity);
        Assert.Equal(after, body.constraints);
    }

    // Object extensions -----------------------------------------------------------------

    [Fact]
    public void IsMatch_searches_the_text_form()
    {
        // The number is matched through its text "12345". Patterns are case-sensitive unless
        // RegexOptions.IgnoreCase is passed.
        Assert.True(12345.IsMatch("^12"));
        Assert.False("bcd".IsMatch("^B"));
        Assert.True("bcd".IsMatch("^B", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
    }

    /// <summary>
    /// Each UTF-16 unit gives two bytes, high byte first, and so four hex digits: A is 0041 and あ
    /// is 3042. Encoding.Unicode is little-endian and would swap the bytes of each pair.
    /// </summary>
    [Fact]
    public void Hex_forms_are_big_endian_utf16()
    {
        Assert.Equal(new byte[] { 0x00, 0x41, 0x30, 0x42 }, "Aあ".ToByte());
        Assert.Equal("0041", 'A'.ToHex());
        Assert.Equal("00413042", "Aあ".ToHex());
    }

    /// <summary>
    /// The first of two characters fills the upper 16 bits, so a leading U+8000 sets the sign bit
    /// and the result is negative. The unchecked cast is needed because 0x80000041 is too large for
    /// an int constant.
    /// </summary>
    [Theory]
    [InlineData("A", 0x41)]
    [InlineData("AB", 0x00410042)]
    [InlineData("\u8000A", unchecked((int)0x80000041))]
    public void ToHexInt_reads_up_to_two_characters(string text, int expected)
    {
        Assert.Equal(expected, text.ToHexInt());
    }

    /// <summary>
    /// Three characters need 48 bits and cannot fit an int, and an empty text has no digits to
    /// read. Both must return -1 and leave an error in the log rather than throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABC")]
    public void ToHexInt_logs_and_gives_minus_one_when_it_does_not_fit(string text)
    {
        Assert.Equal(-1, text.ToHexInt());
        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error);
    }

    // Colours, switches and scale on renderers and kit sprites ------------------------------

    GameObject Loaded(Func<GameObject> build)
    {
        // The value returned by build is dropped and the object is looked up again, so build has
        // to create an object named "Made".
        LoadScene("A", _ => build());
        return Host.Require("Made");
    }

    [Fact]
    public void Alpha_setters_keep_red_green_and_blue_and_colour_setters_replace_all_four()
    {
        var go = Loaded(() => new GameObject("Made"));
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        // The float overload changes alpha alone; the Color overload replaces all four channels.
        renderer.SetColor(0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), renderer.color);

        var material = new Material("Plain");
        material.SetColor(new Color(1f, 0f, 0f, 1f));
        material.SetColor(0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), material.color);

        var sprite = new GameObject("Kit").AddComponent<Sprite2D>();
        sprite.SetColor(new Color(0f, 1f, 0f, 0.3f));
        Assert.Equal(new Color(0f, 1f, 0f, 0.3f), sprite.color);
        sprite.SetColor(0.8f);
        Assert.Equal(new Color(0f, 1f, 0f, 0.8f), sprite.color);
        // With both a colour and a number given, the number wins: the 0.1 alpha inside the colour
        // is replaced by 0.6.
        sprite.SetColor(new Color(0f, 0f, 1f, 0.1f), 0.6f);
        Assert.Equal(new Color(0f, 0f, 1f, 0.6f), sprite.color);

        var value = Color.white;
        value.SetColor(0.25f);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), value);
        value.SetColor(Color.red);
        Assert.Equal(Color.red, value);
        var point = Vector3.One;
        // Vector3 is a struct, so the local changes only because the extension takes it by
        // reference. Z keeps its 1.
        point.SetX(4f);
        point.SetY(5f);
        Assert.Equal(new Vector3(4f, 5f, 1f), point);
    }

    /// <summary>
    /// Runs the same expectations twice, once through the overloads on GameObject and once through
    /// those on Transform.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Object_switches_set_the_renderer_and_both_colliders_where_present(bool throughTransform)
    {
        var go = Loaded(() =>
        {
            var made = new GameObject("Made");
            made.AddComponent<SpriteRenderer>();
            made.AddComponent<BoxCollider>();
            made.AddComponent<BoxCollider2D>();
            new GameObject("Bare");
            return made;
        });
        var parts = new Behaviour[] { go.GetComponent<SpriteRenderer>()!, go.GetComponent<BoxCollider>()!, go.GetComponent<BoxCollider2D>()! };
        var bare = Host.Require("Bare");

        if (throughTransform) go.transform.Disable(); else go.Disable();
        Assert.All(parts, p => Assert.False(p.enabled));
        // Disable switches components off one by one; the object itself has to stay active.
        Assert.True(go.activeSelf);
        if (throughTransform) go.transform.Enable(); else go.Enable();
        Assert.All(parts, p => Assert.True(p.enabled));

        // None of the three components is on this object, and both overloads have to skip what is
        // missing.
        bare.Disable();
        bare.transform.Enable();
    }

    [Fact]
    public void Sprite_switches_grey_out_kit_sprites_and_switch_widget_sprites_with_their_colliders()
    {
        var go = Loaded(() =>
        {
            var made = new GameObject("Made");
            // Starts as half-transparent red, so that the later checks can tell a fixed grey or
            // white from a tint or a restored colour.
            made.AddComponent<Sprite2D>().color = new Color(1f, 0f, 0f, 0.5f);
            made.AddComponent<BoxCollider2D>();
            var clipped = new GameObject("Clipped").AddComponent<ClippedSprite2D>();
            clipped.gameObject.AddComponent<BoxCollider>();
            var widget = new GameObject("Widget").AddComponent<SpriteWidget>();
            widget.gameObject.AddComponent<BoxCollider2D>();
            return made;
        });
        var sprite = go.GetComponent<Sprite2D>()!;
        var clipped = Host.Require("Clipped").GetComponent<ClippedSprite2D>()!;
        var widget = Host.Require("Widget").GetComponent<SpriteWidget>()!;

        sprite.Disable();
        clipped.Disable();
        widget.Disable();
        // Disabling overwrites colour and alpha with an opaque mid grey. The two kit sprites
        // signal the state by colour, while the widget below is switched through its enabled flag.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sprite.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), clipped.color);
        Assert.False(go.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(clipped.GetComponent<BoxCollider>()!.enabled);
        Assert.False(widget.enabled);
        Assert.False(widget.GetComponent<BoxCollider2D>()!.enabled);

        sprite.Enable();
        clipped.Enable();
        widget.Enable();
        // Enabling sets white and does not bring back the red from before, so a tint set by a
        // caller is lost after one off and on.
        Assert.Equal(Color.white, sprite.color);
        Assert.Equal(Color.white, clipped.color);
        Assert.True(go.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(widget.enabled);
        Assert.True(widget.GetComponent<BoxCollider2D>()!.enabled);
    }

    [Fact]
    public void Kit_scales_go_to_the_transform_or_to_the_sprite_itself_and_animators_use_their_sprite()
    {
        var go = Loaded(() =>
        {
            var made = new GameObject("Made");
            made.AddComponent<Sprite2D>();
            made.AddComponent<SpriteAnimator2D>();
            return made;
        });
        var sprite = go.GetComponent<Sprite2D>()!;
        var animator = go.GetComponent<SpriteAnimator2D>()!;

        // The flag picks the target: false writes the sprite's own scale and true the transform's.
        // A single number fills x and y and leaves z at 1.
        sprite.SetScale(2f, false);
        Assert.Equal(new Vector3(2f, 2f, 1f), sprite.scale);
        Assert.Equal(Vector3.One, go.transform.localScale);
        sprite.SetScale(new Vector3(3f, 4f, 5f), true);
        Assert.Equal(new Vector3(3f, 4f, 5f), go.transform.localScale);
        animator.SetScale(0.5f, false);
        // The value is set on the Sprite2D beside the animator and replaces the earlier 2;
        // multiplying would have given 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), sprite.scale);
        animator.SetScale(new Vector3(1f, 2f, 1f), true);
        Assert.Equal(new Vector3(1f, 2f, 1f), go.transform.localScale);
    }

    [Fact]
    public void Active_switches_on_renderers_kit_sprites_and_animators_switch_their_objects()
    {
        var go = Loaded(() => new GameObject("Made"));
        var renderer = new GameObject("R").AddComponent<SpriteRenderer>();
        var sprite = new GameObject("S").AddComponent<Sprite2D>();
        var animator = new GameObject("An").AddComponent<SpriteAnimator2D>();

        renderer.SetActive(false);
        sprite.SetActive(false);
        animator.SetActive(false);
        // Joined with "or", so one object left active is enough to fail the check.
        Assert.False(renderer.gameObject.activeSelf || sprite.gameObject.activeSelf || animator.gameObject.activeSelf);
        sprite.SetActive(true);
        Assert.True(sprite.gameObject.activeSelf);
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void CheckPlay_plays_the_default_animation_only_when_nothing_plays()
    {
        var go = Loaded(() => new GameObject("Made"));
        var player = go.AddComponent<StateAnimator>();
        player.states.Add(new AnimState { name = "idle", clip = new AnimClip { length = 1f, loop = true } });
        player.states.Add(new AnimState { name = "jump", clip = new AnimClip { length = 1f, loop = true } });
        player.defaultState = "idle";

        // Nothing plays yet, so the default state starts. The second call comes while "jump" runs
        // and must not push it back to "idle".
        player.CheckPlay();
        Assert.Equal("idle", player.currentState);
        player.Play("jump");
        player.CheckPlay();
        Assert.Equal("jump", player.currentState);
        ((StateAnimator?)null).CheckPlay();
    }

    /// <summary>
    /// An empty format means the plain text of the number. In "+0;-0" the second section serves
    /// negative values and supplies the sign itself, so -2 is written with a single minus.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "", "1.5")]
    [InlineData(1.5f, "0.00", "1.50")]
    [InlineData(-2f, "+0;-0", "-2")]
    public void SetTextFloat_writes_the_plain_form_for_an_empty_format(float value, string format, string expected)
    {
        var text = Loaded(() => new GameObject("Made")).AddComponent<TextMesh2D>();
        text.SetTextFloat(value, format);
        Assert.Equal(expected, text.text);
    }

    [Theory]
    [InlineData(7, "", "7")]
    [InlineData(7, "000", "007")]
    public void SetTextInt_writes_the_plain_form_for_an_empty_format(int value, string format, string expected)
    {
        var text = Loaded(() => new GameObject("Made")).AddComponent<TextMesh2D>();
        text.SetTextInt(value, format);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void MyLineDrow_puts_a_line_one_unit_nearer_on_the_object_and_keeps_its_position_count()
    {
        var go = Loaded(() => new GameObject("Made"));

        // The object has no LineRenderer yet, so the call has to add one. Both ends are moved by
        // -1 in z: 0 becomes -1 and 5 becomes 4.
        go.MyLineDrow(new Vector3(1, 2, 0), new Vector3(3, 4, 5));
        var line = go.GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.positionCount);
        Assert.Equal(new Vector3(1, 2, -1), line.GetPosition(0));
        Assert.Equal(new Vector3(3, 4, 4), line.GetPosition(1));

        // A third point is added by hand to show that a second call reuses the same renderer,
        // rewrites points 0 and 1 only, and leaves the count and the extra point alone.
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(9, 9, 9));
        go.MyLineDrow(Vector3.Zero, Vector3.One);
        Assert.Single(go.GetComponents<LineRenderer>());
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(1, 1, 0), line.GetPosition(1));
        Assert.Equal(new Vector3(9, 9, 9), line.GetPosition(2));
    }

    [Fact]
    public void ZRoteBlowOff_throws_the_rigid_body_freezing_all_but_the_named_axes_and_does_nothing_without_one()
    {
        var go = Loaded(() => new GameObject("Made"));
        // No rigid body is attached yet, so the call must return without an exception and without
        // effect.
        go.ZRoteBlowOff(Vector3.UnitX, 5f, 90f, 0);
        var body = go.AddComponent<Rigidbody>();
        // Both switches start opposite to the values expected afterwards, so the call has to set
        // them itself.
        body.useGravity = false;
        body.isKinematic = true;

        // Free position x and y (2 | 4), everything else frozen.
        go.ZRoteBlowOff(new Vector3(3, 4, 0), 10f, 45f, 6);

        Assert.True(body.useGravity);
        Assert.False(body.isKinematic);
        Assert.Equal(0f, body.angularDrag);
        // Freezing everything is 126; taking out the free bits 2 and 4 leaves 120.
        Assert.Equal(120, body.constraints);
        // The direction is normalised before the speed is applied: (3, 4) has length 5, so it
        // becomes (0.6, 0.8), and times 10 gives (6, 8).
        Assert.Equal(6f, body.velocity.X, 4);
        Assert.Equal(8f, body.velocity.Y, 4);
        Assert.Equal(new Vector3(0, 0, 45f), body.angularVelocity);

        // A direction this short counts as zero, so the body gets no velocity instead of the full
        // 10. With no free bits the constraints are back at 126.
        go.ZRoteBlowOff(new Vector3(0.000001f, 0, 0), 10f, 0f, 0);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(126, body.constraints);
    }
}
