namespace NeonShift.Engine;

/// <summary>A text label drawn by the host.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28f;
}
