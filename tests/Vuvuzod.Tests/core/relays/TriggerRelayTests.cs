/*
 * Tests the 2D and 3D trigger relays, which tell one Lua listener when a collider enters, stays in
 * or leaves their zone. Zone builds a trigger at the origin and Mover an object with a collider
 * and a kinematic body. Pass moves an object through the zone one host step at a time and prefixes
 * each recorded event with its step number. The expected strings thus fix both the kind of an
 * event and the exact step at which it arrives.
 */
using System.Numerics;
using Quarl;
using Quarl.Physics;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Relays;

[Collection(EngineCollection.Name)]
public sealed class TriggerRelayTests : IDisposable
{
    // One fixed step (0.02 s) per frame, so each host step is one contact check.
    private readonly LuaGameFixture m_game = new(frameTime: 0.02);
    public void Dispose() => m_game.Dispose();

    private string[] Got
    {
        get
        {
            using var t = m_game.Lua.GetTable("got");
            return t!.ToArray<string>();
        }
    }

    /// <summary>
    /// The default start at x -3 lies outside the zone. The kinematic body is essential, because a
    /// Zone has none and two colliders without a body give no contact.
    /// </summary>
    private static SceneObject Mover(bool threeD, float x = -3)
    {
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(x, 0, 0);
        if (threeD) { o.AddComponent<SphereCollider3D>(); o.AddComponent<KinematicBody3D>(); }
        else { o.AddComponent<CircleCollider2D>(); o.AddComponent<KinematicBody2D>(); }
        return o;
    }

    /// <summary>A trigger zone at the origin carrying the relay of its kind, bound to the Lua global "zone".</summary>
    private Component Zone(bool threeD, bool stay)
    {
        var o = new SceneObject("Zone");
        // The 2D and 3D relays are separate types, so the result is held as a Component and
        // callers cast it when they need relay members.
        Component relay;
        if (threeD)
        {
            o.AddComponent<SphereCollider3D>().IsTrigger = true;
            var r = o.AddComponent<ZNLLuaTrigger3D>();
            r.isTriggerStay = stay;
            relay = r;
        }
        else
        {
            o.AddComponent<CircleCollider2D>().IsTrigger = true;
            var r = o.AddComponent<ZNLLuaTrigger2D>();
            r.isTriggerStay = stay;
            relay = r;
        }
        m_game.Lua.SetGlobal("zone", relay);
        // Each event becomes relay name, state and other object's name, for example
        // "Zone:Enter:Mover".
        m_game.Lua.DoString("got = {}; function onTrigger(relay, state, other) got[#got + 1] = relay.SceneObject.Name .. ':' .. state .. ':' .. other.SceneObject.Name end");
        return relay;
    }

    /// <summary>
    /// Each round steps, collects, empties got and only then moves, so round i sees the object at
    /// its start plus i times 0.5. From x -3, round 5 is at -0.5.
    /// </summary>
    private string[] Pass(SceneObject mover, int steps = 12)
    {
        var seen = new List<string>();
        // Steps of 0.5 from x -3 overlap the unit zone at -0.5, 0 and 0.5: three steps inside.
        for (int i = 0; i < steps; i++)
        {
            m_game.Host.Step();
            foreach (var e in Got) seen.Add($"{i}:{e}");
            m_game.Lua.DoString("got = {}");
            mover.Transform.Position += new Vector3(0.5f, 0, 0);
        }
        return seen.ToArray();
    }

