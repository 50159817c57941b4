using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Registers the game's scenes and loads the race.</summary>
public static class GameScenes
{
    public static void Register(Runtime rt)
    {
        rt.RegisterScene(SampleScene.Name, SampleScene.Build);
        rt.RegisterScene(ShopScene.Name, ShopScene.Build);
        string settingsPath = GamePlatform.Device.Folders.SettingsFile;
        bool firstStart = !File.Exists(settingsPath);
        GameSettings.Current = GameSettings.Load(settingsPath);
        GameSettings.Current.Comfort = GameSettings.Current.Comfort.With(ComfortSettings.Requested);
        // A first start writes the defaults, so the file is there to read and later starts are quiet;
        // a broken file is left as it is until the player changes a setting. A replayed race writes nothing.
        if (firstStart && !SaveSystemScript.isSavingOff && !RaceFacts.IsReplay(rt)) GameSettings.Current.Save(settingsPath);
        rt.Localization = Localization.Load(rt.Resources, GameSettings.Current.EffectiveLanguage(GamePlatform.Device.SystemLanguage));
        rt.Screen.FullScreen = GameSettings.Current.FullScreen;
    }

    /// <summary>A runtime with the game's scenes and the first scene (the race unless told) loaded.</summary>
    public static void Start(Runtime rt, string firstScene = SampleScene.Name)
    {
        Register(rt);
        rt.LoadScene(firstScene);
    }

    /// <summary>
    /// Saves the record of the scene that owns one (race or shop): the hosts call it when the window
    /// closes or the process is asked to stop. Nothing is written while the game plays without saving.
    /// </summary>
    public static void SaveProgress(Runtime rt)
    {
        if (rt.FindObjectOfType<IProgressOwner>()?.Progress is { } record) SaveSystemScript.SavePlayer(record);
    }
}
