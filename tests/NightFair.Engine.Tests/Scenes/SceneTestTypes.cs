/*
 * Supplies the components, value types and folders that scene tests fill from YAML and then
 * inspect. Probe carries the settable fields and records its lifecycle calls, while the receivers
 * log or count the handler calls that reach them. Spawner and Coin cover instancing: Spawn clones
 * a template, and each clone's handlers should change only that clone. SceneFolder and
 * SceneTestPaths tell a scene source where its YAML lies. Probe.Journal is static, so its entries
 * outlive a single test unless they are cleared.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using NightFair.Engine;

namespace NightFair.Engine.Tests.Scenes;

public enum Mood { Calm, Angry, Sleepy }

/// <summary>
/// Values are single bits so they combine: Left | Top is 1 + 4 = 5.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public record Entry
{
    public string key = "";
    public int value;
}

public record struct Range
{
    public float min;
    public float max;
}

/// <summary>One field of every kind a scene file can set, and what the object saw when it woke.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes and kept in call order, with entries such as "Watcher.Awake". A test
    /// that compares the whole list has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();

    public int intValue;
    public long longValue;
    public byte byteValue;
    public float floatValue;
    public double doubleValue;
    public bool boolValue;
    /// <summary>
    /// A starting value other than null separates a field the YAML leaves out from one it sets to
    /// null. The 7 in maybe works the same way.
    /// </summary>
    public string? text = "default";
    public Mood mood;
    public Sides sides;
    public Color colour = Color.white;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    public int? maybe = 7;
    public GameObject? obj;
    public Transform? trans;
    public Probe? probe;
    public Receiver? receiver;
    public List<Transform> transforms = new();
    public Entry? entry;
    public List<Entry> entries = new();
    public Range range;
    public SceneNode? raw;
    /// <summary>
    /// Private, but marked SerializeField; Hidden gives tests read access to what was loaded.
    /// </summary>
    [SerializeField] int hidden = 0;
    int _speed;
    /// <summary>
    /// The setter multiplies by ten, so assigning 3 reads back as 30. That shows the value passed
    /// through the property and was not put straight into _speed.
    /// </summary>
    public int Speed { get => _speed; set => _speed = value * 10; }
    public int Hidden => hidden;

    public HandlerList onClick = new();
    /// <summary>
    /// Being readonly, this list cannot be replaced after construction; handlers have to be added
    /// to the existing instance, unlike onClick.
    /// </summary>
    public readonly HandlerList onDone = new();
    public HandlerList<bool> onToggle = new();

    public string SceneAtAwake = "";
    /// <summary>
    /// Stays -1 until Awake runs, then keeps the intValue of that moment. A field set only after
    /// waking would show up as a difference between the two.
    /// </summary>
    public int IntAtAwake = -1;

    protected internal override void Awake()
    {
        SceneAtAwake = SceneManager.GetActiveScene().name;
        IntAtAwake = intValue;
        Journal.Add(name + ".Awake");
    }

    protected internal override void Start() => Journal.Add(name + ".Start");
    protected internal override void OnDestroy() => Journal.Add(name + ".OnDestroy");
}

/// <summary>Handlers of every shape; each call is written down.</summary>
public class Receiver : Behaviour
{
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");
    public void TakeInt(int v) => Calls.Add("Int:" + v);
    /// <summary>
    /// The invariant culture keeps the record the same on machines that write decimals with a
    /// comma: 1.5f gives "Float:1.5".
    /// </summary>
    public void TakeFloat(float v) => Calls.Add("Float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void TakeText(string v) => Calls.Add("Text:" + v);
    public void TakeBool(bool v) => Calls.Add("Bool:" + v);
    public void TakeObject(GameObject go) => Calls.Add("Object:" + go.name);
    public void TakeProbe(Probe p) => Calls.Add("Probe:" + p.name);
    public void TakeTransform(Transform t) => Calls.Add("Transform:" + t.name);
    /// <summary>
    /// A handler with a return value; the count includes the call itself, so the first call on a
    /// fresh receiver returns 1.
    /// </summary>
    public int Counted() { Calls.Add("Counted"); return Calls.Count; }
    void Private() => Calls.Add("Private");
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Counted apart from Calls: Tick(3), Tock() and TickIf(false) together give 4 and leave Calls
    /// empty.
    /// </summary>
    public int Ticks;
    public void Tick(int by) => Ticks += by;
    public void Tock() => Ticks++;
    public void TickIf(bool on) { if (on) Ticks++; }
}

/// <summary>A second type with a Ping, to make an unnamed component ambiguous.</summary>
public class OtherReceiver : Behaviour
{
    public int Pings;
    public void Ping() => Pings++;
}

/// <summary>Named differently in scene files.</summary>
[SceneType("Renamed")]
public class RenamedComponent : Behaviour
{
    public int value;
}

/// <summary>Instances its template when asked.</summary>
public class Spawner : Behaviour
{
    /// <summary>
    /// Must be set before Spawn is called, which passes it on with the null check suppressed.
    /// </summary>
    public GameObject? template;
    public Receiver? templateReceiver;

    public GameObject Spawn() => Instantiate(template!);
}

/// <summary>A counter whose handler list calls its own button: instancing must keep that inside the copy.</summary>
public class Coin : Behaviour
{
    public int value;
    public int Collected;
    public HandlerList onCollect = new();
    public bool Awoken;

    protected internal override void Awake() => Awoken = true;
    public void Collect() => Collected += value;
}

/// <summary>Files in a fresh folder that a test writes and drops.</summary>
public sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        // A new GUID in the name keeps tests that run side by side out of each other's files. Both
        // subfolders are made here because File.WriteAllText does not create missing ones.
        Root = Path.Combine(Path.GetTempPath(), "nf-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
    }

    public string Root { get; }

    public string Scene(string name, string yaml) => Write(Path.Combine("scenes", name + ".yaml"), yaml);
    public string Prefab(string name, string yaml) => Write(Path.Combine("prefabs", name + ".yaml"), yaml);

    string Write(string rel, string yaml)
    {
        var path = Path.Combine(Root, rel);
        // Line endings become "\n" so the YAML does not depend on how the source was checked out.
        // Writing the same name twice replaces the earlier text.
        File.WriteAllText(path, yaml.ReplaceLineEndings("\n"));
        return path;
    }

    public void Dispose()
    {
        // An IOException, for instance from a file still open, leaves the folder behind and does
        // not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Finds folders from the source path that CallerFilePath fills in at compile time. That is the
/// path of the calling source, so callers must sit directly in the Scenes folder: from there,
/// Content climbs over Scenes, NightFair.Engine.Tests and tests to the repository root.
/// </summary>
public static class SceneTestPaths
{
    /// <summary>The committed fixtures, found from this source file so any build output folder works.</summary>
    public static string Fixtures([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    /// <summary>The repository's content folder.</summary>
    public static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}
