using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// How the race rules' pushes reach the bodies: the one place where their numbers meet the physics.
///
/// The rules state the cube's drive (forward push, steering, jumps, race-start kick, the release of the
/// inner cube) as velocity changes of value × step length, and the anti-gravity lift as an acceleration.
/// Taken literally they make the cube run away at thousands of units a second. The drive is instead
/// applied as a force on the body: Δv = value × step ÷ mass per step, the lift as a force of
/// value × step. With a 1/60 s step, the cube's mass of 0.7633 and its drag of 1, the forward push
/// settles at 2000 × (1/60) ÷ 0.7633 ≈ 43.67 units/s, the reference speed the track is built for.
///
/// Steering goes through <see cref="Steer"/> and <see cref="SettleSideways"/>: the push is multiplied by a
/// response factor k and the sideways motion gets an extra damping of drag × (k − 1), so the top sideways
/// speed (push ÷ drag) is what the plain push gives, but it is reached k times sooner. Under a heavier
/// drag (time slowdown) the extra damping grows with it, so the cube still slides more slowly.
///
/// A steering key let go stops the slide: while no steering key is held the sideways motion gets a
/// further damping of drag × release, so the cube comes to rest within a fraction of a second instead
/// of drifting on. It only ever acts against the motion and never turns it round; the top speed and
/// everything while a key is held are untouched.
///
/// One-shot throws scaled by the forward force (a knocked obstacle, the gravity impulse's throws) are
/// impulses on the body's mass: Δv = value ÷ mass. Everything else is a literal change of velocity.
/// </summary>
public static class Drive
{
    /// <summary>A drive push of the rules (forward, steering, jumps, kicks).</summary>
    public static void Push(Rigidbody body, Vector3 value) => body.AddForce(value, ForceMode.Force);

    /// <summary>A steering push of the rules, <paramref name="response"/> times as strong (see the class note).</summary>
    public static void Steer(Rigidbody body, float push, float response) =>
        body.AddForce(new Vector3(push * response, 0, 0), ForceMode.Force);

    /// <summary>
    /// The extra sideways damping that goes with a steering response above 1, and with a let-go key
    /// (<paramref name="steering"/> false) the release damping, once per driven step and before the step's
    /// steering push, so the top speed is exactly the plain push's.
    /// </summary>
    public static void SettleSideways(Rigidbody body, float response, bool steering = true, float release = 0f)
    {
        float dt = body.GameObject.Runtime?.Time.FixedDeltaTime ?? 1f / 60f;
        float vx = body.Velocity.X + body.PendingDv.X;
        float dv = vx - Settled(vx, body.Drag, response, steering, release, dt);
        if (dv != 0) body.AddForce(new Vector3(-dv, 0, 0), ForceMode.VelocityChange);
    }

    /// <summary>The sideways speed after one step's extra damping (see the class note).</summary>
    private static float Settled(float vx, float drag, float response, bool steering, float release, float dt)
    {
        float rate = (response > 1f ? response - 1f : 0f) + (steering ? 0f : MathF.Max(release, 0f));
        // At most the whole speed: damping slows the slide down and never sends it back.
        return vx * MathF.Max(0f, 1f - drag * rate * dt);
    }

    /// <summary>
    /// One step of the sideways speed under <see cref="Steer"/> and <see cref="SettleSideways"/> and the body's
    /// drag, for whoever predicts the cube's motion: <paramref name="steer"/> is −1, 0 or 1 (0: no key held).
    /// </summary>
    public static float SidewaysStep(float vx, float steer, float push, float mass, float drag, float response, float dt, float release = 0f)
    {
        vx = Settled(vx, drag, response, steer != 0, release, dt);
        vx += steer * push * response * dt / mass;
        return vx / (1f + drag * dt);
    }

    /// <summary>A drive acceleration of the rules (the anti-gravity lift).</summary>
    public static void Lift(Rigidbody body, Vector3 acceleration)
    {
        float dt = body.GameObject.Runtime?.Time.FixedDeltaTime ?? 1f / 60f;
        body.AddForce(acceleration * dt, ForceMode.Force);
    }

    /// <summary>A throw scaled by the forward force: an impulse on the body's mass.</summary>
    public static void Throw(Rigidbody body, Vector3 value) => body.AddForce(value, ForceMode.Impulse);

    /// <summary>A literal change of velocity (launches stated as speeds).</summary>
    public static void Launch(Rigidbody body, Vector3 velocityChange) => body.AddForce(velocityChange, ForceMode.VelocityChange);
}
