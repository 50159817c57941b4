namespace NeonShift.Game;

/// <summary>
/// The pictures the UI widgets name (<see cref="NeonShift.Engine.Image.Sprite"/>), one id each: the screens are
/// built with these and the desktop's UI renderer draws each of them, so a name can't drift apart between the
/// two. A new picture is a new id here, in <see cref="All"/>, and its drawing in the renderer. No id (null or
/// empty) is a plain rectangle in the image's colour.
/// </summary>
public static class UISprites
{
    /// <summary>A dark, translucent panel with a glowing edge.</summary>
    public const string Panel = "panel";
    public const string Button = "button";
    /// <summary>The button a screen is about: brighter, with a sheen.</summary>
    public const string ButtonPrimary = "button.primary";
    /// <summary>A bar's filled part (its fill amount).</summary>
    public const string BarFill = "bar.fill";
    /// <summary>A ring filled clockwise from the top (its fill amount).</summary>
    public const string Ring = "ring";
    public const string TouchLeft = "touch.left", TouchRight = "touch.right";

    // Icons: a round neon frame when on a button.
    public const string Play = "icon.play", PlayRound = "icon.play.round", Pause = "icon.pause";
    /// <summary>The music button's colourful faces, and their ".bw" faces in the picture's colour.</summary>
    public const string MusicOn = "icon.music.on", MusicOff = "icon.music.off", MusicOnBW = "icon.music.on.bw", MusicOffBW = "icon.music.off.bw";
    public const string Skip = "icon.skip", Shop = "icon.shop", Credits = "icon.credits", Trophy = "icon.trophy", Leaderboard = "icon.leaderboard";
    public const string Reconnect = "icon.reconnect", Rewind = "icon.rewind", Double = "icon.double", Coin = "icon.coin", Cloud = "icon.cloud";
    public const string Left = "icon.left", Right = "icon.right", Jump = "icon.jump", Close = "icon.close", Settings = "icon.settings";

    // The boosters' shapes, outlined as they look on the track.
    public const string BoosterSphere = "icon.booster.sphere", BoosterCone = "icon.booster.cone", BoosterRing = "icon.booster.ring";
    public const string BoosterCube = "icon.booster.cube", BoosterDiamond = "icon.booster.diamond", BoosterHex = "icon.booster.hex";

    /// <summary>Every id.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Panel, Button, ButtonPrimary, BarFill, Ring, TouchLeft, TouchRight,
        Play, PlayRound, Pause, MusicOn, MusicOff, MusicOnBW, MusicOffBW, Skip, Shop, Credits, Trophy, Leaderboard,
        Reconnect, Rewind, Double, Coin, Cloud, Left, Right, Jump, Close, Settings,
        BoosterSphere, BoosterCone, BoosterRing, BoosterCube, BoosterDiamond, BoosterHex,
    ];

    /// <summary>Whether an id is an icon (round, framed on a button, ringed when focused).</summary>
    public static bool IsIcon(string? sprite) => sprite != null && sprite.StartsWith("icon.", StringComparison.Ordinal);
}
