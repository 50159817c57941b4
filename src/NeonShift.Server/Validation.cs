/*
 * Holds the input limits and the text checks that the route handlers run before calling the store;
 * a check returns null for an acceptable value and otherwise the reason, which becomes the 400
 * answer.
 */
using System.Text.RegularExpressions;

namespace NeonShift.Server;

/// <summary>Limits on what players send. A value outside them is refused with 400 and one line saying why.</summary>
internal static partial class Validation
{
    public const int MaxNameLength = 32;
    public const int MaxDeviceNameLength = 64;
    public const int MaxDescriptionLength = 1024;
    /// <summary>
    /// Counts decoded bytes: 65,536 become 87,384 characters in base64, below MaxRequestBytes.
    /// </summary>
    public const int MaxPayloadBytes = 64 * 1024;
    public const int MaxSteps = 100_000;
    public const long MaxScore = 1_000_000_000_000;
    public const int MaxTop = 100;
    /// <summary>Every request body: a 64 KiB payload in base64 with its description fits.</summary>
    public const long MaxRequestBytes = 128 * 1024;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// Length is measured after trimming, but control characters are searched in the untrimmed
    /// text, so a trailing tab is refused.
    /// </summary>
    public static string? Name(string? name, string what, int max)
    {
        if (string.IsNullOrWhiteSpace(name)) return $"{what} is empty";
        if (name.Trim().Length > max) return $"{what} is longer than {max} characters";
        foreach (var c in name) if (char.IsControl(c)) return $"{what} has a control character";
        return null;
    }

    public static string? Id(string? id, string what) =>
        id != null && IdPattern().IsMatch(id) ? null : $"{what} must be 1-64 letters, digits, '_', '.' or '-'";

    /// <summary>
    /// An empty description passes; only null is missing. Line feeds are allowed, carriage returns
    /// are not.
    /// </summary>
    public static string? Description(string? d)
    {
        if (d == null) return "description is missing";
        if (d.Length > MaxDescriptionLength) return $"description is longer than {MaxDescriptionLength} characters";
        foreach (var c in d) if (char.IsControl(c) && c != '\n') return "description has a control character";
        return null;
    }
}
