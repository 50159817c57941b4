/*
 * Checks the physics layer by building tiny scenes and stepping a headless host through them.
 * World makes an empty scene, Box and Holder fill it, and the Recorder on their objects writes
 * down the callbacks for the tests to compare. A frame lasts 1/120 s and a physics step 1/60 s, so
 * two frames make one physics step. Expected positions follow from unit boxes: a box resting
 * against another has its centre one unit from the other's centre.
 */
using System.Numerics;
using NeonShift.Engine;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The physics layer: contacts, triggers, the per-pair switch, and order of calls.</summary>
public class PhysicsTests
{
    /// <summary>
    /// Logs callbacks in the order they arrive, with the name of the other object, so a whole
    /// history can be compared as a list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public override void OnContactBegin(Collision c) => Events.Add("begin " + c.GameObject.Name);
        public override void OnContactEnd(Collision c) => Events.Add("end " + c.GameObject.Name);
        public override void OnTriggerEnter(Collider o) => Events.Add("enter " + o.GameObject.Name);
        public override void OnTriggerExit(Collider o) => Events.Add("exit " + o.GameObject.Name);
    }

    /// <summary>
    /// The scene's builder does nothing, so a test meets only the objects it creates. ActiveScene
    /// is read right after LoadScene, without a frame in between.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) World()
    {
        var host = new HeadlessHost(3);
        host.Runtime.RegisterScene("t", _ => { });
        host.Runtime.LoadScene("t");
        return (host, host.Runtime.ActiveScene!);
    }

    /// <summary>
    /// Without dynamic the object gets no Rigidbody, and velocity is then ignored. Gravity is off,
    /// so a body moves by its given velocity alone unless a test turns gravity on.
    /// </summary>
    private static GameObject Box(Scene s, string name, Vector3 pos, bool dynamic, Vector3? velocity = null, bool trigger = false)
    {
        var go = s.Create(name);
        go.Transform.Position = pos;
        go.AddComponent<Recorder>();
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        if (dynamic)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = velocity ?? Vector3.Zero;
        }
        return go;
    }

    [Fact]
    public void IgnoredPairsPassThroughAndCollideAgainWhenSwitchedBack()
    {
        var (host, s) = World();
        var wall = Box(s, "wall", new Vector3(0, 0, 5), false);
        var mover = Box(s, "mover", Vector3.Zero, true, new Vector3(0, 0, 10));
        host.Runtime.Physics.IgnoreCollision(mover.GetComponent<BoxCollider>(), wall.GetComponent<BoxCollider>());
        // At 10 units a second the box would reach about z = 10, well past the wall at 5.
        host.StepSeconds(1f);
        Assert.True(mover.Transform.Position.Z > 8, "an ignored wall does not stop the box");
        Assert.Empty(mover.GetComponent<Recorder>()!.Events);

        // Position and velocity are both set back, so the second run differs from the first only
        // in the pair's switch.
        mover.Transform.Position = Vector3.Zero;
        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        host.Runtime.Physics.IgnoreCollision(mover.GetComponent<BoxCollider>(), wall.GetComponent<BoxCollider>(), false);
        host.StepSeconds(1f);
        // The wall's near face is at 4.5 and the box reaches 0.5 ahead of its centre, so it stops
        // near 4.0; 4.2 leaves some slack.
        Assert.True(mover.Transform.Position.Z < 4.2f, "the wall stops the box again");
        Assert.Contains("begin wall", mover.GetComponent<Recorder>()!.Events);
        Assert.Contains("begin mover", wall.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void FastBodiesDoNotTunnelThroughThinWalls()
    {
        var (host, s) = World();
        var wall = Box(s, "wall", new Vector3(0, 0, 5), true);
        wall.Transform.LocalScale = new Vector3(2, 2, 0.1f);
        // The wall has a body here, made kinematic so that the hit cannot push it away.
        wall.GetComponent<Rigidbody>()!.IsKinematic = true;
        var mover = Box(s, "mover", Vector3.Zero, true, new Vector3(0, 0, 60));
        mover.Transform.LocalScale = new Vector3(0.28f);
        // At 60 units a second the box moves a whole unit per physics step, while wall and box
        // together are just 0.38 deep. Checking end positions alone could miss the wall.
        mover.GetComponent<Rigidbody>()!.ContinuousCollision = true;
        host.StepSeconds(0.5f);
        Assert.True(mover.Transform.Position.Z < 5, "a box at 60 units/s stops at a wall 0.1 thick");
        Assert.Contains("begin wall", mover.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void TriggersReportEnterAndExitWithoutPushing()
    {
        var (host, s) = World();
        var zone = Box(s, "zone", new Vector3(0, 0, 5), false, trigger: true);
        var mover = Box(s, "mover", Vector3.Zero, true, new Vector3(0, 0, 10));
        // The box travels about 12 units, so it has entered and left the zone at 5 before the
        // check. The exact lists also rule out contact events.
        host.StepSeconds(1.2f);
        Assert.True(mover.Transform.Position.Z > 11, "a trigger does not stop the box");
        Assert.Equal(new[] { "enter zone", "exit zone" }, mover.GetComponent<Recorder>()!.Events);
        Assert.Equal(new[] { "enter mover", "exit mover" }, zone.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void ADestroyedColliderTakesItsPassThroughPairsAlong()
    {
        var (host, s) = World();
        var keeper = Box(s, "keeper", Vector3.Zero, true).GetComponent<BoxCollider>()!;
        var physics = host.Runtime.Physics;
        var gone = new List<BoxCollider>();
        for (int i = 0; i < 50; i++)
        {
            var other = Box(s, "o" + i, new Vector3(0, 0, 10 + i), false).GetComponent<BoxCollider>()!;
            physics.IgnoreCollision(keeper, other);
            // The pair was registered as (keeper, other) and is asked for as (other, keeper): the
            // order of the two must not matter.
            Assert.True(physics.IsIgnored(other, keeper));
            host.Runtime.Destroy(other.GameObject);
            // A frame runs after the destroy before the pair is looked at again.
            host.Step();
            gone.Add(other);
        }
        // The list keeps references to the destroyed colliders, so the physics layer can still be
        // asked about them.
        Assert.All(gone, o => Assert.False(physics.IsIgnored(keeper, o) || physics.IsIgnored(o, keeper)));
        // Pairs of colliders still in play stay.
        var wall = Box(s, "wall", new Vector3(0, 0, 5), false).GetComponent<BoxCollider>()!;
        physics.IgnoreCollision(wall, keeper);
        host.Step();
        Assert.True(physics.IsIgnored(keeper, wall));
    }

    /// <summary>A trigger-only object (a pickup, a collecting volume) or a body with solid and trigger colliders (the cube).</summary>
    private static GameObject Holder(Scene s, string name, string kind, Vector3 pos)
    {
        // A static holder has no body, a kinematic one has a body that is moved by placement, and
        // a dynamic one has a solid box of 0.5 besides its sphere trigger. The second collider is
        // what doubles the pairs.
        var go = s.Create(name);
        go.Transform.Position = pos;
        go.AddComponent<Recorder>();
        if (kind != "static")
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.IsKinematic = kind != "dynamic";
        }
        if (kind == "dynamic") go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        go.AddComponent<SphereCollider>().IsTrigger = true;
        return go;
    }

    /// <summary>
    /// One body on either side is enough for a trigger to report: a static holder moved past a
    /// kinematic one counts one pair, and two static holders count none.
    /// </summary>
    [Theory]
    [InlineData("kinematic", "dynamic", 2)] // the cube's solid box and its trigger both meet the pickup
    [InlineData("dynamic", "kinematic", 2)]
    [InlineData("static", "kinematic", 1)]
    [InlineData("kinematic", "kinematic", 1)]
    [InlineData("static", "static", 0)]
    public void TriggersOfEveryKindOfHolderMeetOncePerPair(string movingKind, string restingKind, int pairs)
    {
        var (host, s) = World();
        var resting = Holder(s, "resting", restingKind, new Vector3(0, 0, 3));
        var moving = Holder(s, "moving", movingKind, Vector3.Zero);
        var physics = host.Runtime.Physics;
        // The holder goes from z = 0 to 5.95 in steps of 0.05, through the resting one at 3 and
        // well out on the far side, so the exits are seen too.
        for (int i = 0; i < 120; i++)
        {
            // Every kind is carried by its placement, as the track's pickups are.
            moving.Transform.Position = new Vector3(0, 0, i * 0.05f);
            host.Step();
            // 60 x 0.05 = 3, so the two centres coincide here. The query must find the resting
            // holder whatever its kind, and its bounds must not have moved.
            if (i == 60)
            {
                var hits = physics.OverlapSphere(new Vector3(0, 0, 3), 0.1f).Select(c => c.GameObject.Name).ToArray();
                Assert.Contains("resting", hits);
                var (min, max) = resting.GetComponent<SphereCollider>()!.Bounds;
                Assert.Equal(new Vector3(0, 0, 3), (min + max) / 2);
            }
        }
        // With two pairs the order is enter, enter, exit, exit: both colliders are inside before
        // the first one leaves.
        string[] Expected(string other) => [.. Enumerable.Repeat("enter " + other, pairs), .. Enumerable.Repeat("exit " + other, pairs)];
        Assert.Equal(Expected("moving"), resting.GetComponent<Recorder>()!.Events);
        Assert.Equal(Expected("resting"), moving.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void ASwitchedOffColliderOnAKinematicBodyFallsLikeAnyOnceSetFree()
    {
        var (host, s) = World();
        Box(s, "floor", new Vector3(0, -1, 0), false).Transform.LocalScale = new Vector3(40, 1, 40);
        // Makes a kinematic body whose collider may be off from the start. The two riders stand 10
        // apart on a floor 40 wide, so they cannot touch and their courses can be compared.
        Rigidbody Rider(float x, bool switchedOff)
        {
            var go = s.Create("rider");
            go.Transform.Position = new Vector3(x, 2, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            go.AddComponent<BoxCollider>().Enabled = !switchedOff;
            return rb;
        }
        var riders = new[] { Rider(-5, false), Rider(5, true) };
        // Both are carried 1.5 units along z while kinematic, one of them with its collider off
        // all the way.
        for (int i = 0; i < 30; i++)
        {
            foreach (var r in riders) r.Transform.Position += new Vector3(0, 0, 0.05f);
            host.Step();
        }
        foreach (var r in riders)
        {
            r.IsKinematic = false;
            r.GetComponent<BoxCollider>()!.Enabled = true;
            r.AngularVelocity = new Vector3(0, 4, 0); // a spin that the floor's friction slows by the body's inertia
        }
        host.StepSeconds(2f);
        var (a, b) = (riders[0].Transform, riders[1].Transform);
        // The floor's top is at -0.5 and a resting box has its centre at 0, so a body that fell
        // through would be far below -0.6.
        Assert.True(b.Position.Y > -0.6f, "the freed body lands on the floor");
        Assert.Equal(a.Position.Y, b.Position.Y, 3);
        Assert.Equal(a.Position.X + 10, b.Position.X, 2);
        Assert.Equal(riders[0].AngularVelocity.Y, riders[1].AngularVelocity.Y, 2);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.999f, "and turns as the one that was never switched off");
    }

    [Fact]
    public void ContactsHoldWhileTheBroadPhasesPairTableGrowsAndShrinks()
    {
        var (host, s) = World();
        Box(s, "floor", new Vector3(0, -1, 0), false).Transform.LocalScale = new Vector3(60, 1, 60);
        // Starts a crate at 1.5 with gravity on. The floor's top is at -0.5, so it comes to rest
        // with its centre at 0, which the ranges below test.
        GameObject Dropped(float x, float z)
        {
            var go = Box(s, "crate", new Vector3(x, 1.5f, z), true);
            go.GetComponent<Rigidbody>()!.UseGravity = true;
            return go;
        }
        var first = Dropped(0, 0);
        host.StepSeconds(0.5f);
        Assert.True(host.Runtime.Physics.PairTableSlots <= 256, "a few pairs keep a small table");

        // A crowd packed side by side: hundreds of pairs at once, more than the small table holds.
        var crowd = new List<GameObject>();
        // 144 crates stand on the floor, in rows 2.2 apart across and 1.05 apart along z. The unit
        // boxes leave gaps of 0.05, close enough to be neighbours without resting on one another.
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 12; j++)
                crowd.Add(Dropped(-13 + 2.2f * i, 3 + 1.05f * j));
        host.StepSeconds(1.5f);
        // A pair lost while the table was growing would let a crate sink through the floor.
        Assert.All(crowd, c => Assert.InRange(c.Transform.Position.Y, -0.1f, 0.1f));
        Assert.True(host.Runtime.Physics.PairTableSlots < 16384, "the table shrinks back to a few times its pairs");

        foreach (var c in crowd) host.Runtime.Destroy(c);
        host.StepSeconds(0.5f);
        // The new crate lands after the table has shrunk, at z = -3 and clear of the first one.
        // Its contact shows that new pairs still register, and the first crate's height that old
        // ones survived.
        var last = Dropped(0, -3);
        host.StepSeconds(1f);
        Assert.True(host.Runtime.Physics.PairTableSlots <= 256);
        Assert.InRange(first.Transform.Position.Y, -0.1f, 0.1f);
        Assert.InRange(last.Transform.Position.Y, -0.1f, 0.1f);
        Assert.Contains("begin floor", last.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void ABarTurnedByHandIntoAWallMeetsIt()
    {
        var (host, s) = World();
        // The wall's near face is at 2.75. The bar is 3 long to each side, so it misses the wall
        // while it lies along x and reaches 3 once it is turned a quarter about Y.
        Box(s, "wall", new Vector3(0, 0, 3), false).Transform.LocalScale = new Vector3(4, 4, 0.5f);
        var bar = Box(s, "bar", Vector3.Zero, true);
        bar.Transform.LocalScale = new Vector3(6, 0.3f, 0.3f);
        host.StepSeconds(0.1f);
        Assert.Empty(bar.GetComponent<Recorder>()!.Events);
        // Turned into the wall by hand: the very next physics step finds the contact.
        bar.GetComponent<Rigidbody>()!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.Step(2);
        Assert.Contains("begin wall", bar.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void DragDampsVelocityPerStep()
    {
        var (host, s) = World();
        var go = Box(s, "b", Vector3.Zero, true, new Vector3(10, 0, 0));
        go.GetComponent<Rigidbody>()!.Drag = 1;
        host.Step(2); // one physics step at 120 frames a second
        // The step divides the velocity by 1 + drag x step time: 10 / (1 + 1/60) is about 9.836.
        // Multiplying by 1 - 1/60 would give 9.833 and fail at three decimals.
        Assert.Equal(10f / (1 + 1f / 60f), go.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    [Fact]
    public void OverlapSphereFindsLiveCollidersInCreationOrder()
    {
        var (host, s) = World();
        var a = Box(s, "a", new Vector3(0, 0, 0), false);
        var b = Box(s, "b", new Vector3(1.2f, 0, 0), true);
        Box(s, "far", new Vector3(10, 0, 0), false);
        var off = Box(s, "off", new Vector3(0, 1, 0), false);
        off.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(1);
        // The sphere reaches from x = 0.1 to 1.1, while a ends at 0.5 and b begins at 0.7, so it
        // overlaps both. One has a body and the other has none, yet they come back in creation
        // order.
        var hits = host.Runtime.Physics.OverlapSphere(new Vector3(0.6f, 0, 0), 0.5f);
        Assert.Equal(new[] { "a", "b" }, hits.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void FrozenRotationIgnoresSpinFromContacts()
    {
        var (host, s) = World();
        Box(s, "floor", new Vector3(0, -1, 0), false).Transform.LocalScale = new Vector3(20, 1, 20);
        var box = Box(s, "box", new Vector3(0, 1, 0), true, new Vector3(3, 0, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        rb.FreezeRotation = true;
        // Friction on the sliding box's underside would tip it, which is the spin the freeze has
        // to hold back.
        rb.Friction = 1;
        host.StepSeconds(1.5f);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        rb.FreezeRotation = false;
        rb.UseGravity = false;
        // Lifted off the floor with gravity off, the box turns freely. At 2 radians a second for
        // half a second it turns about 1 radian, and the dot product is then near cos(0.5) = 0.88.
        box.Transform.Position = new Vector3(0, 5, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        host.StepSeconds(0.5f);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) < 0.99f);
    }
}
