using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The feel of the cube: cruise speed, steering, jumps and the anti-gravity lift.</summary>
public class DriveTests
{
    private static RaceFixture Cruising(float seconds = 8f)
    {
        var race = new RaceFixture().Start();
        // A long ghost keeps the track's obstacles out of the way: only the drive is measured.
        race.Player.ApplyBoosterEffect(PlayerMovement.States.ghost, 1000);
        race.Host.StepSeconds(seconds);
        return race;
    }

    [Fact]
    public void CruiseSpeedSettlesNearTheReferenceSpeed()
    {
        using var race = Cruising();
        float vz = race.Player.rb.Velocity.Z;
        Assert.InRange(vz, 43.67f * 0.9f, 43.67f * 1.1f);
        Assert.False(race.Player.isDead);
    }

    [Fact]
    public void HeldSteeringCrossesHalfTheTrackInAboutASecond()
    {
        using var race = Cruising(3);
        float x0 = race.Player.rb.Position.X;
        race.Host.Hold("d");
        float t0 = race.Runtime.Time.GameTime;
        Assert.True(race.Host.StepUntil(() => race.Player.rb.Position.X - x0 >= SampleScene.TrackWidth / 2, 600));
        float took = race.Runtime.Time.GameTime - t0;
        Assert.InRange(took, 0.5f, 1.5f);
    }

    [Theory]
    // At 120 frames a second only every other frame runs a physics step: the key goes down on either kind.
    [InlineData(0)]
    [InlineData(1)]
    public void ASteeringKeyMovesTheDrawnCubeInTheNextFrameAtTheLatest(int offset)
    {
        using var race = Cruising(2);
        race.Host.Step(offset);
        float Drawn() => race.Player.Transform.InterpolatedWorld(race.Runtime.Time.InterpolationAlpha).Position.X;
        float before = Drawn();
        race.Host.Hold("d");
        int frames = 0;
        while (frames < 4 && MathF.Abs(Drawn() - before) < 1e-4f) { race.Host.Step(); frames++; }
        // Frame 1 is the one that reads the key; frame 2 is the next.
        Assert.InRange(frames, 1, 2);
        Assert.True(Drawn() > before, "the cube was drawn moving the wrong way");
    }

    [Theory]
    // Let go at full speed and early on; with the heavier drag of time slowdown too.
    [InlineData(0.8f, false)]
    [InlineData(0.15f, false)]
    [InlineData(0.8f, true)]
    public void LettingGoOfTheKeyStopsTheSlideWithinAFifthOfASecond(float held, bool slowdown)
    {
        using var race = Cruising(2);
        var player = race.Player;
        if (slowdown) player.rb.Drag = 1.25f;
        race.Host.Hold("d");
        race.Host.StepSeconds(held);
        race.Host.Release("d");
        race.Host.Step();
        float released = player.rb.Velocity.X, t0 = race.Runtime.Time.GameTime;
        Assert.True(released > 1f, $"the cube only slid at {released} units/s");
        while (race.Runtime.Time.GameTime - t0 < 0.2f)
        {
            race.Host.Step();
            Assert.True(player.rb.Velocity.X >= 0, "the slide was turned round");
        }
        Assert.True(player.rb.Velocity.X < 0.1f * released, $"still sliding at {player.rb.Velocity.X} of {released} units/s after 0.2 s");
    }

    [Fact]
    public void HeldJumpHopsAgainEveryFewTenthsOfASecond()
    {
        using var race = Cruising(2);
        var jumps = new List<float>();
        race.Host.Hold("space");
        float last = race.Player.spaceWasPressedTime;
        for (int i = 0; i < 120 * 4; i++)
        {
            race.Host.Step();
            if (race.Player.spaceWasPressedTime != last) { last = race.Player.spaceWasPressedTime; jumps.Add(last); }
        }
        Assert.True(jumps.Count >= 7, $"only {jumps.Count} hops in 4 s");
        var gaps = jumps.Zip(jumps.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0.45f, 0.52f));
    }

    [Fact]
    public void GroundJumpClearsALowObstacleInTheMiddle()
    {
        using var race = Cruising(3);
        var player = race.Player;
        // A low regular obstacle across the middle of the track, as the track rules make them.
        float h = SampleScene.TrackWidth / 22f;
        var obstacle = race.Runtime.ActiveScene!.Create("probe");
        obstacle.Tag = "Obstacle";
        obstacle.Transform.LocalScale = new Vector3(SampleScene.TrackWidth / 2.5f, h, SampleScene.TrackWidth / 20f);
        var probe = obstacle.AddComponent<ContactProbe>();
        var col = obstacle.AddComponent<BoxCollider>();
        float m = 0.1f * MathF.Min(obstacle.Transform.LocalScale.X, MathF.Min(h, obstacle.Transform.LocalScale.Z));
        col.Size = new Vector3(1) - new Vector3(m) / obstacle.Transform.LocalScale;
        var body = obstacle.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        race.Runtime.Physics.IgnoreCollision(col, player.sphereCollider);
        // Jump so the apex comes as the cube reaches the obstacle.
        var pos = player.rb.Position;
        float speed = player.rb.Velocity.Z;
        obstacle.Transform.Position = new Vector3(pos.X, SampleScene.GroundHeight / 2 + h / 2, pos.Z + speed * 0.2f);
        race.Host.Hold("space");
        race.Host.Step(4);
        race.Host.Release("space");
        race.Host.StepSeconds(1);
        Assert.True(player.rb.Position.Z > obstacle.Transform.Position.Z + 5, "the cube did not pass the obstacle");
        Assert.Equal(0, probe.Begins);
    }

    [Fact]
    public void AntiGravityLiftFloatsAndSinksInsteadOfLaunching()
    {
        using var race = Cruising(2);
        var player = race.Player;
        race.Runtime.Physics.Gravity = new Vector3(0, -2, 0);
        player.activeState = PlayerMovement.States.antiGravity;
        player.bar!.boosterDuration = 100;
        race.Host.Hold("space");
        race.Host.StepSeconds(2);
        float vy = player.rb.Velocity.Y;
        float y = player.rb.Position.Y;
        Assert.InRange(vy, 1f, 8f);
        Assert.InRange(y, 2f, 20f);
        race.Host.Release("space");
        race.Host.StepSeconds(2);
        Assert.True(player.rb.Velocity.Y < 0, "the cube should sink once the jump is released");
    }
}

