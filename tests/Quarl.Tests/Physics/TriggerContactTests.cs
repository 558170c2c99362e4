/*
 * Checks how a physics step reports trigger contacts for 2D and 3D colliders: which pairs report,
 * in what order, and when a contact ends. Make builds objects with a collider, an optional body
 * and a TriggerRecorder, and the recorders write into one shared log. A test then moves or changes
 * the objects, and StepAndTake runs a frame and hands back what that frame logged. Changes must be
 * made before the step that is meant to see them.
 */
using System.Numerics;
using Quarl.Physics;
using Xunit;

namespace Quarl.Tests.Physics;

/// <summary>
/// xUnit creates a new instance for each test case, so host and log start fresh and Dispose ends
/// the host after the case.
/// </summary>
public sealed class TriggerContactTests : IDisposable
{
    // One fixed step (0.02 s) per frame, so each Step() is one contact check.
    private readonly HeadlessHost _host = new(frameTime: 0.02);
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private SceneObject Make(string name, float x, bool trigger, bool body, bool threeD = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        if (threeD) o.AddComponent<SphereCollider3D>().IsTrigger = trigger;
        else o.AddComponent<CircleCollider2D>().IsTrigger = trigger;
        if (body)
        {
            if (threeD) o.AddComponent<KinematicBody3D>();
            else o.AddComponent<KinematicBody2D>();
        }
        o.AddComponent<TriggerRecorder>().Log = _log;
        return o;
    }

    /// <summary>
    /// Copies the log before clearing it: the recorders hold the same list, so returning _log
    /// itself would hand back an emptied one.
    /// </summary>
    private List<string> StepAndTake()
    {
        _host.Step();
        var events = _log.ToList();
        _log.Clear();
        return events;
    }

    /// <summary>
    /// A pair reports when at least one side is a trigger and at least one side has a body; the two
    /// may sit on different objects. Five rows in two dimensions give ten cases.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool> Roles
    {
        get
        {
            // mover trigger, mover body, zone trigger, zone body, reports
            (bool, bool, bool, bool, bool)[] rows =
            [
                (true, true, false, false, true),
                (false, true, true, false, true),
                (false, false, true, true, true),
                (true, false, true, false, false),   // no body on either side
                (false, true, false, true, false),   // no trigger on either side
            ];
            var data = new TheoryData<bool, bool, bool, bool, bool, bool>();
            foreach (bool threeD in new[] { false, true })
                foreach (var (mt, mb, zt, zb, r) in rows) data.Add(mt, mb, zt, zb, r, threeD);
            return data;
        }
    }

