/*
 * Checks which physics notices a CollisionBase passes on to the object named as its target, and
 * under which message names. The constructor builds a forwarder, a ContactReceiver as its target
 * and one other collider for 3D and for 2D. Most tests set the three filters (dimension, kind and
 * phase flags), raise notices and read the receiver's Got list, whose order and contents are the
 * result. RaiseEveryNotice calls the handler interfaces directly, while the overlap test lets the
 * engine produce the notices from moving colliders.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Game.Common;
using Kind = NightFair.Game.Common.CollisionBase.Type;
using Phase = NightFair.Game.Common.CollisionBase.CollideType;
using Dim = NightFair.Game.Common.CollisionBase.Dimension;

namespace NightFair.Game.Tests.Common;

/// <summary>Records the forwarded messages by name, with what came with them.</summary>
public class ContactReceiver : Behaviour
{
    /// <summary>
    /// Entries stay in order of arrival because the tests compare the whole sequence. The argument
    /// is held as object so that collision records and bare colliders fit in one list.
    /// </summary>
    public readonly List<(string Message, object Argument)> Got = new();

    /// <summary>
    /// The forwarder finds these methods by name, so their spelling is part of the contract.
    /// Renaming one here without changing the sender and the strings in Table would leave its
    /// message without a receiver.
    /// </summary>
    public void CollisonEnterReceiver(Collision c) => Got.Add((nameof(CollisonEnterReceiver), c));
    public void CollisonStayReceiver(Collision c) => Got.Add((nameof(CollisonStayReceiver), c));
    public void CollisonExitReceiver(Collision c) => Got.Add((nameof(CollisonExitReceiver), c));
    public void TriggerEnterReceiver(Collider c) => Got.Add((nameof(TriggerEnterReceiver), c));
    public void TriggerStayReceiver(Collider c) => Got.Add((nameof(TriggerStayReceiver), c));
    public void TriggerExitReceiver(Collider c) => Got.Add((nameof(TriggerExitReceiver), c));
    public void CollisonEnterReceiver2D(Collision2D c) => Got.Add((nameof(CollisonEnterReceiver2D), c));
    public void CollisonStayReceiver2D(Collision2D c) => Got.Add((nameof(CollisonStayReceiver2D), c));
    public void CollisonExitReceiver2D(Collision2D c) => Got.Add((nameof(CollisonExitReceiver2D), c));
    public void TriggerEnterReceiver2D(Collider2D c) => Got.Add((nameof(TriggerEnterReceiver2D), c));
    public void TriggerStayReceiver2D(Collider2D c) => Got.Add((nameof(TriggerStayReceiver2D), c));
    public void TriggerExitReceiver2D(Collider2D c) => Got.Add((nameof(TriggerExitReceiver2D), c));
}

public class CollisionForwardingTests : CommonFixture
{
    CollisionBase _forwarder = null!;
    ContactReceiver _receiver = null!;
    BoxCollider _other3 = null!;
    BoxCollider2D _other2 = null!;

    public CollisionForwardingTests()
    {
        // The fields are filled while the scene is being built. The forwarder has no collider of
        // its own at this point, so the frame run by the load cannot produce a contact for it.
        LoadScene("A", _ =>
        {
            _receiver = new GameObject("Receiver").AddComponent<ContactReceiver>();
            _forwarder = new GameObject("Forwarder").AddComponent<CollisionBase>();
            _forwarder.衝突送信先オブジェクト = _receiver.transform;
            _other3 = new GameObject("Other3").AddComponent<BoxCollider>();
            _other2 = new GameObject("Other2").AddComponent<BoxCollider2D>();
        });
    }

    /// <summary>Every notice once, in the handlers' slot order.</summary>
    void RaiseEveryNotice()
    {
        // The same collider is passed for both constructor arguments, so whichever of them the
        // record exposes as its collider, a test can compare it with _other3.
        var c3 = new Collision(_other3, _other3);
        var c2 = new Collision2D(_other2, _other2);
        // The handlers are called through their interfaces, which bypasses the engine's overlap
        // tracking and raises twelve notices without any colliders touching.
        ICollisionHandler h3 = _forwarder;
        ITriggerHandler t3 = _forwarder;
        ICollisionHandler2D h2 = _forwarder;
        ITriggerHandler2D t2 = _forwarder;
        h3.OnCollisionEnter(c3);
        h3.OnCollisionStay(c3);
        h3.OnCollisionExit(c3);
        t3.OnTriggerEnter(_other3);
        t3.OnTriggerStay(_other3);
        t3.OnTriggerExit(_other3);
        h2.OnCollisionEnter2D(c2);
        h2.OnCollisionStay2D(c2);
        h2.OnCollisionExit2D(c2);
        t2.OnTriggerEnter2D(_other2);
        t2.OnTriggerStay2D(_other2);
        t2.OnTriggerExit2D(_other2);
    }

    /// <summary>
    /// A row gives the filter settings and the messages that must get through out of the twelve
    /// raised. The expected names follow the order of RaiseEveryNotice, not the order in which the
    /// flags are written. Kind.None and an empty phase set both let nothing through.
    /// </summary>
    public static TheoryData<Dim, Kind, Phase, string[]> Table => new()
    {
        { Dim.Kiln3D, Kind.コリジョン, Phase.Enter, new[] { "CollisonEnterReceiver" } },
        { Dim.Kiln3D, Kind.コリジョン, Phase.Enter | Phase.Exit, new[] { "CollisonEnterReceiver", "CollisonExitReceiver" } },
        { Dim.Kiln3D, Kind.コリジョン, Phase.Stay, new[] { "CollisonStayReceiver" } },
        { Dim.Kiln3D, Kind.トリガー, Phase.Enter | Phase.Stay | Phase.Exit, new[] { "TriggerEnterReceiver", "TriggerStayReceiver", "TriggerExitReceiver" } },
        { Dim.Kiln2D, Kind.コリジョン, Phase.Enter | Phase.Stay | Phase.Exit, new[] { "CollisonEnterReceiver2D", "CollisonStayReceiver2D", "CollisonExitReceiver2D" } },
        { Dim.Kiln2D, Kind.トリガー, Phase.Stay, new[] { "TriggerStayReceiver2D" } },
        { Dim.Kiln2D, Kind.トリガー, Phase.Enter | Phase.Exit, new[] { "TriggerEnterReceiver2D", "TriggerExitReceiver2D" } },
        { Dim.Kiln3D, Kind.None, Phase.Enter | Phase.Stay | Phase.Exit, Array.Empty<string>() },
        { Dim.Kiln2D, Kind.None, Phase.Enter | Phase.Stay | Phase.Exit, Array.Empty<string>() },
        { Dim.Kiln2D, Kind.コリジョン, (Phase)0, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Notices_are_forwarded_by_dimension_kind_and_phase(Dim dimension, Kind kind, Phase phases, string[] expected)
    {
        _forwarder.衝突検出次元 = dimension;
        _forwarder.衝突種類 = kind;
        _forwarder.衝突検出 = phases;

        RaiseEveryNotice();

        // Comparing the full sequence also catches a message that should have been held back, or
        // one sent twice.
        Assert.Equal(expected, _receiver.Got.Select(g => g.Message));
    }

    [Fact]
    public void The_defaults_forward_only_the_begin_of_a_3D_collision_with_its_record()
    {
        RaiseEveryNotice();

        var (message, argument) = Assert.Single(_receiver.Got);
        Assert.Equal("CollisonEnterReceiver", message);
        Assert.Same(_other3, ((Collision)argument).collider);
    }

    [Fact]
    public void Triggers_from_the_engine_overlap_tracking_reach_the_receiver_with_the_other_collider()
    {
        _forwarder.衝突検出次元 = Dim.Kiln2D;
        _forwarder.衝突種類 = Kind.トリガー;
        _forwarder.衝突検出 = Phase.Enter | Phase.Exit;
        _forwarder.gameObject.AddComponent<Rigidbody2D>();
        var own = _forwarder.gameObject.AddComponent<BoxCollider2D>();
        own.isTrigger = true;
        // The other collider is moved away before the first step, so that the test starts from a
        // settled state without overlap.
        _other2.transform.position = new Vector3(500, 0, 0);
        Host.Step();
        Assert.Empty(_receiver.Got);

        _other2.transform.position = new Vector3(50, 0, 0);
        // At 50 the colliders overlap and at 500 they do not. Three steps are run in contact, so
        // that a notice for staying in contact could arise; Phase.Stay is not set, so only the
        // enter and the later exit may reach the receiver.
        Host.Step(3);
        _other2.transform.position = new Vector3(500, 0, 0);
        Host.Step();

        Assert.Equal(new[] { "TriggerEnterReceiver2D", "TriggerExitReceiver2D" }, _receiver.Got.Select(g => g.Message));
        Assert.All(_receiver.Got, g => Assert.Same(_other2, g.Argument));
    }

    /// <summary>
    /// .NET writes combined flags in ascending order of value, so Exit | Stay comes out as "Stay,
    /// Exit". A value of zero without a named member is written as "0".
    /// </summary>
    [Theory]
    [InlineData(Dim.Kiln2D, Kind.トリガー, Phase.Enter | Phase.Exit, "Kiln2D", "トリガー", "Enter, Exit")]
    [InlineData(Dim.Kiln3D, Kind.None, Phase.Exit | Phase.Stay, "Kiln3D", "None", "Stay, Exit")]
    [InlineData(Dim.Kiln3D, Kind.コリジョン, (Phase)0, "Kiln3D", "コリジョン", "0")]
    public void DebugLog_writes_the_three_settings_by_name(Dim dimension, Kind kind, Phase phases, string d, string k, string p)
    {
        _forwarder.衝突検出次元 = dimension;
        _forwarder.衝突種類 = kind;
        _forwarder.衝突検出 = phases;
        // The assertion compares the complete log, so lines written during setup have to go first.
        Logged.Clear();

        _forwarder.DebugLog();

        Assert.Equal(new[] { "衝突検出次元 = " + d, "衝突種類 = " + k, "衝突検出 = " + p }, Logged.Messages);
    }
}