/// <summary>Counts the solid contacts an object receives.</summary>
public sealed class ContactProbe : Component
{
    public int Begins;
    public override void OnContactBegin(Collision collision) => Begins++;
}

/// <summary>The steering response inside the drive mapping, on a bare body with nothing to touch.</summary>
public class SteeringResponseTests
{
    private sealed class HeldRight : Component
    {
        public float Push, Response, Release;
        /// <summary>Physics steps left with the key held; then it is let go.</summary>
        public int Steps = int.MaxValue;
        public override void OnPhysicsStep()
        {
            bool held = Steps-- > 0;
            Drive.SettleSideways(GameObject.Rigidbody!, Response, held, Release);
            if (held) Drive.Steer(GameObject.Rigidbody!, Push, Response);
        }
    }

    [Theory]
    // response, drag: the top sideways speed stays push ÷ drag, reached sooner with a higher response;
    // the heavier drag of time slowdown still slows the slide.
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(2.5f, 1.25f)]
    public void TopSidewaysSpeedStaysAndIsReachedResponseTimesSooner(float response, float drag)
    {
        var (host, go, body) = BareCube(drag);
        var rt = host.Runtime;
        float dt = rt.Time.FixedDeltaTime, push = 500f * dt, top = push / SampleScene.CubeMass / drag;
        var steer = go.AddComponent<HeldRight>();
        steer.Push = push;
        steer.Response = response;
        host.Step();
        float model = body.Velocity.X, riseTime = -1;
        for (int step = 1; step <= 60 * 8; step++)
        {
            host.Step();
            model = Drive.SidewaysStep(model, 1, push, SampleScene.CubeMass, drag, response, dt);
            Assert.Equal(model, body.Velocity.X, 1e-3); // the driver's prediction matches the body
            if (riseTime < 0 && body.Velocity.X >= top * 0.632f) riseTime = step * dt;
        }
        Assert.Equal(top, body.Velocity.X, 0.02);
        Assert.InRange(riseTime, 0.85f / (response * drag), 1.1f / (response * drag));
    }

    [Theory]
    // release, drag: the let-go slide dies away as the driver's model says, faster with more release
    // damping and under the heavier drag, and never turns round.
    [InlineData(0f, 1f)]
    [InlineData(12f, 1f)]
    [InlineData(12f, 1.25f)]
    [InlineData(200f, 1f)]
    public void ALetGoKeyDampsTheSlideAsPredictedAndNeverTurnsItRound(float release, float drag)
    {
        var (host, go, body) = BareCube(drag);
        var rt = host.Runtime;
        float dt = rt.Time.FixedDeltaTime, push = 500f * dt;
        var steer = go.AddComponent<HeldRight>();
        (steer.Push, steer.Response, steer.Release, steer.Steps) = (push, 2.5f, release, 30);
        while (steer.Steps > 0) host.Step();
        float model = body.Velocity.X, atRelease = model;
        Assert.True(atRelease > 1f);
        for (int step = 1; step <= 30; step++)
        {
            host.Step();
            model = Drive.SidewaysStep(model, 0, push, SampleScene.CubeMass, drag, 2.5f, dt, release);
            Assert.Equal(model, body.Velocity.X, 1e-3);
            Assert.True(body.Velocity.X >= -1e-4f, $"the slide was turned round: {body.Velocity.X}");
        }
        // After half a second: the plain response keeps more than a quarter, the race's release almost nothing.
        if (release == 0) Assert.True(body.Velocity.X > 0.25f * atRelease);
        else Assert.True(body.Velocity.X < 0.01f * atRelease);
    }

    /// <summary>A cube's body alone in an empty scene, without gravity, at 60 frames a second.</summary>
    private static (HeadlessHost Host, GameObject Go, Rigidbody Body) BareCube(float drag)
    {
        var host = new HeadlessHost { FrameDelta = 1f / 60f };
        host.Runtime.RegisterScene("bare", _ => { });
        host.Runtime.LoadScene("bare");
        var go = host.Runtime.ActiveScene!.Create("body");
        var body = go.AddComponent<Rigidbody>();
        body.Mass = SampleScene.CubeMass;
        body.Drag = drag;
        body.UseGravity = false;
        return (host, go, body);
    }
}
