using System.Numerics;
using com.velmor.tnaddiction;
using com.velmor.tnaddiction.services;
using NightFair.Game.Common;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;
using NightFair.Game.Services;
using NightFair.Game.Tests.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>
/// The kit switched on as a settings file would: the game's scene files, the bootstrap in a
/// first scene, the local server on a free port (its clock in China's time and standing still),
/// the region "CN", and a virtual wall clock in UTC+8 that moves with the frames.
/// </summary>
public abstract class KitFixture : ServicesFixture, IDisposable
{
    protected static readonly TimeZoneInfo China = TimeZoneInfo.CreateCustomTimeZone("UTC+08", TimeSpan.FromHours(8), "UTC+08", "UTC+08");

    const string BootstrapYaml = """
        objects:
          - name: Camera
            position: [320, 568, -100]
            components:
              - Camera: {}
          - name: PravikRec
            components:
              - PravikRec: { LogON: true }
          - name: GameButton
            position: [320, 568]
            components:
              - RectWidget: { width: 640, height: 1136 }
              - BoxCollider2D: {}
              - Button: {}
        """;

    DateTime _wallAtStart;
    double _realAtStart;

    protected KitFixture()
    {
        MinorGuardKit.Reset();
        // A slow answer comes long after the kit's time-out, so a loaded machine cannot let it win.
        Server = new ServiceServer(slowDelay: SlowAnswer, utcOffset: TimeSpan.FromHours(8));
        Settings.Set(HttpService.ServerSetting, Server.BaseUrl.ToString());
        Settings.Set(RegionDetectionStandin.RegionKey, "CN");
        Settings.Set(TNCoreUtils.EnableFcmSetting, "true");
        WallClock.ZoneOverride = China;
        SetWall("2026-12-25 20:30:00");
        WallClock.Source = () => _wallAtStart + TimeSpan.FromSeconds(Host.Runtime.Clock.RealtimeSinceStartup - _realAtStart);
        Quits = 0;
        StandinHost.QuitRequest = () => Quits++;
    }

    protected static readonly TimeSpan SlowAnswer = TimeSpan.FromSeconds(30);

    protected ServiceServer Server { get; }
    protected int Quits { get; private set; }

    /// <summary>Sets the device's wall clock to a local time in UTC+8 (it runs on with the frames).</summary>
    protected void SetWall(string local)
    {
        _realAtStart = Host.Runtime.Clock.RealtimeSinceStartup;
        _wallAtStart = TimeZoneInfo.ConvertTimeToUtc(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), China);
    }

    /// <summary>Moves the wall clock on without any frame (the app in the background).</summary>
    protected void JumpWall(TimeSpan by) => _wallAtStart += by;

    /// <summary>Sets the server's clock to a local time in UTC+8, standing still.</summary>
    protected void SetServerTime(string local) => Server.SetTime(DateTimeOffset.Parse(local + "+08:00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Starts the bootstrap's scene, then the title, whose start sends the command that starts the
    /// kit (or, with <paramref name="viaTitle"/> false, sends that command with the bootstrap's scene kept).
    /// </summary>
    protected PravikRec StartGame(bool viaTitle = true)
    {
        var root = Path.Combine(Root, "yaml");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "KitStart.yaml"), BootstrapYaml);
        Host.AddScenes(new YamlSceneSource(root, GameScenes.ContentFolder()));
        Host.Load("KitStart");
        var rec = PravikRec.Instance!;
        if (viaTitle) Host.Load("Title");
        else TNCoreUtils.BroadcastCommand(1010, "callfcm");
        Host.Step();
        return rec;
    }

    protected int StoredCount() => XPlayerPrefs.GetInt(PravikRec.AppStartTimesKey, 0);

    /// <summary>Taps an object where it shows, as a finger would.</summary>
    protected void TapOn(Component c) => TapOn(c.gameObject);

    protected void TapOn(GameObject go)
    {
        var p = TestHost.ScreenPointOf(go) ?? throw new InvalidOperationException($"'{go.name}' has no point on screen");
        Host.TapAt(p);
    }

    /// <summary>Steps until the fades are over (0.2 s and a little).</summary>
    protected void Settle() => Host.StepSeconds(0.3);

    protected static LimitTipDialog Regulation() => LimitTipDialog.Current ?? throw new InvalidOperationException("no regulation dialog is open");

    protected static RealNameDialog RealName() => RealNameDialog.Current ?? throw new InvalidOperationException("no real-name dialog is open");

    protected static string Caption(Button b) => b.GetComponent<UIMarker>()!.m_Labeltext!.text;

    protected IReadOnlyList<string> Toasts() =>
        MGKRoot.Existing is { } root
            ? root.m_LayerToastView!.Children.Select(t => t.GetComponent<ToastView>()).Where(t => t is not null && !t.IsDestroyed).Select(t => t!.Text).ToList()
            : [];

    /// <summary>Fills the real-name form by tapping its fields and typing, then submits and waits for the answer.</summary>
    protected void Register(string name, string id, bool paste = false)
    {
        var form = RealName();
        TapOn(form.et_name!);
        if (paste)
        {
            var clip = new MemoryClipboard { Text = name };
            Clipboard.Backend = clip;
            Host.Pointer.KeysHeld.Add(Key.LeftControl);
            Host.PressKey(Key.V);
            Host.Pointer.KeysHeld.Remove(Key.LeftControl);
        }
        else Host.Type(name);
        TapOn(form.et_identify!);
        Host.Type(id);
        TapOn(form.bt_sumbit!);
        Assert.True(StepUntilServed(() => !form.m_waitLayer!.gameObject.activeSelf || form.IsDestroyed), "the registration was not answered");
        Settle();
    }

    /// <summary>Waits for the kit's wait layer to go (a login answered).</summary>
    protected void AwaitLogin()
    {
        Assert.True(StepUntilServed(() => MGKRoot.Existing?.m_ProgressWaitLayer?.activeSelf != true), "the login was not answered");
        Settle();
    }

    void IDisposable.Dispose()
    {
        Server.Dispose();
        MinorGuardKit.Reset();
        WallClock.Reset();
        Clipboard.Backend = null;
        Log.Enabled = true;
        Dispose();
    }
}
