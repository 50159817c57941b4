using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>A HUD picture in a booster's colour, which follows the palette the player picks at once.</summary>
public sealed class PaletteTint : Component
{
    /// <summary>The booster whose colour the picture takes, in the order of the boosters' materials.</summary>
    public int booster;
    private int _revision = -1;

    public override void OnActivated() => Paint();

    public override void OnFrame()
    {
        if (GameSettings.Current.Revision != _revision) Paint();
    }

    private void Paint()
    {
        _revision = GameSettings.Current.Revision;
        var colors = SampleScene.BoosterColors;
        if (GetComponent<Image>() is { } image && booster >= 0 && booster < colors.Length) image.Color = colors[booster];
    }
}
