using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace NeonShift.Server;

/// <summary>Marks the routes that take a device token.</summary>
internal sealed class TokenRoute
{
    public static readonly TokenRoute Instance = new();
}

/// <summary>
/// Which bucket of the rate limit pays for a request. A token route is charged to its token only once this
/// process has found that token in the database; until then (and for every wrong token, and every route
/// without a token, whatever header comes with it) the caller's address pays, so made-up tokens can't buy
/// database lookups or fresh buckets.
/// </summary>
internal sealed class RequestLimits
{
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<string, byte> _found = new(StringComparer.Ordinal);

    public string BucketOf(HttpContext ctx)
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<TokenRoute>() != null && BearerToken(ctx) is { } token)
        {
            var key = TokenKey(token);
            if (_found.ContainsKey(key)) return "t:" + key;
        }
        return "a:" + AddressOf(ctx);
    }

    public void Found(string token)
    {
        if (_found.Count >= MaxRemembered) _found.Clear(); // those tokens pay by address once more, then are found again
        _found.TryAdd(TokenKey(token), 0);
    }

    public void Lost(string token) => _found.TryRemove(TokenKey(token), out _);

    public static string? BearerToken(HttpContext ctx)
    {
        var auth = ctx.Request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal) && auth.Length > 7 ? auth[7..] : null;
    }

    private static string TokenKey(string token) => Convert.ToHexString(Secrets.Hash(token), 0, 16);

    /// <summary>The caller's address; an IPv6 caller by its /64, the block one subscriber usually holds.</summary>
    public static string AddressOf(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "none";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>
/// Wrong link codes, counted per address in this process: after <see cref="MaxWrongCodes"/> within
/// <see cref="Window"/> (from the first of them) the address gets 429 from the link route until the window ends.
/// </summary>
internal sealed class LinkGuard
{
    public const int MaxWrongCodes = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    private const int MaxAddresses = 100_000;

    private readonly Dictionary<string, (int Count, long Since)> _wrong = new(StringComparer.Ordinal);

    /// <summary>How long the address must still wait, or null when it may try a code.</summary>
    public TimeSpan? Blocked(string address)
    {
        lock (_wrong)
        {
            if (!_wrong.TryGetValue(address, out var t)) return null;
            var left = Window - TimeSpan.FromMilliseconds(Environment.TickCount64 - t.Since);
            if (left <= TimeSpan.Zero) { _wrong.Remove(address); return null; }
            return t.Count >= MaxWrongCodes ? left : null;
        }
    }

    public void Wrong(string address)
    {
        lock (_wrong)
        {
            long now = Environment.TickCount64;
            if (_wrong.Count >= MaxAddresses)
                foreach (var (a, t) in _wrong.ToArray())
                    if (now - t.Since >= Window.TotalMilliseconds) _wrong.Remove(a);
            _wrong[address] = _wrong.TryGetValue(address, out var old) && now - old.Since < Window.TotalMilliseconds
                ? (old.Count + 1, old.Since)
                : (1, now);
        }
    }
}
