using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The world shift and the neon colour animation of the track generator.
public sealed partial class ObjectSpawner
{
    /// <summary>Game time of the last hue step.</summary>
    public float colorUpdateTimer;
    /// <summary>The distance the world shifts took back, so the race's whole distance is this plus the cube's run since the start.</summary>
    public float shiftedDistance;

    /// <summary>
    /// Moves the cube, the ground and the pickups back by <paramref name="shift"/> along z and rebuilds
    /// every obstacle at its shifted place; raises the difficulty by one. Does nothing unless the cube
    /// has passed <paramref name="shift"/>.
    /// </summary>
    public void ShiftTheWorldByZ(float shift)
    {
        if (player == null) return;
        var cube = player.Transform;
        if (!(cube.Position.Z > shift)) return;

        collector?.GameObject.SetActive(false);
        isActive = false;
        worldShiftCounter++;
        shiftedDistance += shift;
        try
        {
            cube.Position = Back(cube.Position, shift); // the body keeps its velocity
            if (lastGround != null) lastGround.Transform.Position = Back(lastGround.Transform.Position, shift);
            float h = cube.Position.Z;

            ShiftPickups(boosters, shift, h);
            ShiftPickups(coins, shift, h);
            RebuildObstacles(shift, h);

            player.UIScript?.UpdateShiftUI();
        }
        finally
        {
            collector?.GameObject.SetActive(true);
            isActive = true;
        }
    }

    private static Vector3 Back(Vector3 p, float shift) => p with { Z = p.Z - shift };

    /// <summary>Pickups that would end more than 5 units behind the cube go 10 behind it, at half their x and height.</summary>
    private static void ShiftPickups(List<GameObject> list, float shift, float h)
    {
        list.RemoveAll(o => o.IsDestroyed);
        foreach (var o in list)
        {
            var p = o.Transform.Position;
            o.Transform.Position = p.Z - shift + 5 >= h ? Back(p, shift) : new Vector3(0.5f * p.X, 0.5f * p.Y, h - 10);
        }
    }

    /// <summary>
    /// Every obstacle becomes a fresh object at its shifted place: false obstacles stay false and keep
    /// flying, everything else (dynamic ones, twins, crossbars) comes back as a motionless regular obstacle.
    /// </summary>
    private void RebuildObstacles(float shift, float h)
    {
        obstacles.RemoveAll(o => o.IsDestroyed);
        foreach (var o in obstacles.ToArray())
        {
            var t = o.Transform;
            var colliderSize = o.GetComponent<BoxCollider>()?.Size ?? Vector3.One;
            var rotation = t.Rotation;
            t.Position = Back(t.Position, shift);
            if (t.Position.Z + 5 < h) t.Position = t.Position with { Z = h - 10 };
            bool isFalse = o.Name == "falseObstacle";
            var velocity = o.Rigidbody?.Velocity ?? Vector3.Zero;

            if (collector != null) collector.DestroyObject(o);
            else
            {
                obstacles.Remove(o);
                Runtime.Destroy(o);
            }

            var copy = CreateCopy(t, colliderSize, rotation, isFalse, isFalse);
            if (isFalse && copy?.Rigidbody is { } body) body.Velocity = velocity;
        }
    }

    /// <summary>The colour one degree further round the hue circle (saturation and value kept, alpha 1).</summary>
    public static Color UpdateColor(Color color)
    {
        Color.RGBToHSV(color, out float hue, out float s, out float v);
        float newHue = hue * 360f > 360f ? 0f : hue + 0.0027777778f;
        return Color.HSVToRGB(newHue, s, v);
    }

    /// <summary>
    /// One step of a pulsing coefficient: it follows a triangle wave between the bounds (at
    /// <paramref name="speedCoeff"/> units a second) and moves at most 0.1 a call towards it.
    /// </summary>
    public float UpdateColorCoefficient(float currentValue, float speedCoeff, float minValue, float maxValue)
    {
        float target = minValue + Rotations.PingPong(Time.GameTime * speedCoeff, maxValue - minValue);
        return currentValue + Math.Clamp(target - currentValue, -0.1f, 0.1f);
    }

    private Material? MaterialAt(MaterialName name) => materials.Length > (int)name ? materials[(int)name] : null;

    /// <summary>Per-frame hue step (race started): once a second the track's colour turns by one degree.</summary>
    public void HueStep()
    {
        if (!(Time.FixedTime - colorUpdateTimer > 1)) return;
        var ground = MaterialAt(MaterialName.groundMaterial);
        if (ground == null) return;
        var color = UpdateColor(ground.GetColor("_Color"));
        groundNeonColor = color;
        ground.SetColor("_Color", color);
        MaterialAt(MaterialName.sideGroundMaterial)?.SetColor("_Color", color);
        MaterialAt(MaterialName.obstacleMaterial)?.SetColor("_Color", color);
        colorUpdateTimer = Time.GameTime;
    }

    /// <summary>Per-frame neon step of the cube's inner material: pulses while a booster runs, then settles at rest.</summary>
    public void PlayerNeonStep()
    {
        if (isPlayerPulsating) playerNeonCoeff = UpdateColorCoefficient(playerNeonCoeff, 4, 1.5f, 6);
        else if (playerNeonCoeff != playerStartNeonCoeff)
            playerNeonCoeff = playerNeonCoeff < playerStartNeonCoeff ? playerStartNeonCoeff : playerNeonCoeff - 0.02f;
        else return;
        player?.activeStateMaterial?.SetFloat("_neonCoeff", playerNeonCoeff);
    }

    /// <summary>
    /// Per-frame neon step of ground and obstacles: darker pulses as a warning before a shift, brighter
    /// ones under stabilization, then a slow return to rest.
    /// </summary>
    public void EnvironmentNeonStep()
    {
        if (isEnvironmentPulsating)
            environmentNeonCoeff = player != null && player.activeState == PlayerMovement.States.stabilization
                ? UpdateColorCoefficient(environmentNeonCoeff, 1, 1.6f, 2.5f)
                : UpdateColorCoefficient(environmentNeonCoeff, 1, 0.8f, 1.65f);
        else if (environmentNeonCoeff != environmentStartNeonCoeff)
            environmentNeonCoeff = environmentNeonCoeff < environmentStartNeonCoeff ? environmentStartNeonCoeff : environmentNeonCoeff - 0.01f;
        else return;
        MaterialAt(MaterialName.groundMaterial)?.SetFloat("_neonCoeff", environmentNeonCoeff);
        MaterialAt(MaterialName.sideGroundMaterial)?.SetFloat("_neonCoeff", environmentNeonCoeff);
        MaterialAt(MaterialName.obstacleMaterial)?.SetFloat("_neonCoeff", environmentNeonCoeff);
    }

    private static readonly MaterialName[] BoosterMaterials =
    {
        MaterialName.hyperJump, MaterialName.gravityImpulse, MaterialName.antiGravity,
        MaterialName.timeSlowdown, MaterialName.ghost, MaterialName.stabilization,
    };

    /// <summary>Per-frame neon step of the booster materials: they pulse all the time.</summary>
    public void BoosterNeonStep()
    {
        boosterNeonCoeff = UpdateColorCoefficient(boosterNeonCoeff, 5, 1.75f, 3);
        foreach (var m in BoosterMaterials) MaterialAt(m)?.SetFloat("_neonCoeff", boosterNeonCoeff);
    }
}
