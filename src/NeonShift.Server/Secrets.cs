using System.Security.Cryptography;
using System.Text;

namespace NeonShift.Server;

/// <summary>Device tokens and link codes: random, shown once, stored only as SHA-256 hashes.</summary>
internal static class Secrets
{
    // No 0/O, 1/I/L: a link code is read off one screen and typed on another.
    private const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int CodeLength = 8;

    /// <summary>A new device token: 256 random bits, URL-safe base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A new link code, e.g. "K7QM-2XHP" without the dash.</summary>
    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>The code as typed: case, spaces and dashes do not matter.</summary>
    public static string NormaliseCode(string typed)
    {
        var sb = new StringBuilder(CodeLength);
        foreach (var c in typed)
            if (c != '-' && !char.IsWhiteSpace(c)) sb.Append(char.ToUpperInvariant(c));
        return sb.ToString();
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
