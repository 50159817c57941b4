namespace NeonShift.Engine;

/// <summary>
/// A small animation state machine driven by boolean flags ("isDead", "isOpen", "jump", ...).
/// Hosts and widgets read the flags and how long each has held its value to draw transitions.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, (bool Value, double Since)> _flags = new();

    public void SetBool(string name, bool value)
    {
        if (_flags.TryGetValue(name, out var f) && f.Value == value) return;
        _flags[name] = (value, GameObject.Runtime?.Time.UnscaledTime ?? 0);
    }

    public bool GetBool(string name) => _flags.TryGetValue(name, out var f) && f.Value;

    /// <summary>Real seconds since the flag last changed (large when it never did).</summary>
    public float SinceChange(string name) =>
        _flags.TryGetValue(name, out var f) ? (float)((GameObject.Runtime?.Time.UnscaledTime ?? 0) - f.Since) : 1e6f;

    protected internal override Component CloneInto(GameObject target)
    {
        var copy = (Animator)base.CloneInto(target);
        typeof(Animator).GetField(nameof(_flags), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(copy, new Dictionary<string, (bool, double)>(_flags));
        return copy;
    }
}
