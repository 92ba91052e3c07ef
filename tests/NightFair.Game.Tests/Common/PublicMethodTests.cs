/*
 * Checks the static helpers of PublicMethod, from text, numbers and encodings to cloning, fades
 * and timed routines. The pure helpers are called directly, mostly with theory rows whose values
 * pin the edges of a rule. Helpers that need objects get a scene "A" built in a LoadScene
 * callback, and the test then fetches those objects by name through Host.Require. Routines are
 * started on a RoutineRunner and moved on by stepping the host, so what a test sees depends on the
 * exact number of frames stepped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

/// <summary>
/// Has no behaviour of its own: it is the component on which tests call StartRoutine, since the
/// routines tested here need an owner in the scene.
/// </summary>
public class RoutineRunner : Behaviour
{
}

/// <summary>
/// An empty component type that no other test object carries, so finding it proves that the lookup
/// matched both the object's name and the component.
/// </summary>
public class Marked : Behaviour
{
}

/// <summary>
/// Sample for GetMyRange with one property for each case: an integer range, a float range and no
/// attribute.
/// </summary>
public class RangedSettings
{
    [MyRange(1, 5)] public int Count { get; set; }
    [MyRange(0.5f, 2f)] public float Speed { get; set; }
    public int Plain { get; set; }
}

public class PublicMethodTests : CommonFixture
{
    [Fact]
    public void StringBuild_joins_text_forms_and_skips_nulls()
    {
        // The null between the two strings adds nothing, not even a space.
        Assert.Equal("Stage01", PublicMethod.StringBuild("Stage", null, "01"));
        Assert.Equal("", PublicMethod.StringBuild());
        Assert.Equal("-5cx1.5", PublicMethod.StringBuild(-5, 'c', "x", 1.5));
        // A bare null becomes the params array itself rather than one null element, so it is not
        // skipped like the null above but throws.
        Assert.Throws<NullReferenceException>(() => PublicMethod.StringBuild(null!));
    }

    /// <summary>
    /// The rows fit a walk in which random times the total is compared with each weight by a strict
    /// less-than and reduced by it on a miss. For weights 1, 0, 1 and random 0.5 the point is 1: it
    /// is not below 1, becomes 0, is not below the zero weight, and lands on index 2. A random of 1
    /// passes every weight and ends on the last index; no weights give -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0f, 1f }, 0.5f, 2)]
    [InlineData(new[] { 1f, 0f, 1f }, 0f, 0)]
    [InlineData(new[] { 1f, 0f, 1f }, 0.49f, 0)]
    [InlineData(new[] { 1f, 0f, 1f }, 1f, 2)]
    [InlineData(new[] { 3f }, 0.7f, 0)]
    [InlineData(new[] { 3f }, 1f, 0)]
    [InlineData(new[] { 1f, 3f }, 0.3f, 1)]
    [InlineData(new float[0], 0.5f, -1)]
    public void Choose_walks_the_weights_with_a_strict_comparison(float[] weights, float random, int expected)
    {
        // Replaces the random source with the row's value, which makes the choice repeatable.
        CommonHost.RandomValue = () => random;
        Assert.Equal(expected, PublicMethod.Choose(weights));
    }

    /// <summary>
    /// Values are strings because an attribute argument cannot be a decimal. 12345 is 1.2345 times
    /// 10,000 and shows as 1.2 万. A unit's upper bound is inclusive: 10000000 still gets 万, and one
    /// more gives an empty text. The unit is picked before rounding, so 9999.5 becomes 10,000
    /// without one, and negative numbers are only grouped.
    /// </summary>
    [Theory]
    [InlineData("12345", "1.2 万")]
    [InlineData("10000", "1.0 万")]
    [InlineData("10000000", "1,000.0 万")]
    [InlineData("10000001", "")]
    [InlineData("50000000", "")]
    [InlineData("123456789", "1.2 億")]
    [InlineData("100000000", "1.0 億")]
    [InlineData("1000000000000", "1.0 兆")]
    [InlineData("10000000000000000", "1.0 京")]
    [InlineData("100000000000000000000", "1.0 垓")]
    [InlineData("100000000000000000000000", "1,000.0 垓")]
    [InlineData("100000000000000000000001", "")]
    [InlineData("15000", "1.5 万")]
    [InlineData("9999", "9,999")]
    [InlineData("9999.5", "10,000")]
    [InlineData("-1234567", "-1,234,567")]
    public void UnitConvert_uses_japanese_large_number_units(string value, string expected)
    {
        // The invariant culture keeps the point in 9999.5 a decimal point whatever the machine's
        // settings.
        Assert.Equal(expected, PublicMethod.UnitConvert(decimal.Parse(value, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// An expected null means that no encoding was settled on. Position matters as well as content:
    /// a zero before 41 gives 1200 (UTF-16), while a zero after it gives null. Empty input counts
    /// as ASCII, 20127.
    /// </summary>
    [Theory]
    [InlineData("", 20127)]
    [InlineData("41 00", null)]
    [InlineData("00 41", 1200)]
    [InlineData("61 62 63", 20127)]
    [InlineData("82", null)]
    [InlineData("1B 24 42", 50220)]
    [InlineData("1B 28 42 41", 50220)]
    [InlineData("1B 24 28 44 41", 50220)]
    [InlineData("82 A0", 932)]
    [InlineData("A4 A2", 51932)]
    [InlineData("8F A1 A1", 51932)]
    [InlineData("E3 81 82", 65001)]
    [InlineData("41 7F", null)]
    [InlineData("C3 A9 82 A0", null)]
    public void GetCode_places_the_bytes_in_an_encoding_or_nowhere(string hex, int? codePage)
    {
        // Splitting an empty string yields one empty piece, which Convert.ToByte would reject, so
        // the empty row gets its own array.
        var bytes = hex.Length == 0 ? Array.Empty<byte>() : hex.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();
        // The null-conditional access turns a missing encoding into a null code page, so both
        // kinds of row share one assertion.
        Assert.Equal(codePage, PublicMethod.GetCode(bytes)?.CodePage);
    }

    [Fact]
    public void ConvertEncoding_goes_through_ascii()
    {
        // あ takes three bytes in UTF-8 but comes back as a single question mark, so the loss
        // happens per character, on the way into ASCII.
        Assert.Equal("abc?", PublicMethod.ConvertEncoding("abcあ", System.Text.Encoding.UTF8));
    }

    /// <summary>
    /// A literal plus must become %2b, or it could not be told from an encoded space. Hex digits
    /// are lower case, and あ is escaped as its three UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("x=1&y", "x%3d1%26y")]
    [InlineData("あ", "%e3%81%82")]
    public void MyEscapeURL_escapes_form_style_with_spaces_as_percent_20(string text, string expected)
    {
        Assert.Equal(expected, PublicMethod.MyEscapeURL(text));
    }

    /// <summary>
    /// The results do not rise steadily with the input: -0.5 gives 0, yet the smaller -0.75 gives
    /// 45. Do not replace this helper with RadToDeg, which is the plain conversion.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 180f)]
    [InlineData(-0.75f, 45f)]
    [InlineData(-5f, 0f)]
    public void Rad2Deg_offsets_and_clamps(float rad, float expected)
    {
        Assert.Equal(expected, PublicMethod.Rad2Deg(rad), 3);
    }

    [Fact]
    public void Angle_conversions_and_the_comparison()
    {
        // No tolerance is given here, so both conversions must hit these float values exactly.
        Assert.Equal(3.1415927f, PublicMethod.DegToRad(180f));
        Assert.Equal(180f, PublicMethod.RadToDeg(3.1415927f));
        Assert.True(PublicMethod.Comparison(1, 2));
        Assert.False(PublicMethod.Comparison(2, 2));
    }

    /// <summary>
    /// In abcabc the first a becomes A and the later a is removed, leaving Abcbc; the other letters
    /// keep their repeats.
    /// </summary>
    [Theory]
    [InlineData("abcabc", "Abcbc")]
    [InlineData("a", "A")]
    [InlineData("xyz", "Xyz")]
    public void InitialsUpper_upper_cases_the_first_character_and_drops_its_repeats(string text, string expected)
    {
        Assert.Equal(expected, PublicMethod.InitialsUpper(text));
    }

    [Fact]
    public void GetMyRange_reads_the_range_attribute_of_a_property()
    {
        // Each attribute form fills only its own pair of bounds and leaves the other pair at 0, so
        // a caller must know the property's type to read the right one.
        var ints = PublicMethod.GetMyRange(typeof(RangedSettings), "Count")!;
        Assert.Equal((1, 5, 0f, 0f), (ints.MinI, ints.MaxI, ints.MinF, ints.MaxF));
        var floats = PublicMethod.GetMyRange(typeof(RangedSettings), "Speed")!;
        Assert.Equal((0, 0, 0.5f, 2f), (floats.MinI, floats.MaxI, floats.MinF, floats.MaxF));
        Assert.Null(PublicMethod.GetMyRange(typeof(RangedSettings), "Plain"));
        // An unknown property name throws, unlike a known property without the attribute, which
        // gives null. ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => PublicMethod.GetMyRange(typeof(RangedSettings), "Missing"));
    }

    [Fact]
    public void Stopwatch_lines_name_the_caller()
    {
        PublicMethod.TimerStart();
        PublicMethod.TimerStop();

        var lines = Logged.Messages.ToArray();
        // The pattern takes any line number, so edits to this test do not break it, but the file
        // name must be the caller's. The fixed indexes require that nothing else is logged first.
        Assert.Matches(@"PublicMethodTests\.cs->\(\d+\) PublicMethod:TimerStart$", lines[0]);
        Assert.Matches(@"PublicMethodTests\.cs->\(\d+\) TimerStop--> :[0-9.E\-]+$", lines[1]);
    }

    [Fact]
    public void InstanceMake_removes_the_first_clone_mark_and_places_the_copy()
    {
        LoadScene("A", _ =>
        {
            new GameObject("Box").transform.localPosition = new Vector3(5, 5, 0);
            var cloned = new GameObject("Box(Clone)");
            cloned.transform.localRotation = 30;
        });

        Assert.Equal("Box", PublicMethod.InstanceMake(Host.Require("Box")).name);
        // Copying Box(Clone) must leave one mark in the name: only one is taken off, not all of
        // them.
        Assert.Equal("Box(Clone)", PublicMethod.InstanceMake(Host.Require("Box(Clone)")).name);
        var placed = PublicMethod.InstanceMake(Host.Require("Box(Clone)"), new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.position);
        // The scene's Box(Clone) was turned by 30, yet the placed copy is expected to have no
        // rotation.
        Assert.Equal(0f, placed.transform.rotation);
    }

    [Fact]
    public void FindGetComponent_finds_by_object_name()
    {
        LoadScene("A", _ =>
        {
            new GameObject("With").AddComponent<Marked>();
            new GameObject("Without");
        });

        Assert.NotNull(PublicMethod.FindGetComponent<Marked>("With"));
        Assert.Null(PublicMethod.FindGetComponent<Marked>("Without"));
        // An unknown object name gives null just as a missing component does, so callers cannot
        // tell the two apart.
        Assert.Null(PublicMethod.FindGetComponent<Marked>("Nobody"));
    }

    [Fact]
    public void PseudoTask_runs_one_action_per_frame_starting_at_once()
    {
        LoadScene("A", _ => new GameObject("Runner").AddComponent<RoutineRunner>());
        var runner = Host.Require("Runner").GetComponent<RoutineRunner>()!;
        var done = new List<int>();

        var routine = runner.StartRoutine(PublicMethod.PseudoTask(() => done.Add(1), () => done.Add(2), () => done.Add(3)));

        // The first action has run before any frame is stepped, because StartRoutine runs the
        // routine up to its first wait.
        Assert.Equal(new[] { 1 }, done);
        Host.Step();
        Assert.Equal(new[] { 1, 2 }, done);
        // The third action is due in the first of these two frames; the second leaves the routine
        // time to end.
        Host.Step(2);
        Assert.Equal(new[] { 1, 2, 3 }, done);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void WaitMethod_runs_its_action_after_scaled_seconds()
    {
        LoadScene("A", _ => new GameObject("Runner").AddComponent<RoutineRunner>());
        var runner = Host.Require("Runner").GetComponent<RoutineRunner>()!;
        int calls = 0;

        runner.StartRoutine(PublicMethod.WaitMethod(1f, () => calls++));
        // Its wait runs out within the 0.9 seconds below, which proves that a null action is
        // tolerated.
        runner.StartRoutine(PublicMethod.WaitMethod(0.5f, null));

        Host.StepSeconds(0.9);
        Assert.Equal(0, calls);
        Host.StepSeconds(0.2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Acceleration_maps_each_device_axis()
    {
        // The headless device lies flat: (0, 0, -1).
        Host.Step();
        Assert.Equal(new Vector3(90f, 90f, 0f), PublicMethod.Acceleration());
    }

    /// <summary>A fade routine on a picture (renderer or widget), with a way to read its alpha.</summary>
    (RoutineRunner runner, GameObject picture, Func<float> alpha, IEnumerator fade) AlphaLerpOn(bool widget, float interval, bool addalpha)
    {
        LoadScene("A", _ => new GameObject("Runner").AddComponent<RoutineRunner>());
        var runner = Host.Require("Runner").GetComponent<RoutineRunner>()!;
        var picture = new GameObject("Picture");
        // Starts switched off, so a test that later finds it on knows that the fade did it. The
        // runner sits on another object, which the fade leaves alone.
        picture.SetActive(false);
        if (widget)
        {
            var sprite = picture.AddComponent<SpriteWidget>();
            // An alpha of 0.7 is neither end of a fade, so reading 0 or 1 means the routine wrote
            // it.
            sprite.color = new Color(0.2f, 0.4f, 0.6f, 0.7f);
            return (runner, picture, () => sprite.color.a, PublicMethod.AlphaLerp(sprite, interval, addalpha));
        }
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.color = new Color(0.2f, 0.4f, 0.6f, 0.7f);
        return (runner, picture, () => renderer.color.a, PublicMethod.AlphaLerp(renderer, interval, addalpha));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void AlphaLerp_shows_the_start_alpha_first_and_the_end_alpha_last_then_switches_the_object_off(bool widget, bool addalpha)
    {
        var (runner, picture, alpha, fade) = AlphaLerpOn(widget, 0.11f, addalpha);
        float from = addalpha ? 0f : 1f, to = addalpha ? 1f : 0f;

        runner.StartRoutine(fade);
        Assert.True(picture.activeSelf);
        Assert.Equal(from, alpha());
        var shown = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            // The start alpha was shown without a step, so k full frames show the share k / 6.6:
            // after three frames a fade in stands at about 0.45.
            Host.Step();
            shown.Add(alpha());
        }

        // 0.11 s is 6.6 frames: frame 7 is the first past the interval and shows the end.
        for (int k = 0; k < 6; k++) Assert.Equal(from + (to - from) * (k + 1) / 6.6f, shown[k], 4);
        Assert.Equal(to, shown[^1]);
        // The end alpha stays visible for one whole frame before the object goes off.
        Assert.True(picture.activeSelf);
        Host.Step();
        Assert.False(picture.activeSelf);
        Assert.Equal(to, alpha());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AlphaLerp_with_a_negative_interval_sets_alpha_0_and_switches_off_in_its_first_step(bool widget)
    {
        // addalpha is true, which would normally end at 1; with a negative interval the alpha must
        // still be 0.
        var (runner, picture, alpha, fade) = AlphaLerpOn(widget, -1f, true);

        var routine = runner.StartRoutine(fade);

        Assert.False(routine.IsRunning);
        Assert.False(picture.activeSelf);
        Assert.Equal(0f, alpha());
    }

    [Fact]
    public void AlphaLerp_of_a_missing_sprite_ends_at_once()
    {
        LoadScene("A", _ => new GameObject("Runner").AddComponent<RoutineRunner>());
        var runner = Host.Require("Runner").GetComponent<RoutineRunner>()!;

        // The casts choose the overload, as a bare null would fit both. A null target ends the
        // routine inside StartRoutine without an exception.
        Assert.False(runner.StartRoutine(PublicMethod.AlphaLerp((SpriteRenderer?)null, 1f, true)).IsRunning);
        Assert.False(runner.StartRoutine(PublicMethod.AlphaLerp((SpriteWidget?)null, 1f, true)).IsRunning);
    }

    [Fact]
    public void SetActive_switches_the_renderer_and_the_3D_collider_and_leaves_the_object_on()
    {
        LoadScene("A", _ =>
        {
            var go = new GameObject("Switched");
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<BoxCollider>();
            go.AddComponent<BoxCollider2D>();
            new GameObject("Bare");
        });
        var go = Host.Require("Switched");

        PublicMethod.SetActive(go, false);

        Assert.False(go.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(go.GetComponent<BoxCollider>()!.enabled);
        // Only the 3D collider follows the switch; code that relies on a 2D collider must turn it
        // off itself.
        Assert.True(go.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(go.activeSelf);
        PublicMethod.SetActive(go, true);
        Assert.True(go.GetComponent<SpriteRenderer>()!.enabled && go.GetComponent<BoxCollider>()!.enabled);
        // Passes if nothing is thrown: an object with neither renderer nor collider is accepted.
        PublicMethod.SetActive(Host.Require("Bare"), false);
    }
}
