namespace NeonShift.Engine;

/// <summary>
/// Runs the real game loop with no window and no sound: a fixed clock, injected input and a seed.
/// Tests and the command-line runner drive scenes with it, thousands of frames a second.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    /// <summary>Real seconds per frame; the desktop target of 120 frames a second by default.</summary>
    public float FrameDelta { get; set; } = 1f / 120f;
    public InputScript? Script { get; set; }
    public long Frame { get; private set; }
    private readonly HashSet<string> _held = new();
    private readonly List<string> _keys = new();

    public HeadlessHost(int seed = 0, string? resourceRoot = null)
    {
        Runtime = new Runtime(seed, resourceRoot);
    }

    public void Hold(params string[] keys) { foreach (var k in keys) _held.Add(k.ToLowerInvariant()); }
    public void Release(params string[] keys) { foreach (var k in keys) _held.Remove(k.ToLowerInvariant()); }
    public void ReleaseAll() => _held.Clear();

    /// <summary>Holds a key for exactly one frame.</summary>
    public void Press(string key)
    {
        Runtime.Input.Tap(key);
        Step();
    }

    /// <summary>Runs frames, with the held keys plus the script's keys of each frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _keys.Clear();
            foreach (var k in _held) _keys.Add(k);
            Script?.AddKeysAt(Frame, _keys);
            Runtime.Input.SetHeld(_keys);
            Runtime.Frame(FrameDelta);
            Frame++;
        }
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs for a span of real seconds.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));
}
