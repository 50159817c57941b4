using System.Numerics;

namespace NeonShift.Game;

/// <summary>
/// The frames of a replay as columns of runs: frame times, held keys, pointer, time scale, window,
/// then the events. Appending a frame only extends the current runs or writes a finished one into
/// buffers kept from race to race, so recording allocates nothing per frame.
/// </summary>
internal sealed class ReplayColumns
{
    private const int Capacity = 16 * 1024;
    private ByteWriter _delta = new(Capacity), _held = new(Capacity), _pointer = new(Capacity), _scale = new(1024), _screen = new(256), _events = new(256);

    private float _deltaValue; private int _deltaRun; private long _lastMicros;
    private ulong _heldValue; private int _heldRun;
    private Vector2 _pointerValue; private int _pointerRun;
    private float _scaleValue; private int _scaleRun;
    private Screen _screenValue; private int _screenRun;
    private int _eventCount, _lastEventFrame;

    public int Frames { get; private set; }

    public void Clear()
    {
        _delta.Clear(); _held.Clear(); _pointer.Clear(); _scale.Clear(); _screen.Clear(); _events.Clear();
        _deltaRun = _heldRun = _pointerRun = _scaleRun = _screenRun = 0;
        _lastMicros = 0;
        _eventCount = _lastEventFrame = 0;
        Frames = 0;
    }

    public void Add(float delta, ulong held, Vector2 pointer, float timeScale, Screen screen)
    {
        if (_deltaRun > 0 && !SameBits(delta, _deltaValue)) FlushDelta();
        _deltaValue = delta; _deltaRun++;
        if (_heldRun > 0 && held != _heldValue) { _held.Unsigned((ulong)_heldRun); _held.Unsigned(_heldValue); _heldRun = 0; }
        _heldValue = held; _heldRun++;
        if (_pointerRun > 0 && !(SameBits(pointer.X, _pointerValue.X) && SameBits(pointer.Y, _pointerValue.Y))) FlushPointer();
        _pointerValue = pointer; _pointerRun++;
        if (_scaleRun > 0 && !SameBits(timeScale, _scaleValue)) { _scale.Unsigned((ulong)_scaleRun); _scale.Single(_scaleValue); _scaleRun = 0; }
        _scaleValue = timeScale; _scaleRun++;
        if (_screenRun > 0 && screen != _screenValue) { _screen.Unsigned((ulong)_screenRun); ReplayFile.WriteScreen(ref _screen, _screenValue); _screenRun = 0; }
        _screenValue = screen; _screenRun++;
        Frames++;
    }

    /// <summary>An event at a frame: before it for pause and focus, after it for a reward.</summary>
    public void AddEvent(int frame, ReplayEventKind kind, byte value)
    {
        _events.Unsigned((ulong)(frame - _lastEventFrame));
        _events.Byte((byte)kind);
        _events.Byte(value);
        _lastEventFrame = frame;
        _eventCount++;
    }

    /// <summary>The race's record was replaced (by the cloud copy) during or after a frame: its levels from then on.</summary>
    public void AddProgress(int frame, PlayerData data)
    {
        AddEvent(frame, ReplayEventKind.Progress, 0);
        _levels.SetProgress(data);
        ReplayFile.WriteLevels(ref _events, _levels);
    }

    private readonly ReplayHeader _levels = new();

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void FlushDelta()
    {
        _delta.Unsigned((ulong)_deltaRun);
        // Whole microseconds (what the window's clock gives) are stored as the change from the last
        // one; any other length as its four bytes.
        long micros = (long)MathF.Round(_deltaValue * 1e6f);
        if (micros >= 0 && micros < int.MaxValue && SameBits(micros / 1e6f, _deltaValue))
        {
            long diff = micros - _lastMicros;
            _delta.Unsigned((ulong)((diff << 1) ^ (diff >> 63)) << 1);
            _lastMicros = micros;
        }
        else
        {
            _delta.Unsigned(1);
            _delta.Single(_deltaValue);
        }
        _deltaRun = 0;
    }

    private void FlushPointer()
    {
        _pointer.Unsigned((ulong)_pointerRun);
        _pointer.Single(_pointerValue.X);
        _pointer.Single(_pointerValue.Y);
        _pointerRun = 0;
    }

