/*
 * Moves the cube between its neutral state and a single running booster. ApplyBoosterEffect undoes
 * the current state, then sets the bar, the look and the physics of the new one;
 * UpdateBoosterEffect, called from the physics step, counts down and undoes the state when time
 * runs out. Undoing restores fixed neutral values or applies the inverse factor, not saved values,
 * so a lasting change added to the apply switch needs its counterpart in DisapplyBoosterEffect.
 * Gravity and time scale are global, so they affect more than the cube.
 */
using System.Globalization;
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// Booster effects: apply, count down and undo the six power-ups.
public sealed partial class PlayerMovement
{
    /// <summary>Bar text keys of the six boosters, indexed like their materials and colours.</summary>
    public static readonly string[] BoosterBarKeys = { "BOOSTER_GHOST", "BOOSTER_LEVITATION", "BOOSTER_GRAVITY", "BOOSTER_STABILIZATION", "BOOSTER_JUMP", "BOOSTER_TIME" };

    public static readonly Vector3 NeutralGravity = new(0, -9.8f, 0);
    public static readonly Vector3 NeutralTriggerSize = new(1.25f);
    public const float NeutralDrag = 1f;
    /// <summary>
    /// Trail colour for a state without a look entry; undoing a booster uses NeutralColour instead.
    /// </summary>
    public static readonly Color NeutralTrailGrey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The material and colour entry of a booster state (0..5), or −1 for a state without a look.</summary>
    public static int LookEntry(States state) => state is >= States.ghost and <= States.timeSlowdown ? (int)state - 1 : -1;

    private MeshRenderer? InnerRenderer => innerCube?.GetComponent<MeshRenderer>();
    /// <summary>
    /// Entry 3 doubles as the look of the booster with that index; white stands in when the array
    /// is too short.
    /// </summary>
    private Color NeutralColour => stateMaterialColors.Length > 3 ? stateMaterialColors[3] : Color.White;

    /// <summary>Ends the current booster completely, then enters <paramref name="state"/> for <paramref name="duration"/> seconds.</summary>
    public void ApplyBoosterEffect(States state, float duration)
    {
        // Undoing first keeps effects from stacking: a second time slowdown takes a multiplier of
        // 2 from 3 back to 2 and then to 3, not to 4.5. It also clears the flags and activeState,
        // so the assignments below must follow it.
        DisapplyBoosterEffect(activeState);
        if (spawner != null) spawner.isPlayerPulsating = true;
        activeState = state;
        if (bar != null)
        {
            bar.barUI?.SetActive(true);
            bar.maxBoosterDuration = duration;
            // The new time replaces what was left. The countdown lives in the bar: without one,
            // the physics step passes -1 and the state ends on the next running step.
            bar.boosterDuration = duration;
        }
        var inner = InnerRenderer;
        // After the undo this is normally the common material, which stays as the fallback when
        // the state has none of its own.
        Material? newInner = inner?.SharedMaterial;
        Color trail = NeutralTrailGrey;
        int entry = LookEntry(state);
        if (entry >= 0 && entry < stateMaterialColors.Length)
        {
            var colour = stateMaterialColors[entry];
            CubeMaterial?.SetColor("_EmissionColor", colour);
            trail = colour;
            newInner = (state == States.ghost ? ghostInnerCubeMaterial : stateMaterials[entry]) ?? newInner;
            if (bar?.barText != null) bar.barText.Text = Runtime.Localization.Get(BoosterBarKeys[entry]);
        }

        // A hyperjump has no case here because its whole effect sits in the jump code of
        // OnPhysicsStep.
        switch (state)
        {
            case States.ghost:
                foreach (var o in LiveObstacles()) Physics.IgnoreCollision(boxCollider, o.GetComponent<Collider>(), true);
                break;
            case States.antiGravity:
                Physics.Gravity = new Vector3(0, -2f, 0);
                break;
            case States.gravityImpulse:
                // The wider trigger lets TouchObstacle throw obstacles as they come near, while
                // BlowAway deals once with false obstacles and pickups.
                triggerBoxCollider.Size = new Vector3(4.5f);
                BlowAway();
                break;
            case States.stabilization:
                if (gpServices != null)
                    gpServices.SetStatusByName(GPServices.achievementNames.keepCalmAndBeStable, gpServices.GetStatusByName(GPServices.achievementNames.keepCalmAndBeStable) + 1);
                if (spawner != null) spawner.isEnvironmentPulsating = true;
                break;
            case States.timeSlowdown:
                triggerBoxCollider.Size = new Vector3(1.5f);
                ScaleMultiplier(up: true);
                if (spawner != null) spawner.isEchoesSpawning = true;
                foreach (var o in LiveObstacles()) if (o.Rigidbody != null) o.Rigidbody.Drag = 0.6f;
                rb.Drag = 1.25f;
                Time.TimeScale = 0.6f;
                audioManager?.UpdateAudioManager(1f, 0.9f);
                break;
            case States.legacyStabilization:
                Physics.Gravity = new Vector3(0, -70f, 0);
                break;
        }

        UpdatePlayerTrailGradient(trail);
        if (inner != null) inner.SharedMaterial = newInner;
        activeStateMaterial = newInner;
    }

