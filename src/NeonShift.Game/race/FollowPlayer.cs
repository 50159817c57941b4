using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The race camera. It follows the cube's x and z exactly and half its rise, stops following on an axis
/// when the cube leaves the usual space, shakes after world shifts, and stands still while the cube is
/// dead, driving the glitch effect instead.
/// </summary>
public sealed class FollowPlayer : Component
{
    public Transform? playerTransform;
    /// <summary>Added to the cube's position: its x and z place the camera, its y only shifts the height test.</summary>
    public Vector3 offset = new(0, 0, -5.5f);
    /// <summary>This frame's cube position plus the offset.</summary>
    public Vector3 newPos;
    /// <summary>The camera's position at creation; its y is the camera's base height.</summary>
    public Vector3 startCameraPos;
    public PlayerMovement? player;
    /// <summary>Signed size of the camera shake; only its magnitude matters.</summary>
    public float worldShiftMultiplier;
    public float timeSinceDeath;
    /// <summary>The full-screen glitch the camera drives after a death.</summary>
    public GlitchEffect? glitchEffect;

    /// <summary>Beyond this sideways distance the camera stops following x.</summary>
    public const float SideLimit = 16f;
    /// <summary>Above this height the camera stops following y.</summary>
    public const float HeightLimit = 25f;

    public override void OnCreate() => startCameraPos = Transform.Position;

    public override void OnFrame()
    {
        if (playerTransform == null || player == null) return;
        long f = Time.FrameCount;
        // Follow the cube where it is drawn (see Rigidbody.InterpolatedPose), so it sits still on screen.
        var cube = playerTransform.InterpolatedWorld(Time.InterpolationAlpha).Position;
        newPos = cube + offset;

        int c = player.spawner?.worldShiftCounter ?? 0;
        bool shakeAllowed = c >= 1 && player.activeState != PlayerMovement.States.stabilization;
        if (f % 120 == 0 && shakeAllowed) worldShiftMultiplier = ShakeMultiplier(c);

        if (!player.isDead) Follow(cube, f, shakeAllowed);
        else if (f % 3 == 0) DriveGlitch();
    }

    /// <summary>The shake factor after c world shifts: 1 at the first, then larger by 1.5 a shift up to 12.5.</summary>
    public static float ShakeMultiplier(int c) => c <= 10 ? 2.5f - 1.5f * c : -12.5f;

    private void Follow(Vector3 cube, long f, bool shakeAllowed)
    {
        var current = Transform.Position;
        float h = startCameraPos.Y + 0.5f * (cube.Y - 1);
        bool far = MathF.Abs(newPos.X) >= SideLimit;
        bool high = newPos.Y > HeightLimit;
        var pos = new Vector3(far ? current.X : newPos.X, high ? current.Y : h, newPos.Z);

        // Drawn with reduced motion instead of the shaken place (the shake itself stays exactly as it is).
        Transform.CalmLocalPosition = Transform.Parent == null ? pos : Transform.Parent.InverseTransformPoint(pos);

        // Out of the usual space the camera shakes about twice as often.
        int k = far || high ? PresentationRandom.Range(30, 60) : PresentationRandom.Range(60, 120);
        if (f % k == 0 && shakeAllowed)
        {
            float dx = PresentationRandom.Range(-0.04f, 0.04f) * worldShiftMultiplier;
            float dy = PresentationRandom.Range(-0.04f, 0.04f) * worldShiftMultiplier;
            float dz = PresentationRandom.Range(-0.04f, 0.04f) * worldShiftMultiplier;
            pos += new Vector3(dx, dy, dz);
        }
        Transform.Position = pos;
    }

    /// <summary>The glitch fades over the first seconds after the death and then keeps its last values.</summary>
    private void DriveGlitch()
    {
        float t = Time.GameTime - player!.deathTime;
        timeSinceDeath = t;
        var glitch = glitchEffect;
        if (glitch == null) return;
        if (t <= 6)
        {
            glitch.ScanLineJitter = 0.65f - t / 15f;
            glitch.VerticalJump = 0.05f;
        }
        if (t <= 1.5f)
        {
            glitch.HorizontalShake = 0.35f - t * 7f / 30f;
            glitch.ColorDrift = 0.65f - t / 3f;
        }
    }
}
