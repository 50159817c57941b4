/*
 * Turns the current state of the running scene into flat JSON fields, reading it and changing
 * nothing. Fields picks one of three shapes: the shop's, a short one for a scene with no player,
 * or the full race. Line wraps the result in braces for a trace line, while the runner splices the
 * bare fields into its own closing summary, so a new name here must not repeat one used there.
 */
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;

/// <summary>One JSON line describing the race at a frame.</summary>
public static class RaceTrace
{
    /// <summary>
    /// Keeps the decimal separator a point: under a culture that writes 1,5 the comma would split
    /// the JSON value.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Line(HeadlessHost host) => "{" + Fields(host) + "}";

    public static string Fields(HeadlessHost host)
    {
        var rt = host.Runtime;
        var p = rt.FindObjectOfType<PlayerMovement>();
        var ui = rt.FindObjectOfType<UIScript>();
        var spawner = rt.FindObjectOfType<ObjectSpawner>();
        // JSON has no NaN or infinity: a value gone bad is written as null.
        string F(float v) => float.IsFinite(v) ? v.ToString("0.###", Inv) : "null";
        // Tested before the player, so a scene holding a shop gets the shop's fields whether or
        // not a player exists.
        if (rt.FindObjectOfType<ShopScript>() is { } shop) return ShopFields(host, shop);
        if (p == null) return $"\"frame\":{host.Frame},\"time\":{F(rt.Time.GameTime)},\"scene\":\"{rt.ActiveScene?.Name}\",\"objects\":{rt.LiveObjectCount}";
        var pos = p.rb.Position;
        var v = p.rb.Velocity;
        // F rounds to at most three decimals, so 12.34567 becomes 12.346 and 3 stays 3. A null
        // ghostGap can mean no ghost or a gap that isn't finite; ghostFrame is null only without a
        // ghost.
        return $"\"frame\":{host.Frame},\"time\":{F(rt.Time.GameTime)},\"x\":{F(pos.X)},\"y\":{F(pos.Y)},\"z\":{F(pos.Z)}," +
               $"\"vx\":{F(v.X)},\"vy\":{F(v.Y)},\"vz\":{F(v.Z)},\"isDead\":{(p.isDead ? "true" : "false")}," +
               $"\"onGround\":{(p.onGround ? "true" : "false")},\"score\":{F(ui?.currentScore ?? 0)},\"activeState\":\"{p.activeState}\"," +
               $"\"worldShiftCounter\":{spawner?.worldShiftCounter ?? 0},\"coins\":{p.raceMoney},\"objects\":{rt.LiveObjectCount}," +
               $"\"signedIn\":{(GamePlatform.GamesService?.IsSignedIn == true ? "true" : "false")},\"money\":{p.playerData.money},\"topScore\":{p.playerData.topScore}," +
               $"\"daily\":{(DailyRace.Of(rt) is { } day ? "\"" + DailyRace.Text(day) + "\"" : "null")}," +
               $"\"ghostGap\":{(rt.FindObjectOfType<RaceGhost>() is { } ghost ? F(ghost.Gap) : "null")},\"ghostFrame\":{rt.FindObjectOfType<RaceGhost>()?.Ghost.Frame.ToString(Inv) ?? "null"}";
    }

    /// <summary>The shop: the coins and levels as last read from the save file, the box and the price it shows.</summary>
    private static string ShopFields(HeadlessHost host, ShopScript shop)
    {
        var d = shop.data;
        // Levels follow the order of ShopScript.Boosters, so a position in the array identifies
        // the booster; with no data the array is empty and money is 0.
        var levels = d == null ? "" : string.Join(",", Enumerable.Range(0, ShopScript.Boosters.Length).Select(i => ShopScript.LevelOf(d, i).ToString(Inv)));
        return $"\"frame\":{host.Frame},\"scene\":\"{ShopScene.Name}\",\"money\":{d?.money ?? 0},\"levels\":[{levels}]," +
               $"\"isOpen\":{(shop.IsOpen ? "true" : "false")},\"selected\":\"{shop.currentDialogue?.engName}\",\"price\":{shop.finalBoosterCost}," +
               $"\"objects\":{host.Runtime.LiveObjectCount}";
    }
}
