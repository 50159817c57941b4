namespace NeonShift.Server.Contracts;

/// <summary>A standard achievement unlocks with one report; an incremental one counts steps up to its total.</summary>
public enum AchievementKind { Standard, Incremental }

/// <summary>One achievement as the games service knows it: its service id, kind and steps (0 for a standard one).</summary>
public sealed record AchievementEntry(string Id, AchievementKind Kind, int TotalSteps);

/// <summary>
/// What the game and the games server agree on: the 23 achievements, in the game's order, the
/// leaderboard's bounds and the daily race's seeds. The game adds its texts; the server refuses whatever is not listed here.
/// </summary>
public static class GamesCatalogue
{
    /// <summary>
    /// The highest score the leaderboard takes. The cube tops out at about 43.7 units per second of game time
    /// and scores a tenth of a unit per unit at its multiplier, which grows by at most 1.5 at each world shift
    /// (with another ×1.5 while time slows down). Even at 45 units/s with the largest multiplier at every
    /// moment, a race of 24 hours makes about 2×10⁷ and one of 48 hours about 8×10⁷: 10⁸ is out of reach.
    /// </summary>
    public const long MaxScore = 100_000_000;

    private const string Prefix = "neonshift.achievement.";

    public static readonly IReadOnlyList<AchievementEntry> Achievements = new (string Name, int Steps)[]
    {
        ("inevitableConsequences", 0), ("startUpCapital", 0), ("goldenDreams", 0), ("itsNotTheTrainRoof", 0),
        ("radicalDecisions", 3), ("perspectiveInvestments", 0), ("favouriteOne", 0), ("falsePromise", 0),
        ("financialSupport", 0), ("aBitUnstableFarLands", 0), ("tooCloseToTheSun", 0), ("godOfTheSun", 0),
        ("forbiddenPlaces", 0), ("itsNotABugItsAFeature", 0), ("giveMeAnotherOne", 0), ("bountyHunter", 500),
        ("whenGhostsDontFly", 5), ("timeLord", 10), ("whatIsThatMelody", 10), ("bigFanOfIcarus", 3),
        ("voidJumper", 3), ("keepCalmAndBeStable", 10), ("boundlessCuriosity", 0),
    }.Select(e => new AchievementEntry(Prefix + e.Name, e.Steps > 0 ? AchievementKind.Incremental : AchievementKind.Standard, e.Steps)).ToArray();

    private static readonly Dictionary<string, AchievementEntry> ById = Achievements.ToDictionary(a => a.Id, StringComparer.Ordinal);

    /// <summary>The achievement with this service id, or null when there is none.</summary>
    public static AchievementEntry? Find(string? id) => id != null && ById.TryGetValue(id, out var a) ? a : null;

    /// <summary>
    /// The seed of a UTC date's daily race: the same on every machine, so the game draws that date's track
    /// from it and the server knows a daily race's score by it.
    /// </summary>
    public static int DailySeed(DateOnly date)
    {
        // SplitMix-style mixing of the day number, salted so the daily seeds stay clear of small run seeds.
        ulong z = (ulong)(uint)date.DayNumber * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }
}
