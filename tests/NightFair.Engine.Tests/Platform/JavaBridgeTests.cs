namespace NightFair.Engine.Tests.Platform;

public class JavaBridgeTests : IDisposable
{
    const string Utils = "com.velmor.tnjniutils.tncoreutils.TNCoreUtils";
    const string Player = "com.test.KilnPlayer";
    const string Bridge = "com.test.KilnBridge";

    public sealed class Activity { public string Name = "main"; }

    public static class FakeUtils
    {
        /// <summary>
        /// Static, so it outlives the test instance; the constructor empties it because the
        /// static-call test compares the whole list.
        /// </summary>
        public static readonly List<string> Calls = new();

        /// <summary>
        /// The attribute carries the Java spelling: the test calls "broadcastCommand" while the C#
        /// method starts with a capital.
        /// </summary>
        [JavaName("broadcastCommand")]
        public static void BroadcastCommand(Activity activity, int code, string command) => Calls.Add($"{activity.Name}:{code}:{command}");

        public static string getAppName(Activity activity) => "NightFair";
        public static long getStamp(long at) => at + 1;
        public static bool isDebugVersion(Activity activity) => true;
        public static string decodeBase64(string value) => throw new FormatException("bad base64");
    }

    public static class FakePlayer
    {
        public static readonly Activity currentActivity = new();
    }

    public sealed class FakeBridge
    {
        /// <summary>
        /// One instance serves the whole run and its Calls list is not cleared between tests.
        /// </summary>
        static readonly FakeBridge Shared = new();
        public readonly List<string> Calls = new();
        public static FakeBridge GetInstance() => Shared;
        public void initialize() => Calls.Add("initialize");
        public void setBannerLayoutGravity(int gravity) => Calls.Add("gravity " + gravity);
    }

    public JavaBridgeTests()
    {
        JavaBridge.Register(Utils, typeof(FakeUtils));
        JavaBridge.Register(Player, typeof(FakePlayer));
        JavaBridge.Register<FakeBridge>(Bridge);
        FakeUtils.Calls.Clear();
    }

    public void Dispose()
    {
        JavaBridge.Unregister(Utils);
        JavaBridge.Unregister(Player);
        JavaBridge.Unregister(Bridge);
    }

    [Fact]
    public void Static_calls_reach_the_stand_in_with_the_activity_and_give_typed_results()
    {
        var activity = new JavaClass(Player).GetStatic<JavaObject>("currentActivity");
        var utils = new JavaClass(Utils);

        utils.CallStatic("broadcastCommand", activity, 1003, "ClearStage1");
        Assert.Equal(new[] { "main:1003:ClearStage1" }, FakeUtils.Calls);
        Assert.Equal("NightFair", utils.CallStatic<string>("getAppName", activity));
        Assert.True(utils.CallStatic<bool>("isDebugVersion", activity));
        // An int widens to a long parameter as it would in Java.
        Assert.Equal(8L, utils.CallStatic<long>("getStamp", 7));
    }

    [Fact]
    public void Instances_come_from_GetInstance_and_answer_instance_calls()
    {
        using var made = new JavaObject(Bridge);
        // A static method can be called through an object too; its FakeBridge result comes back
        // wrapped, with the real instance in Target.
        var bridge = made.CallStatic<JavaObject>("GetInstance");
        bridge.Call("initialize");
        bridge.Call("setBannerLayoutGravity", 80);
        // Only the last two entries are compared, since the shared instance may hold older ones.
        Assert.Equal(new[] { "initialize", "gravity 80" }, ((FakeBridge)bridge.Target!).Calls.TakeLast(2));
        Assert.Equal(Bridge, bridge.className);
    }

    /// <summary>
    /// A row pairs a piece of the expected message with the call that causes it. getAppName fails
    /// as a missing method both with no argument and with a string in place of an Activity, so the
    /// lookup goes by arguments as well as by name.
    /// </summary>
    public static TheoryData<string, Action> Failures => new()
    {
        { "ClassNotFoundException", () => new JavaClass("com.nowhere.Missing").CallStatic("x") },
        { "NoSuchMethodError", () => new JavaClass(Utils).CallStatic("noSuchMethod") },
        { "NoSuchMethodError", () => new JavaClass(Utils).CallStatic("getAppName") },
        { "NoSuchMethodError", () => new JavaClass(Utils).CallStatic("getAppName", "not an activity") },
        { "NoSuchFieldError", () => new JavaClass(Player).GetStatic<JavaObject>("noField") },
        { "returned a String, not a Int32", () => new JavaClass(Utils).CallStatic<int>("getAppName", new Activity()) },
        { "FormatException: bad base64", () => new JavaClass(Utils).CallStatic<string>("decodeBase64", "%%") },
        { "an instance member called on a class", () => new JavaClass(Bridge).Call("initialize") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unknown_classes_members_and_failing_stand_ins_raise_a_clear_exception(string expected, Action call)
    {
        // Assert.Throws wants exactly this type, so the FormatException thrown inside decodeBase64
        // has to arrive wrapped.
        var ex = Assert.Throws<JavaException>(call);
        Assert.Contains(expected, ex.Message);
    }
}
