namespace NeonShift.Engine;

/// <summary>
/// Answers of outside services, handed to the engine's thread. A service posts an answer from any
/// thread; the runtime delivers it once per frame at one fixed point: after every component's
/// per-frame call and before the timed sequences resume (see <see cref="Runtime"/>). So an answer never
/// runs inside the call that asked for it, never on another thread, and a sequence waiting for what an
/// answer changes sees it in the same frame.
/// </summary>
public sealed class AnswerQueue
{
    private readonly object _gate = new();
    private readonly List<(long Due, long Order, Action Answer)> _pending = new();
    private readonly List<Action> _due = new();
    private long _frame;       // the frame running now
    private bool _pointPassed; // this frame's answers have been delivered
    private long _order;

    /// <summary>
    /// Delivers <paramref name="answer"/> at the answer point <paramref name="frames"/> frames from now
    /// (0: this frame's point if it is still to come, else the next one).
    /// </summary>
    public void Post(Action answer, int frames = 0)
    {
        int wait = Math.Max(0, frames);
        lock (_gate)
        {
            if (_pointPassed && wait == 0) wait = 1;
            _pending.Add((_frame + wait, _order++, answer));
        }
    }

    /// <summary>The runtime's call at the start of every frame.</summary>
    internal void BeginFrame(long frame)
    {
        lock (_gate)
        {
            _frame = frame;
            _pointPassed = false;
        }
    }

    /// <summary>The frame counter starts again from zero: answers still to come keep their distance.</summary>
    internal void Rebase(long framesBack)
    {
        lock (_gate)
        {
            for (int i = 0; i < _pending.Count; i++) _pending[i] = _pending[i] with { Due = _pending[i].Due - framesBack };
            _frame -= framesBack;
        }
    }

    /// <summary>Answers not yet delivered.</summary>
    public int Count { get { lock (_gate) return _pending.Count; } }

    /// <summary>The runtime's call: every answer due by <paramref name="frame"/>, in the order posted.</summary>
    internal void Deliver(long frame)
    {
        lock (_gate)
        {
            _frame = frame;
            // Answers posted while these run wait at least for the next frame's point.
            _pointPassed = true;
            if (_pending.Count == 0) return;
            _pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            int n = 0;
            while (n < _pending.Count && _pending[n].Due <= frame) _due.Add(_pending[n++].Answer);
            _pending.RemoveRange(0, n);
        }
        foreach (var answer in _due)
        {
            try { answer(); }
            catch (Exception e) { Log.Error("A service answer failed: " + e); }
        }
        _due.Clear();
    }
}
