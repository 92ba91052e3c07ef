/*
 * Tests the number locks of six stages through one common rig, by tapping their dials with the
 * engine's pointer. PanelRig.Build makes a panel with its dials, probe manager and sounds, and
 * hides from the tests where each panel keeps its values and how it reports success. The theories
 * run the same three rules over all the panels: open at the completing tap, wrap round, and ignore
 * taps once open. The facts cover what is special to InputSt02, SpeakerSt04 and InputSt09. The rig
 * sets static audio state, so every test must dispose of it.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

// Stage scripts that only count the panel's call. They stay on inactive objects, so the play engine
// never wakes in them.
public class ProbeManager03 : Manager03 { public int calls; public override void TenkeyAfter() => calls++; }
public class ProbeManager04 : Manager04 { public int calls; public override void SpeakerAfter() => calls++; }
public class ProbeManager06 : Manager06 { public int calls; public override void LockAfter() => calls++; }
public class ProbeManager08 : Manager08 { public int calls; public override void TenkeyAfter() => calls++; }
public class ProbeManager09 : Manager09 { public int calls; public override void InputAfter() => calls++; }

/// <summary>
/// One lock panel built as a scene would have it: a row of dial objects, each with its 3D box, its
/// pictures (a sprite controller over a sprite widget) and a trigger whose press calls the panel.
/// Taps go through the engine's pointer, so disabled colliders really stop them.
/// </summary>
sealed class PanelRig : IDisposable
{
    public readonly RecordingAudioBackend Audio = new();
    /// <summary>
    /// Null until InstallAudio has run, which each builder does before it creates an object.
    /// </summary>
    public TestHost Host { get; private set; } = null!;
    public readonly List<GameObject> Dials = new();
    public readonly List<SpriteWidget> Faces = new();
    /// <summary>
    /// Read through delegates because panels keep their values in different lists (pushes or
    /// btncnt), and because the panel does not exist yet when the rig is constructed.
    /// </summary>
    readonly Func<List<int>> _values;
    readonly Func<int> _calls;

    public string Kind { get; }
    public int Pictures { get; }
    public int[] Answer { get; }

    PanelRig(string kind, int[] answer, int pictures, Func<List<int>> values, Func<int> calls)
    {
        Kind = kind;
        Answer = answer;
        Pictures = pictures;
        _values = values;
        _calls = calls;
    }

    public List<int> Values => _values();
    public int Calls => _calls();

    public int Plays(string sound) => Audio.Voices.Count(v => v.Clip == sound);

    /// <summary>
    /// A button hidden during its press counts as not enabled, even if its collider still is.
    /// </summary>
    public bool Enabled(int dial) => Dials[dial].GetComponent<Collider>() is { enabled: true } && Dials[dial].activeInHierarchy;

    /// <summary>A tap on the dial: pressed for a frame, released the next, then a pause for the panel's own timing.</summary>
    public int Taps { get; private set; }

    public void Tap(int dial)
    {
        // Counts attempts, including taps that a disabled dial ignores. The dial is found by its
        // name, so names must differ within a rig.
        Taps++;
        Host.Tap(Dials[dial].name);
        Host.StepSeconds(0.2);
    }

    /// <summary>Turns every dial to its answer, dial by dial; returns the taps made.</summary>
    public int DialAnswer()
    {
        // A dial that already shows its digit gets no tap: for the answer 0, 3, 9 the result is 0
        // + 3 + 9 = 12. The loop relies on each tap moving the value on, and would not end for a
        // dial that no longer takes taps.
        int taps = 0;
        for (int d = 0; d < Answer.Length; d++)
            while (Values[d] != Answer[d]) { Tap(d); taps++; }
        return taps;
    }

    /// <summary>
    /// Four panels share BuildDial and differ only in whether they are handed the dials' colliders
    /// or their objects. The other two need more parts wired, so they have builders of their own.
    /// </summary>
    public static PanelRig Build(string kind) => kind switch
    {
        "InputSt02" => Build02(),
        "InputSt03" => BuildDial<InputSt03, ProbeManager03>(kind, 10, (p, m, d) => { p.mana = m; p.btncols = d.Select(o => (Collider?)o.GetComponent<Collider>()).ToList(); }, m => m.calls),
        "SpeakerSt04" => Build04(),
        "LockInputSt06" => BuildDial<LockInputSt06, ProbeManager06>(kind, 10, (p, m, d) => { p.mana = m; p.btncols = d.Select(o => (Collider?)o.GetComponent<Collider>()).ToList(); }, m => m.calls),
        "InputSt08" => BuildDial<InputSt08, ProbeManager08>(kind, 10, (p, m, d) => { p.mana = m; p.btns = d.Cast<GameObject?>().ToList(); }, m => m.calls),
        "InputSt09" => BuildDial<InputSt09, ProbeManager09>(kind, 10, (p, m, d) => { p.mana = m; p.btns = d.Cast<GameObject?>().ToList(); }, m => m.calls),
        _ => throw new ArgumentException(kind),
    };

    static TManager Probe<TManager>() where TManager : GameManager, new()
    {
        // The object is made inactive before the component is added; in the other order the
        // manager could wake.
        var go = new GameObject("Stage script");
        go.SetActive(false);
        return go.AddComponent<TManager>();
    }

    /// <summary>The dials, still inactive so that the panel's fields can be set before anything wakes.</summary>
    static List<GameObject> MakeDials(PanelRig rig, GameObject root, int count, int pictures, string prefix)
    {
        // Dials stand 110 apart and are 96 wide, which leaves a gap of 14, so a tap on one cannot
        // land on its neighbour.
        for (int i = 0; i < count; i++)
        {
            var dial = new GameObject(prefix + i);
            dial.transform.SetParent(root.transform, false);
            dial.transform.localPosition = new Vector3(100 + 110 * i, 500, 0);
            var face = dial.AddComponent<SpriteWidget>();
            face.width = 96;
            face.height = 128;
            face.spriteName = prefix + "_0";
            var box = dial.AddComponent<BoxCollider>();
            box.size = new Vector3(96, 128, 1);
            var sc = dial.AddComponent<SpriteController>();
            // Picture n is named with the prefix and n, so a test can read a dial's value from its
            // face: value 3 shows "Dial_3".
            sc.sprite.list = Enumerable.Range(0, pictures).Select(n => $"{prefix}_{n}").ToList();
            sc.lattice_sprite = face;
            dial.AddComponent<EventTrigger>();
            rig.Dials.Add(dial);
            rig.Faces.Add(face);
        }
        return rig.Dials;
    }

    void InstallAudio()
    {
        // The recording backend and the library are in place before the host is made. The table
        // must hold each sound that the tests count.
        AudioEngine.Install(Audio);
        var table = new SoundTable();
        var clips = new MemoryClipSource();
        foreach (var s in new[] { "btn", "open", "Tenkey", "Crear" })
        {
            table.Add(new SoundEntry(s, s, "se", "SE", 1f, false));
            clips.Add("se", s, TestWav.Silent());
        }
        AudioToolkit.Library = new AudioLibrary(table, clips);
        Host = new TestHost();
    }

    static PanelRig BuildDial<TPanel, TManager>(string kind, int pictures, Action<TPanel, TManager, List<GameObject>> wire, Func<TManager, int> calls)
        where TPanel : DialLock, new() where TManager : GameManager, new()
    {
        // Declared first and captured by the lambdas below, which see the values assigned later.
        // Values and Calls must therefore not be read before the builder has finished.
        TPanel? panel = null;
        TManager? mana = null;
        // Taken from a fresh panel's own default, so that the first theory compares the panel's
        // answer with the one written in its table.
        var answer = new TPanel().answers.ToArray();
        var rig = new PanelRig(kind, answer, pictures, () => panel!.pushes, () => calls(mana!));
        rig.InstallAudio();
        mana = Probe<TManager>();
        var root = new GameObject(kind);
        // Stays inactive until the dials, handlers and references are in place, so the panel wakes
        // fully wired.
        root.SetActive(false);
        panel = root.AddComponent<TPanel>();
        var dials = MakeDials(rig, root, answer.Length, pictures, "Dial");
        for (int i = 0; i < dials.Count; i++)
        {
            // A copy for each turn of the loop. All lambdas would share the loop variable itself,
            // and every dial would then pass the final count as its index.
            int n = i;
            dials[i].GetComponent<EventTrigger>()!.onPress.Add(() => panel.OnBtn(n));
        }
        wire(panel, mana, dials);
        root.SetActive(true);
        return rig;
    }

    static PanelRig Build04()
    {
        SpeakerSt04? panel = null;
        ProbeManager04? mana = null;
        // The answer is written out here, not read from the panel, so comparing it with the
        // theory's table does not test the panel. Opening on these digits does.
        var rig = new PanelRig("SpeakerSt04", new[] { 4, 7, 8, 3 }, 10, () => panel!.pushes, () => mana!.calls);
        rig.InstallAudio();
        mana = Probe<ProbeManager04>();
        var root = new GameObject("SpeakerSt04");
        root.SetActive(false);
        panel = root.AddComponent<SpeakerSt04>();
        // The marks are the displays above the buttons; the buttons take the presses.
        var buttons = MakeDials(rig, root, 4, 10, "Btn");
        panel.mana = mana;
        panel.btns = buttons.Cast<GameObject?>().ToList();
        // The displays are the sprite controllers on the button objects themselves, so a press
        // changes the picture on the button it hits.
        panel.marks = buttons.Select(b => b.GetComponent<SpriteController>()).ToList();
        for (int i = 0; i < 4; i++)
        {
            int n = i;
            buttons[i].GetComponent<EventTrigger>()!.onPress.Add(() => panel.OnBtn(n));
        }
        root.SetActive(true);
        return rig;
    }

    static PanelRig Build02()
    {
        InputSt02? panel = null;
        // This panel has no manager to call. Success is read from its isclear flag, so Calls is
        // only ever 0 or 1 here, and a second opening would show in the count of the success
        // sound.
        var rig = new PanelRig("InputSt02", new[] { 2, 1, 2, 1 }, 4, () => panel!.btncnt, () => panel!.isclear ? 1 : 0);
        rig.InstallAudio();
        var root = new GameObject("InputSt02");
        root.SetActive(false);
        panel = root.AddComponent<InputSt02>();
        var buttons = MakeDials(rig, root, 4, 4, "Btn");
        var marks = new List<GameObject?>();
        for (int i = 0; i < 4; i++)
        {
            // The pressed mark is hidden until the button is held; its picture follows the button's.
            var mark = new GameObject("Pushed" + i);
            mark.transform.SetParent(buttons[i].transform, false);
            var face = mark.AddComponent<SpriteWidget>();
            var sc = mark.AddComponent<SpriteController>();
            // The marks have picture names of their own, so a test can tell a mark's face from
            // that of its button.
            sc.sprite.list = Enumerable.Range(0, 4).Select(n => $"Push_{n}").ToList();
            sc.lattice_sprite = face;
            mark.SetActive(false);
            marks.Add(mark);
            int n2 = i;
            var trigger = buttons[i].GetComponent<EventTrigger>()!;
            trigger.onPress.Add(() => panel.OnBtn(n2));
            // This panel also needs the release, as it holds the other buttons back for as long as
            // one is down.
            trigger.onRelease.Add(() => panel.ReleaseBtn(n2));
        }
        panel.btncols = buttons.Select(b => (Collider?)b.GetComponent<Collider>()).ToList();
        // Here btns takes the pressed marks, not the buttons; the buttons are handed over through
        // their colliders in btncols.
        panel.btns = marks;
        root.SetActive(true);
        return rig;
    }

    public void Dispose()
    {
        // The host goes first, while the audio it was built on is still there. The static library
        // and engine are then reset so that the next test does not inherit them.
        Host.Dispose();
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
    }
}

public class LockPanelTests
{
    /// <summary>
    /// A null success sound means that the sound checks are skipped for that panel.
    /// </summary>
    public static TheoryData<string, int[], string?, string> Panels => new()
    {
        // panel, answer, success sound, press sound
        { "InputSt02", new[] { 2, 1, 2, 1 }, "Crear", "Tenkey" },
        { "InputSt03", new[] { 2, 5, 4, 6 }, "open", "btn" },
        { "SpeakerSt04", new[] { 4, 7, 8, 3 }, null, "btn" },
        { "LockInputSt06", new[] { 7, 3, 4 }, null, "btn" },
        { "InputSt08", new[] { 9, 3, 3, 1, 3 }, null, "btn" },
        { "InputSt09", new[] { 0, 3, 9 }, null, "btn" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_answer_opens_the_lock_at_the_tap_that_completes_it(string kind, int[] answer, string? success, string press)
    {
        using var rig = PanelRig.Build(kind);
        Assert.Equal(answer, rig.Answer);
        Assert.All(rig.Values, v => Assert.Equal(0, v));

        // Every dial right but the last, which is one short: nothing yet.
        int last = answer.Length - 1;
        for (int d = 0; d < last; d++)
            while (rig.Values[d] != answer[d]) rig.Tap(d);
        // For the answer 2, 5, 4, 6 the last dial gets 5 taps and stands at 5. Where the last
        // digit is 1 it gets none and stays at 0.
        for (int t = 0; t < answer[last] - 1; t++) rig.Tap(last);
        Assert.Equal(0, rig.Calls);
        if (success is not null) Assert.Equal(0, rig.Plays(success));

        rig.Tap(last);
        Assert.Equal(answer, rig.Values);
        Assert.Equal(1, rig.Calls);
        if (success is not null) Assert.Equal(1, rig.Plays(success));
        // Each tap since the rig was built, the completing one included, made exactly one press
        // sound.
        Assert.Equal(rig.Taps, rig.Plays(press));
        for (int d = 0; d < answer.Length; d++)
            Assert.Equal($"{(kind is "InputSt02" or "SpeakerSt04" ? "Btn" : "Dial")}_{answer[d]}", rig.Faces[d].spriteName);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_dial_tapped_round_its_pictures_comes_back_to_the_first(string kind, int[] answer, string? success, string press)
    {
        using var rig = PanelRig.Build(kind);
        // A dial whose answer is not 0, so the round trip passes the answer of one dial only.
        int dial = Array.FindIndex(answer, a => a != 0);
        var seen = new List<int>();
        for (int t = 0; t < rig.Pictures; t++)
        {
            rig.Tap(dial);
            seen.Add(rig.Values[dial]);
        }
        // With 4 pictures the values seen are 1, 2, 3, 0; with 10 they run from 1 to 9 and then 0.
        Assert.Equal(Enumerable.Range(1, rig.Pictures - 1).Append(0), seen);
        Assert.Equal(rig.Pictures, rig.Plays(press));
        Assert.All(rig.Values, v => Assert.Equal(0, v));
        // The dial passed its right digit on the way while the others stood at 0, so one matching
        // dial must not open the lock.
        Assert.Equal(0, rig.Calls);
        Assert.True(rig.Enabled(dial));
        // The theories share one row shape, and this one has no use for the success sound.
        _ = success;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Once_open_the_dials_take_no_more_taps(string kind, int[] answer, string? success, string press)
    {
        using var rig = PanelRig.Build(kind);
        rig.DialAnswer();
        Assert.Equal(1, rig.Calls);
        // Taken after opening, so that the taps below can be shown to add no sound.
        int presses = rig.Plays(press);

        for (int d = 0; d < answer.Length; d++)
        {
            Assert.False(rig.Enabled(d));
            rig.Tap(d);
        }
        Assert.Equal(answer, rig.Values);
        Assert.Equal(1, rig.Calls);
        Assert.Equal(presses, rig.Plays(press));
        if (success is not null) Assert.Equal(1, rig.Plays(success));
    }

    [Fact]
    public void InputSt09_first_dial_right_from_the_start_must_go_all_the_way_round_once_turned()
    {
        using var rig = PanelRig.Build("InputSt09");
        // The answer is 0, 3, 9 and dials start at 0, so the first is right untouched and this tap
        // turns it to 1.
        rig.Tap(0);
        Assert.Equal(1, rig.Values[0]);
        for (int t = 0; t < 3; t++) rig.Tap(1);
        for (int t = 0; t < 9; t++) rig.Tap(2);
        Assert.Equal(new List<int> { 1, 3, 9 }, rig.Values);
        Assert.Equal(0, rig.Calls);
        // Eight taps take the first dial from 1 to 9, still wrong. The ninth brings it back to 0
        // and opens the lock.
        for (int t = 0; t < 8; t++) rig.Tap(0);
        Assert.Equal(0, rig.Calls);
        rig.Tap(0);
        Assert.Equal(new List<int> { 0, 3, 9 }, rig.Values);
        Assert.Equal(1, rig.Calls);
    }

    [Fact]
    public void InputSt02_holds_the_other_buttons_while_one_is_pressed()
    {
        using var rig = PanelRig.Build("InputSt02");
        // Drives the pointer directly, since a rig tap releases the button before the held state
        // could be looked at.
        var p = TestHost.ScreenPointOf(rig.Dials[0])!.Value;
        rig.Host.Pointer.MousePosition = p;
        rig.Host.Pointer.MouseHeld[0] = true;
        rig.Host.Step();
        Assert.Equal(1, rig.Values[0]);
        Assert.True(rig.Host.FindAny("Pushed0")!.activeSelf);
        Assert.True(rig.Enabled(0));
        Assert.False(rig.Enabled(1) || rig.Enabled(2) || rig.Enabled(3));

        rig.Host.Pointer.MouseHeld[0] = false;
        rig.Host.Step();
        Assert.False(rig.Host.FindAny("Pushed0")!.activeSelf);
        Assert.True(rig.Enabled(1) && rig.Enabled(2) && rig.Enabled(3));
        // The mark is hidden again by now but can still be found, and its picture has followed the
        // button's value to 1.
        Assert.Equal("Push_1", rig.Host.FindAny("Pushed0")!.GetComponent<SpriteWidget>()!.spriteName);
    }

    [Fact]
    public void SpeakerSt04_shows_the_pressed_button_and_checks_only_after_its_press()
    {
        using var rig = PanelRig.Build("SpeakerSt04");
        // Uses the host's tap, not the rig's, which would wait 0.2 seconds and so step over the
        // press that is examined here.
        rig.Host.Tap("Btn0");
        Assert.False(rig.Dials[0].activeSelf);
        Assert.False(rig.Enabled(1));
        // A second tap while the press lasts falls on a disabled button.
        rig.Host.Tap("Btn1");
        Assert.Equal(0, rig.Values[1]);
        rig.Host.StepSeconds(0.2);
        Assert.True(rig.Dials[0].activeSelf);
        // After the wait both buttons take taps again, and only the first press has been counted.
        Assert.True(rig.Enabled(0) && rig.Enabled(1));
        Assert.Equal(1, rig.Values[0]);
    }
}
