/*
 * Simulates short-lived particles on the CPU as a list of structs that a host can read through the
 * read-only view. Emission appends particles at the object's position, and the frame update ages,
 * moves and removes them, then adds new ones while looping. A one-shot system stops playing by
 * itself once its list is empty.
 */
using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Glowing particles simulated by the engine (deterministic under the seed) and drawn by the host.
/// <see cref="Play"/> emits a burst and, when looping, keeps emitting at <see cref="Rate"/> per second.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.12f;
    public float StartSpeed { get; set; } = 4f;
    public float Lifetime { get; set; } = 0.6f;
    public int Burst { get; set; } = 16;
    public float Rate { get; set; }
    public bool Looping { get; set; }
    public bool PlayOnCreate { get; set; }
    public float GravityScale { get; set; }
    public int MaxParticles { get; set; } = 256;

    private List<Particle> _particles = new();
    private float _emitDebt;
    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => _particles;

    public override void OnFirstFrame() { if (PlayOnCreate) Play(); }

    public void Play()
    {
        IsPlaying = true;
        Emit(Burst);
    }

    /// <summary>
    /// Ends looping emission only; live particles keep moving until their lifetime runs out.
    /// </summary>
    public void Stop() => IsPlaying = false;
    public void Clear() => _particles.Clear();

    public void Emit(int count)
    {
        var origin = Transform.Position;
        // At the cap the rest of the request is dropped, not queued: with 250 alive and a cap of
        // 256, a burst of 16 adds 6.
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var dir = new Vector3(PresentationRandom.Range(-1f, 1f), PresentationRandom.Range(-1f, 1f), PresentationRandom.Range(-1f, 1f));
            // Normalizing a near-zero vector would give an unusable direction.
            if (dir.LengthSquared() < 1e-4f) dir = Rotations.Up;
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = Vector3.Normalize(dir) * StartSpeed * PresentationRandom.Range(0.5f, 1f),
                Lifetime = Lifetime * PresentationRandom.Range(0.7f, 1f),
                Size = StartSize,
                Color = StartColor,
            });
        }
    }

    public override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Runs backwards so that RemoveAt shifts only particles already updated.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += Runtime.Physics.Gravity * (GravityScale * dt);
            p.Position += p.Velocity * dt;
            // Particle is a struct, so the changed copy must be stored back.
            _particles[i] = p;
        }
        if (IsPlaying && Looping && Rate > 0)
        {
            // Carries fractions between frames: at rate 50 and dt 0.016 the debt grows by 0.8, so
            // the first frame emits 0, the second 1, leaving 0.6.
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
        else if (IsPlaying && !Looping && _particles.Count == 0) IsPlaying = false;
    }

    protected internal override Component CloneInto(GameObject target)
    {
        var copy = (ParticleSystem)base.CloneInto(target);
        // A separate list keeps the two systems from updating each other's particles.
        copy._particles = new List<Particle>();
        copy.IsPlaying = false;
        return copy;
    }
}
