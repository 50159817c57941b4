using System.Globalization;
using NeonShift.Game;

/// <summary>
/// --replay FILE: plays a recorded race without a window and says whether it ends with the score, coins
/// and distance the file claims. Exit 0 when it does, 4 when it does not, 1 when the file is refused
/// (damaged, cut short, another format, build or platform), each with one line on the error output.
/// </summary>
public static class ReplayCheck
{
    public const int MismatchExitCode = 4;

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        ReplayPlayer player;
        try { player = ReplayPlayer.Open(ReplayFile.Read(path)); }
        catch (ReplayException e)
        {
            error.WriteLine(GameOptions.Echo($"NeonShift: the replay {path} is refused: {e.Message}" + (e.OtherBuild ? "; " + OtherBuildHint : "")));
            return 1;
        }
        var got = player.PlayToEnd();
        var h = player.Header;
        var inv = CultureInfo.InvariantCulture;
        string F(float v) => float.IsFinite(v) ? v.ToString("R", inv) : "null";
        output.WriteLine($"{{\"replay\":\"{Escape(path)}\",\"seed\":{h.Seed},\"daily\":{(h.Daily is { } day ? "\"" + DailyRace.Text(day) + "\"" : "null")},\"frames\":{player.Frame},\"score\":{F(got.Score)},\"coins\":{got.Coins},\"distance\":{F(got.Distance)}," +
                         $"\"claimedScore\":{F(h.Score)},\"claimedCoins\":{h.Coins},\"claimedDistance\":{F(h.Distance)},\"matches\":{(player.Matches ? "true" : "false")}}}");
        if (player.Matches) return 0;
        error.WriteLine($"NeonShift: the replay {GameOptions.Echo(path)} does not prove its claim: it claims {h.ClaimText}, the race replayed to " +
                        new ReplayHeader { Score = got.Score, Coins = got.Coins, Distance = got.Distance }.ClaimText);
        return MismatchExitCode;
    }

    /// <summary>What a replay must have been recorded with for this runner to check it, as one JSON line.</summary>
    public static string BuildInfo() =>
        $"{{\"version\":\"{Escape(ReplayFile.GameVersion)}\",\"build\":\"{Escape(ReplayFile.Build)}\",\"platform\":\"{Escape(ReplayFile.Platform)}\"}}";

    /// <summary>How to check a replay of another build: with the runner built from the same code the same way, on the platform that recorded it.</summary>
    private static string OtherBuildHint =>
        "check it with the runner built from the same code and configuration as the game that recorded it, on that platform (this runner is a " +
        (ReplayFile.Configuration == "Release"
            ? "Release build; for a game started with plain `dotnet run`, run `dotnet run --project src/NeonShift.Headless -- --replay FILE`)"
            : ReplayFile.Configuration + " build; for a game run with `-c Release`, run `dotnet run -c Release --project src/NeonShift.Headless -- --replay FILE`)");

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
