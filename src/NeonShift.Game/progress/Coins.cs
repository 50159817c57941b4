namespace NeonShift.Game;

/// <summary>Adding to the record's counters: a sum past the 32-bit range stops at its end instead of wrapping.</summary>
public static class Coins
{
    /// <summary>
    /// <paramref name="have"/> + <paramref name="gained"/>, held within int's range. A negative count read
    /// from a file stays as it is and moves by the gain like any other.
    /// </summary>
    public static int Add(int have, int gained) => (int)Math.Clamp((long)have + gained, int.MinValue, int.MaxValue);
}
