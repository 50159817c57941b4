using System.Diagnostics;
using System.Globalization;

namespace NeonShift.Desktop;

/// <summary>
/// Frame times for "--stats": the time from one frame's start to the next, in a fixed histogram of
/// 0.01 ms bins (nothing allocated while the game runs), and the bytes allocated and collections run
/// while it was measured. The first <see cref="WarmUp"/> frames (loading, shader compiles) are left out.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUp = 100;
    private const double BinMs = 0.01;
    private readonly int[] _bins = new int[100_000]; // up to a second; longer frames land in the last bin
    private long _last, _frames, _measured;
    private long _allocStart;
    private int _gc0, _gc1, _gc2;

    /// <summary>Call once at the start of every frame.</summary>
    public void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frames > WarmUp)
        {
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            _bins[Math.Clamp((int)(ms / BinMs), 0, _bins.Length - 1)]++;
            _measured++;
        }
        else if (_frames == WarmUp)
        {
            _allocStart = GC.GetTotalAllocatedBytes(false);
            _gc0 = GC.CollectionCount(0);
            _gc1 = GC.CollectionCount(1);
            _gc2 = GC.CollectionCount(2);
        }
        _last = now;
        _frames++;
    }

    /// <summary>The frame time in ms below which the given fraction of the measured frames lie.</summary>
    public double Percentile(double fraction)
    {
        if (_measured == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * _measured)), seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return (i + 0.5) * BinMs;
        }
        return _bins.Length * BinMs;
    }

    /// <summary>One line: frames, median and p99 frame time, allocated bytes per frame and collections.</summary>
    public string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        long alloc = _measured > 0 ? (GC.GetTotalAllocatedBytes(false) - _allocStart) / _measured : 0;
        return string.Create(inv, $"stats: frames={_frames} measured={_measured} median={Percentile(0.5):F2}ms p99={Percentile(0.99):F2}ms " +
            $"alloc={alloc}B/frame gc0={GC.CollectionCount(0) - _gc0} gc1={GC.CollectionCount(1) - _gc1} gc2={GC.CollectionCount(2) - _gc2}");
    }
}