    /// <summary>
    /// The step runs before the move, so step i sees the mover at -3 + 0.5 * i. Step 5 sees -0.5
    /// and enters, 6 and 7 stay, and step 8 sees 1.0, a distance that no longer overlaps, so it
    /// exits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roles))]
    public void AMoverPassingThroughGivesEnterStaysAndExit(bool moverTrigger, bool moverBody, bool zoneTrigger, bool zoneBody, bool reports, bool threeD)
    {
        var mover = Make("Mover", -3, moverTrigger, moverBody, threeD);
        Make("Zone", 0, zoneTrigger, zoneBody, threeD);
        var seen = new List<string>();
        // Steps of 0.5 from x -3: overlap (distance below 1) at -0.5, 0, 0.5.
        for (int i = 0; i < 12; i++)
        {
            seen.AddRange(StepAndTake().Select(e => $"{i}:{e}"));
            mover.Transform.Position += new Vector3(0.5f, 0, 0);
        }
        // Mover comes first in each pair, even in the row where the zone holds both the trigger
        // and the body.
        string[] expected = reports
            ? ["5:Mover:Enter:Zone", "5:Zone:Enter:Mover", "6:Mover:Stay:Zone", "6:Zone:Stay:Mover",
               "7:Mover:Stay:Zone", "7:Zone:Stay:Mover", "8:Mover:Exit:Zone", "8:Zone:Exit:Mover"]
            : [];
        if (threeD) expected = expected.Select(e => e.Replace(":Enter:", ":Enter3D:").Replace(":Stay:", ":Stay3D:").Replace(":Exit:", ":Exit3D:")).ToArray();
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// A deactivated mover gets no callback itself, which leaves only the zone's line. A destroyed
    /// one is named in parentheses, because TriggerRecorder looks at IsDestroyed.
    /// </summary>
    public static TheoryData<string, string[]> Interruptions => new()
    {
        { "disable collider", ["Mover:Exit:Zone", "Zone:Exit:Mover"] },
        { "disable body", ["Mover:Exit:Zone", "Zone:Exit:Mover"] },
        { "trigger off", ["Mover:Exit:Zone", "Zone:Exit:Mover"] },
        { "deactivate object", ["Zone:Exit:Mover"] },
        { "destroy object", ["Zone:Exit:(Mover)"] },
        { "ignore layers", ["Mover:Exit:Zone", "Zone:Exit:Mover"] },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void ContactsEndWhenOneSideStopsTakingPart(string how, string[] expected)
    {
        var mover = Make("Mover", 0, trigger: true, body: true);
        var zone = Make("Zone", 0.2f, trigger: false, body: false);
        Assert.Equal(["Mover:Enter:Zone", "Zone:Enter:Mover"], StepAndTake());
        Assert.Equal(["Mover:Stay:Zone", "Zone:Stay:Mover"], StepAndTake());
        switch (how)
        {
            case "disable collider": mover.GetComponent<Collider2D>()!.Enabled = false; break;
            case "disable body": mover.GetComponent<KinematicBody2D>()!.Enabled = false; break;
            case "trigger off": mover.GetComponent<Collider2D>()!.IsTrigger = false; break;
            case "deactivate object": mover.SetActive(false); break;
            case "destroy object":
                // Destruction waits for the end of the frame, so this frame's step still sees it.
                EngineObject.Destroy(mover);
                Assert.Equal(["Mover:Stay:Zone", "Zone:Stay:Mover"], StepAndTake());
                Assert.True(mover.IsDestroyed);
                break;
            case "ignore layers":
                mover.Layer = 3;
                zone.Layer = 5;
                // The mover is on layer 3 and the zone on 5, so naming them as 5, 3 shows the rule
                // also works with the pair reversed.
                Physics2D.IgnoreLayerContacts(5, 3);
                break;
        }
        Assert.Equal(expected, StepAndTake());
        // The exit is reported once; after it the pair must be forgotten, not merely silent.
        Assert.Empty(StepAndTake());
        Assert.Equal(0, Physics2D.ContactCount);
    }

    [Fact]
    public void ReEnablingEntersAgain()
    {
        var mover = Make("Mover", 0, trigger: true, body: true);
        Make("Zone", 0.2f, trigger: false, body: false);
        StepAndTake();
        var collider = mover.GetComponent<Collider2D>()!;
        collider.Enabled = false;
        Assert.Equal(["Mover:Exit:Zone", "Zone:Exit:Mover"], StepAndTake());
        collider.Enabled = true;
        // The ended contact counts as new, so the pair gets Enter and not Stay.
        Assert.Equal(["Mover:Enter:Zone", "Zone:Enter:Mover"], StepAndTake());
    }

    /// <summary>
    /// Both objects are triggers with bodies at the same spot, so only the dimension keeps them
    /// apart. Solid2 then proves that Solid does report, while Flat, just as close, stays out.
    /// </summary>
    [Fact]
    public void TwoDAndThreeDCollidersNeverMeet()
    {
        Make("Flat", 0, trigger: true, body: true);
        Make("Solid", 0, trigger: true, body: true, threeD: true);
        Assert.Empty(StepAndTake());

        Make("Solid2", 0.1f, trigger: false, body: false, threeD: true);
        Assert.Equal(["Solid:Enter3D:Solid2", "Solid2:Enter3D:Solid"], StepAndTake());
    }

    [Fact]
    public void ContactsAreCheckedOnFixedStepsNotFrames()
    {
        _host.FrameTime = 0.005; // four frames per fixed step
        Make("Mover", 0, trigger: true, body: true);
        Make("Zone", 0.2f, trigger: false, body: false);
        int frames = 0;
        // Four frames of 0.005 s fill one 0.02 s step, so the first event comes on frame 4. The
        // limit of 10 stops the loop if no event ever comes.
        while (_log.Count == 0 && frames < 10) { _host.Step(); frames++; }
        Assert.Equal(4, frames);
        _log.Clear();
        // Three more frames add up to 0.015 s, short of the next step; the fourth completes it.
        _host.Step(3);
        Assert.Empty(_log);
        _host.Step();
        Assert.Equal(["Mover:Stay:Zone", "Zone:Stay:Mover"], _log);
    }

    private sealed class Thrower : Component, ITriggerHandler2D
    {
        public void OnTrigger2D(TriggerPhase phase, Collider2D other) => throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHear()
    {
        var mover = Make("Mover", 0, trigger: true, body: true);
        // The mover is told before the zone, so this exception is thrown while the zone's callback
        // is still due.
        mover.AddComponent<Thrower>();
        Make("Zone", 0.2f, trigger: false, body: false);
        Assert.Equal(["Mover:Enter:Zone", "Zone:Enter:Mover"], StepAndTake());
        Assert.Contains(_host.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void TheBroadPhaseOnlyTestsNeighbours()
    {
        // 400 moving triggers on a line 2 units apart, each touching none: the sweep compares
        // neighbours only, instead of the 79,800 pairs a full comparison would test.
        var objects = new List<SceneObject>();
        for (int i = 0; i < 400; i++) objects.Add(Make($"C{i}", i * 2f, trigger: true, body: true));
        _host.Step();
        Assert.Equal(400, Physics2D.ColliderCount);
        Assert.Equal(0, Physics2D.LastShapeTests);
        Assert.Empty(_log);

        // Bunch them into pairs that share bounds: exactly those pairs reach the shape test.
        for (int i = 0; i < objects.Count; i++) objects[i].Transform.Position = new Vector3(i / 2 * 4f + (i % 2) * 0.9f, 0, 0);
        // Integer division puts objects 0 and 1 at 0 and 0.9, and 2 and 3 at 4 and 4.9. Partners
        // are closer than 1 and touch, while the next pair starts 3.1 further on, so 400 objects
        // give 200 tests.
        _host.Step();
        Assert.Equal(200, Physics2D.LastShapeTests);
        Assert.Equal(200, Physics2D.ContactCount);
    }

    [Fact]
    public void ABodyHearsTheContactsOfTheCollidersItCarries()
    {
        var body = new SceneObject("Body");
        body.AddComponent<KinematicBody2D>();
        body.AddComponent<TriggerRecorder>().Log = _log;
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(body.Transform, false);
        hand.Transform.LocalPosition = new Vector3(5, 0, 0);
        hand.AddComponent<BoxCollider2D>().IsTrigger = true;
        hand.AddComponent<TriggerRecorder>().Log = _log;
        Make("Zone", 5.5f, trigger: false, body: false);
        // Hand has no body of its own, so its contact also goes to the parent that has one. The
        // collider's own object hears first, and the zone is told of Hand, not of Body.
        Assert.Equal(["Hand:Enter:Zone", "Body:Enter:Zone", "Zone:Enter:Hand"], StepAndTake());
        // Moving the parent carries Hand to x -5, far from the zone at 5.5.
        body.Transform.Position = new Vector3(-10, 0, 0);
        Assert.Equal(["Hand:Exit:Zone", "Body:Exit:Zone", "Zone:Exit:Hand"], StepAndTake());
    }
}
