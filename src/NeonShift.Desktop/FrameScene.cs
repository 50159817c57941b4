using NeonShift.Engine;

namespace NeonShift.Desktop;

/// <summary>
/// What this frame draws, gathered in one walk over the live components (lists reused, no allocation):
/// the first enabled camera and glitch, and every live renderer, trail and particle system.
/// </summary>
internal sealed class FrameScene
{
    public Camera? Camera { get; private set; }
    public GlitchEffect? Glitch { get; private set; }
    /// <summary>The track edges' warning glow, when the scene has one.</summary>
    public NeonShift.Game.EdgeWarning? Edges { get; private set; }
    public readonly List<MeshRenderer> Meshes = new(1024);
    public readonly List<TrailRenderer> Trails = new(8);
    public readonly List<ParticleSystem> Particles = new(16);

    public void Gather(Runtime runtime)
    {
        Camera = null;
        Glitch = null;
        Edges = null;
        Meshes.Clear();
        Trails.Clear();
        Particles.Clear();
        var all = runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Enabled || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            switch (c)
            {
                case MeshRenderer m: Meshes.Add(m); break;
                case TrailRenderer t: Trails.Add(t); break;
                case ParticleSystem p: Particles.Add(p); break;
                case Camera cam: Camera ??= cam; break;
                case GlitchEffect g: Glitch ??= g; break;
                case NeonShift.Game.EdgeWarning e: Edges ??= e; break;
            }
        }
    }
}
