namespace NeonShift.Engine;

/// <summary>
/// Everything one runtime owns that its code reaches without a reference to the runtime: the object
/// and collider ids (they decide the order of contacts and overlaps), the log's switch and captures,
/// and the game's own state, one instance per type (<see cref="Get{T}"/>).
///
/// <see cref="Current"/> is the session of the runtime stepping on this flow of control: a runtime
/// enters its session for its frame, its scene loads and its app events, so the answers of outside
/// services (delivered in the frame) and the timed sequences (resumed in the frame) see it too, and so
/// does work a service starts from there. Outside a step it is the session this flow entered last with
/// <see cref="Begin"/>, else the process's <see cref="Main"/> one. Two runtimes with their own sessions
/// step side by side in one process without seeing each other.
/// </summary>
public sealed class Session
{
    private static readonly AsyncLocal<Session?> s_current = new();

    /// <summary>The process's own session: the game's, and what code outside any runtime sees.</summary>
    public static Session Main { get; } = new();

    public static Session Current => s_current.Value ?? Main;

    private long _nextObjectId, _nextColliderId;
    // Read every frame by the game's static faces: a lookup takes no lock.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _parts = new();

    internal long NextObjectId() => Interlocked.Increment(ref _nextObjectId);
    internal long NextColliderId() => Interlocked.Increment(ref _nextColliderId);

    /// <summary>Whether log lines reach <see cref="LogSink"/>. Captures always see every line.</summary>
    public bool LogEnabled { get; set; } = true;
    /// <summary>Where enabled log lines go; the console by default.</summary>
    public Action<LogLevel, string> LogSink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");
    internal readonly List<List<(LogLevel, string)>> LogCaptures;

    public Session() => LogCaptures = new();

    private Session(Session beside) => (LogEnabled, LogSink, LogCaptures) = (beside.LogEnabled, beside.LogSink, beside.LogCaptures);

    /// <summary>A new session for a runtime beside this one's: nothing of the game's shared, only the log (its switch, sink and captures).</summary>
    public Session Beside() => new(this);

    /// <summary>This session's one instance of <typeparamref name="T"/>, made at the first ask.</summary>
    public T Get<T>() where T : class, new() => (T)_parts.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Makes this session current until the returned scope is disposed (nothing to undo when it already is).</summary>
    public Scope Enter()
    {
        var previous = s_current.Value;
        if ((previous ?? Main) == this) return default;
        s_current.Value = this;
        return new Scope(previous, true);
    }

    /// <summary>Makes <paramref name="session"/> current for the rest of this flow of control (a test, a tool's main).</summary>
    public static void Begin(Session session) => s_current.Value = session;

    public readonly struct Scope : IDisposable
    {
        private readonly Session? _previous;
        private readonly bool _entered;
        internal Scope(Session? previous, bool entered) => (_previous, _entered) = (previous, entered);
        public void Dispose() { if (_entered) s_current.Value = _previous; }
    }
}
