namespace NeonShift.Engine;

/// <summary>
/// Named colour and float parameters read by the neon shader ("_Color", "_EmissionColor", "_neonCoeff").
/// Shared materials are plain references: every renderer that uses one sees its changes.
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string name) { Name = name; }

    public void SetColor(string name, Color c) => _colors[name] = c;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>"_Color", the surface colour.</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)");
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