    /// <summary>
    /// The four pairs of threeD and stay, so both dimensions are held to the same expectations.
    /// </summary>
    public static TheoryData<bool, bool> Kinds => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMoverPassingThroughGivesEnterAndExitAndStaysOnlyWhenAsked(bool threeD, bool stay)
    {
        Zone(threeD, stay);
        m_game.Lua.DoString("zone:AddLuaListener(onTrigger)");
        // Enter comes at x -0.5, Stay at 0 and 0.5, and Exit at 1. There is no event at -1 or 1
        // other than the Exit, so touching edges do not count as contact.
        string[] expected = stay
            ? ["5:Zone:Enter:Mover", "6:Zone:Stay:Mover", "7:Zone:Stay:Mover", "8:Zone:Exit:Mover"]
            : ["5:Zone:Enter:Mover", "8:Zone:Exit:Mover"];
        Assert.Equal(expected, Pass(Mover(threeD)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutABodyOnEitherSideNothingIsRelayed(bool threeD)
    {
        // Stay is switched on so that a contact at any step inside would leave a trace.
        Zone(threeD, stay: true);
        m_game.Lua.DoString("zone:AddLuaListener(onTrigger)");
        var mover = Mover(threeD);
        // Destroyed before the first step and well outside the zone, so the body is gone long
        // before the colliders meet.
        if (threeD) EngineObject.Destroy(mover.GetComponent<KinematicBody3D>()!);
        else EngineObject.Destroy(mover.GetComponent<KinematicBody2D>()!);
        Assert.Empty(Pass(mover));
    }

    [Fact]
    public void ARelayBesideABodyHearsTheContactsOfTheCollidersItCarries()
    {
        // The relay sits on a moving body whose collider is a child; the zone is a plain trigger.
        var carrier = new SceneObject("Carrier");
        // Same start and pace as a Mover, so Enter and Exit are again due in rounds 5 and 8.
        carrier.Transform.Position = new Vector3(-3, 0, 0);
        carrier.AddComponent<KinematicBody2D>();
        var relay = carrier.AddComponent<ZNLLuaTrigger2D>();
        var child = new SceneObject("Feet");
        child.Transform.SetParent(carrier.Transform, false);
        child.AddComponent<CircleCollider2D>();
        var zone = new SceneObject("Zone");
        zone.AddComponent<CircleCollider2D>().IsTrigger = true;
        // The global "zone" holds the carrier's relay here, not the object named Zone.
        m_game.Lua.SetGlobal("zone", relay);
        m_game.Lua.DoString("got = {}; zone:AddLuaListener(function(r, state, other) got[#got + 1] = r.SceneObject.Name .. ':' .. state .. ':' .. other.SceneObject.Name end)");
        // The relay reports under the carrier's name, although the collider that touches the zone
        // sits on the child Feet.
        Assert.Equal(["5:Carrier:Enter:Zone", "8:Carrier:Exit:Zone"], Pass(carrier));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplacedClearedOrDestroyedListenerIsReleased(bool threeD)
    {
        var relay = Zone(threeD, stay: false);
        // Taken after Zone has defined onTrigger, so the differences below come from the listener
        // handle alone.
        int before = m_game.Lua.ReferenceCount;
        m_game.Lua.DoString("zone:AddLuaListener(onTrigger)");
        Assert.Equal(before + 1, m_game.Lua.ReferenceCount);
        // The same function again comes as a fresh handle: the old one goes, still one held.
        m_game.Lua.DoString("zone:AddLuaListener(onTrigger)");
        m_game.Lua.DoString("zone:AddLuaListener(function() end)");
        Assert.Equal(before + 1, m_game.Lua.ReferenceCount);
        m_game.Lua.DoString("zone:ClearLuaListener()");
        Assert.Equal(before, m_game.Lua.ReferenceCount);
        m_game.Lua.DoString("zone:AddLuaListener(onTrigger)");
        // Destroying the object with a listener still attached must release the handle as
        // ClearLuaListener does; the step lets the destruction take effect.
        EngineObject.Destroy(relay.SceneObject);
        m_game.Host.Step();
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void HoldingTheSameHandleTwiceKeepsItLive()
    {
        var relay = (ZNLLuaTrigger2D)Zone(threeD: false, stay: false);
        var f = m_game.Lua.GetFunction("onTrigger")!;
        relay.AddLuaListener(f);
        // This is the very same handle object, not a fresh one from Lua. Releasing the old
        // listener without checking for this would dispose the one just being set.
        relay.AddLuaListener(f);
        Assert.True(relay.HasListener);
        var other = Mover(threeD: false, x: 0).GetComponent<CircleCollider2D>()!;
        // The relay is called directly, with no host step, so the mover only supplies a collider
        // to name.
        relay.callLuaEventFunc("Enter", other);
        Assert.Equal(["Zone:Enter:Mover"], Got);
    }

    [Fact]
    public void ALuaErrorIsLoggedWithTheRelaysTagAndTheNextContactStillArrives()
    {
        Zone(threeD: false, stay: false);
        // The state is recorded before the error is raised, so Enter still shows in got. Only
        // Enter fails, which lets the later Exit prove that the listener was kept.
        m_game.Lua.DoString("zone:AddLuaListener(function(r, state, other) got[#got + 1] = state; if state == 'Enter' then error('trigger broke') end end)");
        using var log = LogCapture.Start();
        var seen = Pass(Mover(threeD: false));
        Assert.Equal(["5:Enter", "8:Exit"], seen);
        Assert.StartsWith("[ZNLLuaTrigger2D] Lua error in trigger Enter:", Assert.Single(log.Errors));
    }

    [Fact]
    public void AColliderDestroyedInsideStillEndsItsContactWithExit()
    {
        Zone(threeD: false, stay: false);
        // A destroyed collider tests as false in Lua, so 'gone' marks an event whose other side no
        // longer exists.
        m_game.Lua.DoString("zone:AddLuaListener(function(r, state, other) got[#got + 1] = state .. ':' .. (other and 'live' or 'gone') end)");
        // Starts at the centre of the zone, so the first step already gives Enter.
        var mover = Mover(threeD: false, x: 0);
        m_game.Host.Step();
        EngineObject.Destroy(mover);
        m_game.Host.Step();
        m_game.Host.Step();
        // Pass is not used here, so got is not emptied between steps and holds the whole sequence
        // without step numbers.
        Assert.Equal(["Enter:live", "Exit:gone"], Got);
        Assert.Empty(m_game.Host.Errors);
    }

    [Fact]
    public void WithoutAListenerTheRelayCallsNothing()
    {
        var relay = (ZNLLuaTrigger3D)Zone(threeD: true, stay: true);
        Assert.False(relay.HasListener);
        // The mover has a body and stay is on, so contacts do occur. The relay has to drop them
        // quietly, without a host error.
        Assert.Empty(Pass(Mover(threeD: true)));
        Assert.Empty(m_game.Host.Errors);
    }

    [Fact]
    public void ATemplateNamesTheRelayAndItsStayFlag()
    {
        // The template gives no position, and the events below match those of a zone at the
        // origin.
        var zone = SceneObject.Instantiate(TemplateReader.Read("""
            {"name": "Zone", "components": [
              {"type": "CircleCollider2D", "isTrigger": true},
              {"type": "ZNLLuaTrigger2D", "isTriggerStay": true}]}
            """, "zone.prefab.json"));
        var relay = zone.GetComponent<ZNLLuaTrigger2D>()!;
        Assert.True(relay.isTriggerStay);
        m_game.Lua.SetGlobal("zone", relay);
        m_game.Lua.DoString("got = {}; zone:AddLuaListener(function(r, state, other) got[#got + 1] = state end)");
        // Stay events in rounds 6 and 7 show that the flag read from the template governs the
        // relay's behaviour, beyond being stored.
        Assert.Equal(["5:Enter", "6:Stay", "7:Stay", "8:Exit"], Pass(Mover(threeD: false)));
    }

    [Fact]
    public void LuaReadsAndSetsTheStayFlag()
    {
        var relay = (ZNLLuaTrigger2D)Zone(threeD: false, stay: false);
        // The flag is written and read back in Lua, then checked on the C# object, so both sides
        // must share one value.
        m_game.Lua.DoString("zone.isTriggerStay = true; got = { tostring(zone.isTriggerStay) }");
        Assert.True(relay.isTriggerStay);
        Assert.Equal(["true"], Got);
    }
}
