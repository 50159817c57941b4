using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// Pickups and echoes of the track generator: boosters and coins placed before timed obstacles, their
// shared spin and bob, and the after-images the cube leaves under time slowdown.
public sealed partial class ObjectSpawner
{
    public enum CoinMovementDirection { Up = 0, Down = 1 }

    /// <summary>Booster names by kind; the name decides the effect at pickup, the kind the material slot.</summary>
    public static readonly string[] BoosterNames = { "ghost", "antiGravity", "gravityImpulse", "stabilization", "hyperjump", "timeSlowdown" };

    /// <summary>Percent threshold of a booster with a timed obstacle at world-shift count c.</summary>
    public static float BoosterChance(int c) => MathF.Min(9f + 4f * c, 30f);

    /// <summary>Percent threshold of a coin with a timed obstacle, by coin upgrade level b and world-shift count c.</summary>
    public static float CoinChance(int coinLevel, int c) => MathF.Min(7.5f + 5f * coinLevel + 3f * c, 40f);

    /// <summary>Whether the 1..100 draw r brings a booster; never while the gravity impulse blows things away.</summary>
    public static bool RollsBooster(int r, int c, PlayerMovement.States state) =>
        BoosterChance(c) >= r && state != PlayerMovement.States.gravityImpulse;

    /// <summary>Whether the 1..100 draw r brings a coin; never during the gravity impulse.</summary>
    public static bool RollsCoin(int r, int coinLevel, int c, PlayerMovement.States state) =>
        CoinChance(coinLevel, c) >= r && state != PlayerMovement.States.gravityImpulse;

    private void BoosterRoll()
    {
        int r = Random.Range(1, 101);
        if (RollsBooster(r, worldShiftCounter, State)) SpawnNewBooster();
    }

    private void CoinRoll()
    {
        int r = Random.Range(1, 101);
        if (RollsCoin(r, player?.playerData?.coinBooster ?? 0, worldShiftCounter, State)) SpawnNewCoin();
    }

    /// <summary>One booster of a random kind at height 2, 11 to 25 units before the last obstacle.</summary>
    public void SpawnNewBooster()
    {
        if (boosterTemplate == null || lastObstacle == null) return;
        var p = lastObstacle.Transform.Position;
        var b = Runtime.Instantiate(boosterTemplate);
        int dx = Random.Range(-1, 1), dz = Random.Range(-25, -10);
        b.Transform.Position = new Vector3(p.X + dx, 2, p.Z + dz);
        originQuatertion = b.Transform.Rotation;
        int k = Random.Range(0, 6);
        b.Name = BoosterNames[k];
        if (b.GetComponent<MeshRenderer>() is { } r)
        {
            if (materials[k] is { } m) r.SharedMaterial = m;
            // Each kind has a shape of its own, so one tells them apart by more than their colour.
            r.Mesh = Boosters.All[k].Shape;
        }
        boosters.Add(b);
    }

    /// <summary>One coin 11 to 25 units before the last obstacle, low on the track.</summary>
    public void SpawnNewCoin()
    {
        if (coinTemplate == null || lastObstacle == null) return;
        var p = lastObstacle.Transform.Position;
        var c = Runtime.Instantiate(coinTemplate);
        int dx = Random.Range(-1, 1), dz = Random.Range(-25, -10);
        c.Transform.Position = new Vector3(p.X + dx, coinGround + 2 * coinScale.Y, p.Z + dz);
        coins.Add(c);
    }

    public override void OnPhysicsStep()
    {
        if (player == null || !player.isGameStarted) return;
        foreach (var b in boosters)
        {
            if (b.IsDestroyed) continue;
            b.Transform.Rotation = PlayerMovement.rotateObj(b.Transform.Rotation, originQuatertion, ref angle, 0.5f);
        }
        foreach (var c in coins)
        {
            if (c.IsDestroyed) continue;
            coinPosition = c.Transform.Position;
            coinScale = c.Transform.LossyScale;
            float h = coinScale.Y, y = coinPosition.Y;
            if (y < coinGround + 4.25f * h)
            {
                float step;
                if (y > coinGround + 4 * h) { direction = CoinMovementDirection.Down; step = -0.02f; }
                else if (y < coinGround + h) { direction = CoinMovementDirection.Up; step = 0.02f; }
                else step = direction == CoinMovementDirection.Down ? -0.02f : 0.02f;
                y += step;
            }
            c.Transform.Position = new Vector3(coinPosition.X, y, coinPosition.Z);
            c.Transform.Rotation = PlayerMovement.rotateObj(c.Transform.Rotation, originQuatertion, ref angle, 0.5f);
        }
    }

    /// <summary>At most one echo per frame and one per 0.1 s of real time while echoes are on.</summary>
    private void EchoTimer()
    {
        if (!isEchoesSpawning || Time.FixedUnscaledTime - echoesTimer <= 0.1f) return;
        echoesTimer = (float)Time.RealtimeSinceStartup;
        SpawnEcho();
    }

    private void SpawnEcho()
    {
        if (player == null || player.isDead || echoTemplate == null) return;
        var echo = Runtime.Instantiate(echoTemplate, player.Transform.Position, player.Transform.Rotation);
        Runtime.Destroy(echo, 0.25f);
    }
}
