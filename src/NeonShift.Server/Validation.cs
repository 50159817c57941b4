using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using NeonShift.Server.Contracts;

namespace NeonShift.Server;

/// <summary>Limits on what players send. A value outside them is refused with 400 and one line saying why.</summary>
internal static partial class Validation
{
    public const int MaxNameLength = 32;
    public const int MaxDeviceNameLength = 64;
    public const int MaxDescriptionLength = 1024;
    public const int MaxPayloadBytes = 64 * 1024;
    public const long MaxScore = GamesCatalogue.MaxScore;
    public const int MaxTop = 100;
    /// <summary>Every request body: a 64 KiB payload in base64 with its description fits.</summary>
    public const long MaxRequestBytes = 128 * 1024;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// A name other players read on the board: printable letters, marks, digits, punctuation, symbols and plain
    /// spaces only. Control and format characters (direction overrides, zero-width ones, a byte-order mark),
    /// line and paragraph separators, other spaces, noncharacters and broken surrogates would let one name
    /// pass for another or break the lines it is shown in.
    /// </summary>
    public static string? Name(string? name, string what, int max)
    {
        if (string.IsNullOrWhiteSpace(name)) return $"{what} is empty";
        if (name.Trim().Length > max) return $"{what} is longer than {max} characters";
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return $"{what} has a broken character";
            i += used;
            if (rune.Value == ' ') continue;
            bool noncharacter = rune.Value is >= 0xFDD0 and <= 0xFDEF || (rune.Value & 0xFFFE) == 0xFFFE;
            var category = Rune.GetUnicodeCategory(rune);
            if (noncharacter || category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                return $"{what} has an invisible or control character (U+{rune.Value:X4})";
        }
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

    /// <summary>Every change names its request: a resend with the same id counts once.</summary>
    public static string? RequestId(Guid id) => id == Guid.Empty ? "requestId is missing: give each change an id of its own" : null;
}
