/*
 * Routes physics callbacks to the race logic. A solid hit on a regular obstacle swaps it for a
 * thrown copy and ends the run through killPlayer, while ground contacts maintain the onGround and
 * jumpsNumber values that the jump code in PlayerMovement reads. Trigger overlaps are sorted by
 * tag and count only while the cube is alive. The race state lives in PlayerMovement, so the
 * contact and trigger handlers return at once when playerMovement is null.
 */
using System.Globalization;
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Turns the cube's contacts into game events: deaths, landings and pickups.</summary>
public sealed class PlayerCollision : Component
{
    public PlayerMovement? playerMovement;
    public ObjectCollector? collector;
    public ObjectSpawner? spawner;
    public AudioManager? audioManager;
    public UIScript? UIScript;
    /// <summary>Game time of the last accepted coin.</summary>
    public float coinPickupTime;
    /// <summary>Real time since start of the last accepted booster.</summary>
    public float boosterPickupTime;
    /// <summary>Boosters picked up in this race (the HUD's first-booster hint ends with the first one ever).</summary>
    public int boostersPickedUp;
    /// <summary>
    /// World scale and position of the last obstacle crashed into, kept because the obstacle itself
    /// is handed over for destruction. They are stored before killPlayer, which sets off the
    /// explosion within the same call.
    /// </summary>
    public Vector3 bumpedObstacleScale;
    public Vector3 bumpedObstaclePosition;

    /// <summary>Pickups of one kind closer together than this are ignored (the object stays on the track).</summary>
    public const float PickupDebounce = 0.25f;

    public override void OnCreate() => audioManager = Runtime.FindObjectOfType<AudioManager>();

    /// <summary>Whether a pickup at <paramref name="now"/> is accepted after the last one at <paramref name="last"/>.</summary>
    public static bool IsPickupAccepted(float now, float last) => now - last > PickupDebounce;

    /// <summary>The state and duration a booster of this name grants; null for an unknown name.</summary>
    public static (PlayerMovement.States State, float Duration)? BoosterEffect(string name, PlayerData data, GameRandom random) => name switch
    {
        "ghost" => (PlayerMovement.States.ghost, random.Range(3.5f, 6f) + data.ghostBooster),
        "gravityImpulse" => (PlayerMovement.States.gravityImpulse, random.Range(3.5f, 6f) + data.gravityBooster),
        "antiGravity" => (PlayerMovement.States.antiGravity, random.Range(5, 10) + data.levitationBooster),
        "stabilization" => (PlayerMovement.States.stabilization, random.Range(8, 16) + data.stabilizationBooster),
        "hyperjump" => (PlayerMovement.States.hyperjump, random.Range(6, 12) + data.jumpBooster),
        "timeSlowdown" => (PlayerMovement.States.timeSlowdown, random.Range(6, 12) + data.timeBooster),
        _ => null,
    };

    /// <summary>
    /// The two excluded names share the tag but do not kill on contact; TouchObstacle still throws
    /// them during a gravity impulse.
    /// </summary>
    private static bool IsRegularObstacle(GameObject go) =>
        go.Tag == "Obstacle" && go.Name != "falseObstacle" && go.Name != "dynObstacle";

    public override void OnContactBegin(Collision collision)
    {
        var pm = playerMovement;
        var obstacle = collision.GameObject;
        if (pm == null || spawner == null || !IsRegularObstacle(obstacle)) return;
        var t = obstacle.Transform;
        var size = obstacle.GetComponent<BoxCollider>()?.Size ?? Vector3.One;
        var copy = spawner.CreateCopy(t.Position, t.LossyScale, size, t.Rotation, true, false);
        var d = copy.Transform.Position - Transform.Position;
        // The push grows with the distance between the centres: at a forwardForce of 2000, a copy
        // one unit ahead gets (0, 0, 500).
        if (copy.Rigidbody != null) Drive.Throw(copy.Rigidbody, d * pm.forwardForce * 0.25f);
        bumpedObstacleScale = t.LossyScale;
        bumpedObstaclePosition = t.Position;
        collector?.DestroyObject(obstacle);
        pm.killPlayer(true);
        // Matters for as long as the collider still exists, for instance when there is no
        // collector to destroy the obstacle.
        Physics.IgnoreCollision(pm.boxCollider, collision.Collider);
    }

    public override void OnContactStay(Collision collision)
    {
        if (playerMovement == null) return;
        // Acts only on the change from air to ground. Resetting jumpsNumber here gives a hyperjump
        // its two jumps back, since the jump code allows one while the count is 0 or 1.
        if (collision.GameObject.Tag == "Ground" && !playerMovement.onGround)
        {
            playerMovement.onGround = true;
            playerMovement.jumpsNumber = 0;
        }
    }

