using NeonShift.Engine;

namespace NeonShift.Game;

// The world shift and the neon colour animation of the track generator.
public sealed partial class ObjectSpawner
{
    public void ShiftTheWorldByZ(float shift) { worldShiftCounter++; }

    /// <summary>Per-frame hue step (race started).</summary>
    public void HueStep() { }
    /// <summary>Per-frame neon step of the cube's inner material.</summary>
    public void PlayerNeonStep() { }
    /// <summary>Per-frame neon step of ground and obstacles.</summary>
    public void EnvironmentNeonStep() { }
    /// <summary>Per-frame neon step of the booster materials.</summary>
    public void BoosterNeonStep() { }
}
