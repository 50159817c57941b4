using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Registers the game's scenes and loads the race.</summary>
public static class GameScenes
{
    public static void Register(Runtime rt)
    {
        rt.RegisterScene(SampleScene.Name, SampleScene.Build);
        rt.RegisterScene(ShopScene.Name, ShopScene.Build);
        GameSettings.Current = GameSettings.Load(GameSettings.PathIn(GamePlatform.Device.PersistentDataPath));
        rt.Localization = Localization.Load(rt.Resources, GameSettings.Current.EffectiveLanguage(GamePlatform.Device.SystemLanguage));
        rt.Screen.FullScreen = GameSettings.Current.FullScreen;
    }

    /// <summary>A runtime with the game's scenes and the race loaded.</summary>
    public static void Start(Runtime rt)
    {
        Register(rt);
        rt.LoadScene(SampleScene.Name);
    }
}