    /// <summary>
    /// Closes the open runs and gives the columns' bytes, each column after its length. Recording may go on
    /// after it (a death's replay is taken mid-race): the next frames start new runs.
    /// </summary>
    public byte[] Finish()
    {
        if (_deltaRun > 0) FlushDelta();
        if (_heldRun > 0) { _held.Unsigned((ulong)_heldRun); _held.Unsigned(_heldValue); _heldRun = 0; }
        if (_pointerRun > 0) FlushPointer();
        if (_scaleRun > 0) { _scale.Unsigned((ulong)_scaleRun); _scale.Single(_scaleValue); _scaleRun = 0; }
        if (_screenRun > 0) { _screen.Unsigned((ulong)_screenRun); ReplayFile.WriteScreen(ref _screen, _screenValue); _screenRun = 0; }
        var all = new ByteWriter(_delta.Length + _held.Length + _pointer.Length + _scale.Length + _screen.Length + _events.Length + 32);
        foreach (var c in new[] { _delta, _held, _pointer, _scale, _screen })
        {
            all.Unsigned((ulong)c.Length);
            all.Bytes(c.Span);
        }
        all.Unsigned((ulong)_eventCount);
        all.Bytes(_events.Span);
        return all.Span.ToArray();
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads the columns into per-frame arrays; every column must cover exactly the header's frames.</summary>
    public static void Read(ref ByteReader r, ReplayData d)
    {
        int frames = d.Header.Frames;
        d.Delta = new float[frames];
        d.Held = new ulong[frames];
        d.Pointer = new Vector2[frames];
        d.TimeScale = new float[frames];
        d.Screens = new Screen[frames];

        var delta = Column(ref r, "frame times");
        long micros = 0;
        Runs(ref delta, frames, "frame times", d.Delta, (ref ByteReader c) =>
        {
            ulong tag = c.Unsigned();
            if (tag == 1) return c.Single();
            ulong z = tag >> 1;
            micros += (long)(z >> 1) ^ -(long)(z & 1);
            if (micros < 0 || micros > int.MaxValue) throw new ReplayException("it is damaged (a frame time)");
            return micros / 1e6f;
        });
        var held = Column(ref r, "keys");
        Runs(ref held, frames, "keys", d.Held, (ref ByteReader c) => c.Unsigned());
        var pointer = Column(ref r, "pointer");
        Runs(ref pointer, frames, "pointer", d.Pointer, (ref ByteReader c) => new Vector2(c.Single(), c.Single()));
        var scale = Column(ref r, "time scale");
        Runs(ref scale, frames, "time scale", d.TimeScale, (ref ByteReader c) => c.Single());
        var screen = Column(ref r, "window");
        Runs(ref screen, frames, "window", d.Screens, (ref ByteReader c) => ReplayFile.ReadScreen(ref c));

        ulong count = r.Unsigned();
        if (count > (ulong)frames * 4 + 16) throw new ReplayException("it is damaged (too many events)");
        d.Events = new ReplayEvent[count];
        int frame = 0;
        for (int i = 0; i < d.Events.Length; i++)
        {
            frame += (int)Math.Min(r.Unsigned(), int.MaxValue);
            var kind = (ReplayEventKind)r.Byte();
            byte value = r.Byte();
            if (frame > frames || kind is not (ReplayEventKind.Pause or ReplayEventKind.Focus or ReplayEventKind.Reward or ReplayEventKind.Progress or ReplayEventKind.Kept))
                throw new ReplayException("it is damaged (an event)");
            ReplayHeader? levels = null;
            if (kind == ReplayEventKind.Progress) ReplayFile.ReadLevels(ref r, levels = new ReplayHeader());
            d.Events[i] = new ReplayEvent(frame, kind, value, levels);
        }
    }

    private delegate T ReadValue<T>(ref ByteReader r);

    private static ByteReader Column(ref ByteReader r, string what)
    {
        ulong n = r.Unsigned();
        if (n > int.MaxValue) throw new ReplayException($"it is damaged (its {what})");
        return new ByteReader(r.Slice((int)n));
    }

    private static void Runs<T>(ref ByteReader c, int frames, string what, T[] into, ReadValue<T> value)
    {
        int at = 0;
        while (!c.AtEnd)
        {
            ulong run = c.Unsigned();
            if (run == 0 || run > (ulong)(frames - at)) throw new ReplayException($"it is damaged (its {what} run past its frames)");
            var v = value(ref c);
            for (int i = 0; i < (int)run; i++) into[at + i] = v;
            at += (int)run;
        }
        if (at != frames) throw new ReplayException($"it is damaged (its {what} cover {at} of {frames} frames)");
    }
}
