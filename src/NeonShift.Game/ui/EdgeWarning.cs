using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The track's edges warn of a fall: each side glows brighter as the cube comes within <see cref="Reach"/>
/// of it, fully at the edge itself. Only the drawing reads it: the track's materials, which the race
/// drives, are never touched.
/// </summary>
public sealed class EdgeWarning : Component
{
    public PlayerMovement? player;
    /// <summary>How near the edge (world units, from the cube's side) the glow begins.</summary>
    public const float Reach = 1f;

    /// <summary>How brightly the left and the right edge glow, 0 to 1.</summary>
    public float Left { get; private set; }
    public float Right { get; private set; }
    /// <summary>Half the track's width and its top's height, where the edges run.</summary>
    public float HalfWidth { get; private set; } = SampleScene.TrackWidth / 2;
    public float Top { get; private set; } = SampleScene.GroundHeight / 2;
    /// <summary>The track's colour of the moment, which the glow takes.</summary>
    public Color Color { get; private set; } = SampleScene.TrackColor;

    public override void OnFrame()
    {
        Left = Right = 0;
        if (player is not { isGameStarted: true, isDead: false }) return;
        if (player.spawner?.lastGround is { } ground)
        {
            HalfWidth = ground.Transform.LossyScale.X / 2;
            Top = ground.Transform.Position.Y + ground.Transform.LossyScale.Y / 2;
        }
        if (player.spawner is { groundNeonColor.A: > 0 } spawner) Color = spawner.groundNeonColor.WithAlpha(1f);
        float x = player.Transform.Position.X, side = SampleScene.CubeSize / 2;
        Left = Strength(x - side + HalfWidth);
        Right = Strength(HalfWidth - x - side);
    }

    /// <summary>The glow for a gap of <paramref name="gap"/> between the cube's side and the edge: none beyond the reach, full at the edge and past it.</summary>
    public static float Strength(float gap)
    {
        float t = Math.Clamp(1f - gap / Reach, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
