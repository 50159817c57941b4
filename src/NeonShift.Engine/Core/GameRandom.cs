namespace NeonShift.Engine;

/// <summary>
/// The game's seeded random source. Integer draws exclude the upper bound; real draws include both bounds.
/// One instance per run, so a seed replays a race exactly.
/// </summary>
public sealed class GameRandom
{
    private Random _random;
    public int Seed { get; private set; }

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Uniform real in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced values so both ends can come up.
        int k = _random.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    /// <summary>Uniform real in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
