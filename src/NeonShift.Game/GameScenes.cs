using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Registers the game's scenes and loads the race.</summary>
public static class GameScenes
{
    public static void Register(Runtime rt)
    {
        rt.RegisterScene(SampleScene.Name, SampleScene.Build);
        rt.RegisterScene(ShopScene.Name, ShopScene.Build);
        rt.Localization = Localization.Load(rt.Resources, Localization.FromSystemLanguage(GamePlatform.Device.SystemLanguage));
    }

    /// <summary>A runtime with the game's scenes and the first scene (the race unless told) loaded.</summary>
    public static void Start(Runtime rt, string firstScene = SampleScene.Name)
    {
        Register(rt);
        rt.LoadScene(firstScene);
    }
}
