using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// What the start menu says under the Daily race button: today's best run (from the day's kept replay)
/// and its rank when the games service has told it, else that today's track is waiting; and the day
/// before's final best while one is kept, with its final rank from the service.
/// </summary>
public static class DailyStanding
{
    public static string MenuText(Runtime rt, long? rank = null, long? yesterdayRank = null)
    {
        var texts = rt.Localization;
        var today = DailyRace.Of(rt) ?? GamePlatform.Device.UtcToday;
        var best = DailyRace.ReadHeader(DailyRace.BestPath);
        var previous = best?.Daily is { } d && d < today ? best : DailyRace.ReadHeader(DailyRace.PreviousPath);
        string line = best?.Daily == today
            ? string.Format(CultureInfo.InvariantCulture, texts.Get("DAILY_TODAY"), Score(best.Score))
              + (rank is { } r ? "  ·  " + string.Format(CultureInfo.InvariantCulture, texts.Get("DAILY_RANK"), r) : "")
            : texts.Get("DAILY_NONE");
        if (previous?.Daily is { } p && p == today.AddDays(-1))
            line += "\n" + string.Format(CultureInfo.InvariantCulture, texts.Get("DAILY_YESTERDAY"), Score(previous.Score))
                + (yesterdayRank is { } y ? "  ·  #" + y.ToString(CultureInfo.InvariantCulture) : "");
        return line;
    }

    private static string Score(float score) => ((int)score).ToString(CultureInfo.InvariantCulture);
}
