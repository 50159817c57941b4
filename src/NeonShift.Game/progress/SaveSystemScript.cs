namespace NeonShift.Game;

/// <summary>The scrambled, device-bound save file.</summary>
public static class SaveSystemScript
{
    public static string userSaveFilePath => GamePlatform.Device.PersistentDataPath + "/player.sun";
    public static string developerSaveFilePath => GamePlatform.Device.PersistentDataPath + "/player.redgiant";
    public static bool isSaveFileMissingOrCorrupted;

    public static PlayerData LoadPlayer(bool isDataCheckSkipped, string path)
    {
        isSaveFileMissingOrCorrupted = true;
        return new PlayerData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -1, GamePlatform.Device.IsDevelopmentBuild, false, true);
    }

    public static void SavePlayer(PlayerData data) { }
}