    /// <summary>Counts the booster time down by one physics step; ends the state once it runs out.</summary>
    public void UpdateBoosterEffect(ref float duration)
    {
        if (!isGameStarted || PauseMenu.isGamePaused) return;
        duration -= Time.FixedDeltaTime;
        if (activeState != States.common) bar?.SetBarValue(duration);
        // The duration stays negative afterwards, so the undo repeats on each running step until
        // the next booster. It must therefore stay harmless for the common state, which has no
        // case in its switch.
        if (duration < 0)
        {
            if (gpServices != null) gpServices.giveMeAnotherOneCounter = 0;
            DisapplyBoosterEffect(activeState);
        }
    }

    /// <summary>Undoes what <paramref name="state"/> changed and returns to the neutral look and <see cref="States.common"/>.</summary>
    public void DisapplyBoosterEffect(States state)
    {
        if (spawner != null) spawner.isPlayerPulsating = false;
        // The parameter is a copy, so the switch below still sees the old state after this reset.
        activeState = States.common;
        activeStateMaterial = commonInnerCubeMaterial;
        CubeMaterial?.SetColor("_EmissionColor", NeutralColour);
        UpdatePlayerTrailGradient(NeutralColour);
        if (InnerRenderer is { } inner) inner.SharedMaterial = commonInnerCubeMaterial;

        switch (state)
        {
            case States.ghost:
                // Decorative false obstacles stay out of the cube's way for good.
                foreach (var o in LiveObstacles())
                    if (o.Name != "falseObstacle") Physics.IgnoreCollision(boxCollider, o.GetComponent<Collider>(), false);
                if (rb.FreezeRotation) rb.FreezeRotation = false;
                break;
            case States.antiGravity:
            case States.legacyStabilization:
                Physics.Gravity = NeutralGravity;
                break;
            case States.gravityImpulse:
                triggerBoxCollider.Size = NeutralTriggerSize;
                break;
            case States.stabilization:
                if (spawner != null) spawner.isEnvironmentPulsating = false;
                break;
            case States.timeSlowdown:
                if (spawner != null) spawner.isEchoesSpawning = false;
                triggerBoxCollider.Size = NeutralTriggerSize;
                // Covers the obstacles alive now, including any spawned during the slowdown. Their
                // neutral drag is 0, unlike the cube's.
                foreach (var o in LiveObstacles()) if (o.Rigidbody != null) o.Rigidbody.Drag = 0f;
                rb.Drag = NeutralDrag;
                Time.TimeScale = 1f;
                // The second factor cancels the 0.9 given on apply (0.9 × 1.1111112 ≈ 1), so
                // change the two together.
                audioManager?.UpdateAudioManager(1f, 1.1111112f);
                ScaleMultiplier(up: false);
                break;
        }
        bar?.barUI?.SetActive(false);
    }

    /// <summary>
    /// Returns a snapshot, so callers do not loop over the spawner's own list.
    /// </summary>
    private IEnumerable<GameObject> LiveObstacles() =>
        spawner == null ? Array.Empty<GameObject>() : spawner.obstacles.Where(o => o.Exists).ToArray();

    /// <summary>Time slowdown's score bonus: the multiplier × 1.5 on apply, ÷ 1.5 on undo, applied from now on.</summary>
    private void ScaleMultiplier(bool up)
    {
        if (UIScript == null) return;
        // Scaling instead of setting a value keeps changes made to the multiplier in between.
        if (up) UIScript.scoreMultiplierValue *= 1.5f;
        else UIScript.scoreMultiplierValue /= 1.5f;
        if (UIScript.scoreMultiplier != null)
            UIScript.scoreMultiplier.Text = "x" + UIScript.scoreMultiplierValue.ToString(CultureInfo.CurrentCulture);
        UIScript.UpdateScoreData();
    }

    /// <summary>
    /// The gravity impulse's blast: false obstacles thrown along the line from the cube, boosters and
    /// coins thrown at random. Pickups are released from their kinematic hold so they fly and fall.
    /// </summary>
    private void BlowAway()
    {
        if (spawner == null) return;
        var centre = Transform.Position;
        foreach (var o in LiveObstacles())
        {
            if (o.Name != "falseObstacle" || o.Rigidbody == null) continue;
            var d = o.Transform.Position - centre;
            // An obstacle at the cube's very centre has no direction, and normalizing a zero
            // vector gives NaN, so it goes straight up.
            var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Rotations.Up;
            int a = Random.Range(-7, 7), b = Random.Range(0, 5), c = Random.Range(0, 5);
            // Each axis has its own factor, and a may be negative: n = (0.6, 0, 0.8) with a = -5,
            // c = 2 and a force of 2000 gives (-6000, 0, 3200).
            Drive.Throw(o.Rigidbody, new Vector3(n.X * a, n.Y * b, n.Z * c) * forwardForce);
        }
        foreach (var list in new[] { spawner.boosters, spawner.coins })
            foreach (var p in list.Where(p => p.Exists).ToArray())
            {
                // Drawn before the body check, so each live pickup uses three random numbers
                // either way; moving this would shift the later draws of a seeded race.
                int a = Random.Range(-10, 10), b = Random.Range(0, 5), c = Random.Range(0, 5);
                if (p.Rigidbody == null) continue;
                p.Rigidbody.IsKinematic = false;
                p.Rigidbody.UseGravity = true;
                Drive.Throw(p.Rigidbody, new Vector3(a, b, c) * forwardForce);
            }
    }
}