    public override void OnContactEnd(Collision collision)
    {
        if (playerMovement == null) return;
        // Leaving one ground piece clears the flag even if another is still touched; the next
        // OnContactStay from that one sets it again.
        if (collision.GameObject.Tag == "Ground") playerMovement.onGround = false;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var pm = playerMovement;
        if (pm == null) return;
        var go = other.GameObject;
        // A ghost leaves boosters on the track, so its own effect is not cut short, but it still
        // collects coins.
        if (go.Tag == "Booster" && !pm.isDead && pm.activeState != PlayerMovement.States.ghost) PickUpBooster(pm, go);
        else if (go.Tag == "Obstacle" && !pm.isDead) TouchObstacle(pm, go);
        else if (go.Tag == "Coin" && !pm.isDead) PickUpCoin(pm, go);
    }

    private void PickUpBooster(PlayerMovement pm, GameObject booster)
    {
        float now = (float)Time.RealtimeSinceStartup;
        if (!IsPickupAccepted(now, boosterPickupTime)) return;
        // Must run before ApplyBoosterEffect, which overwrites activeState. Three boosters, each
        // taken before the last ran out, bring the counter to 2; UpdateBoosterEffect resets it
        // when one runs out.
        if (pm.activeState != PlayerMovement.States.common && pm.gpServices != null) pm.gpServices.giveMeAnotherOneCounter++;
        boosterPickupTime = now;
        audioManager?.Play("BoosterSound");
        // An unknown name grants no effect, yet the booster is still counted and removed below.
        if (BoosterEffect(booster.Name, pm.playerData, Random) is { } effect) pm.ApplyBoosterEffect(effect.State, effect.Duration);
        boostersPickedUp++;
        pm.raceBoosters++; // the results count boosters taken, not the crash's own blast and ghost
        collector?.DestroyObject(booster);
    }

    private void TouchObstacle(PlayerMovement pm, GameObject obstacle)
    {
        var gp = pm.gpServices;
        if (pm.activeState == PlayerMovement.States.timeSlowdown)
        {
            gp?.SetStatusByName(GPServices.achievementNames.timeLord, gp.GetStatusByName(GPServices.achievementNames.timeLord) + 1);
        }
        else if (pm.activeState == PlayerMovement.States.gravityImpulse && spawner != null)
        {
            if (IsRegularObstacle(obstacle))
                gp?.SetStatusByName(GPServices.achievementNames.whatIsThatMelody, gp.GetStatusByName(GPServices.achievementNames.whatIsThatMelody) + 1);
            // Everything the copy needs is read before the obstacle is destroyed.
            var t = obstacle.Transform;
            Vector3 pos = t.Position, scale = t.LossyScale;
            var rot = t.Rotation;
            var size = obstacle.GetComponent<BoxCollider>()?.Size ?? Vector3.One;
            var d = pos - Transform.Position;
            collector?.DestroyObject(obstacle);
            var copy = spawner.CreateCopy(pos, scale, size, rot, true, false);
            float f = pm.forwardForce;
            // The upward part is halved and never negative, so nothing is driven into the ground:
            // with f = 2000, an offset of (1, -0.5, 2) gives (2000, 0, 4000).
            if (copy.Rigidbody != null) Drive.Throw(copy.Rigidbody, new Vector3(d.X * f, MathF.Max(d.Y, 0) * f * 0.5f, d.Z * f));
        }
    }

    private void PickUpCoin(PlayerMovement pm, GameObject coin)
    {
        float now = Time.GameTime;
        if (!IsPickupAccepted(now, coinPickupTime)) return;
        var gp = pm.gpServices;
        gp?.SetStatusByName(GPServices.achievementNames.bountyHunter, gp.GetStatusByName(GPServices.achievementNames.bountyHunter) + 1);
        coinPickupTime = now;
        pm.playerParticleSystem?.GetComponentInChildren<ParticleSystem>()?.Play();
        collector?.DestroyObject(coin);
        audioManager?.Play("CoinSound");
        // The record and the race total rise together, because the double-coins reward later adds
        // raceMoney to the record once more. The record reaches the disk only when SavePlayer
        // runs, as in killPlayer.
        pm.playerData.money = Coins.Add(pm.playerData.money, 1);
        pm.raceMoney = Coins.Add(pm.raceMoney, 1);
        if (UIScript?.coin != null) UIScript.coin.Text = pm.raceMoney.ToString(CultureInfo.InvariantCulture);
    }
}
