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
            error.WriteLine(GameOptions.Echo($"NeonShift: the replay {path} is refused: {e.Message}"));
            return 1;
        }
        var got = player.PlayToEnd();
        var h = player.Header;
        var inv = CultureInfo.InvariantCulture;
        string F(float v) => float.IsFinite(v) ? v.ToString("R", inv) : "null";
        output.WriteLine($"{{\"replay\":\"{Escape(path)}\",\"frames\":{player.Frame},\"score\":{F(got.Score)},\"coins\":{got.Coins},\"distance\":{F(got.Distance)}," +
                         $"\"claimedScore\":{F(h.Score)},\"claimedCoins\":{h.Coins},\"claimedDistance\":{F(h.Distance)},\"matches\":{(player.Matches ? "true" : "false")}}}");
        if (player.Matches) return 0;
        error.WriteLine($"NeonShift: the replay {GameOptions.Echo(path)} does not prove its claim: it claims {h.ClaimText}, the race replayed to " +
                        new ReplayHeader { Score = got.Score, Coins = got.Coins, Distance = got.Distance }.ClaimText);
        return MismatchExitCode;
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
