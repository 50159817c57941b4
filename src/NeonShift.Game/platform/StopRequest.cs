using System.Runtime.InteropServices;

namespace NeonShift.Game;

/// <summary>
/// Ctrl+C, SIGTERM and a closed terminal (SIGHUP) ask the game to stop instead of killing it: the
/// handler only raises <see cref="Requested"/>, and the host's loop saves and exits at the end of its frame.
/// A second signal ends the process at once.
/// </summary>
public sealed class StopRequest : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    /// <summary>Set once a stop was asked for.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The exit code a shell expects after the signal: 128 + its number (130 for Ctrl+C, 143 for SIGTERM).</summary>
    public int ExitCode => _signal switch
    {
        (int)PosixSignal.SIGINT => 128 + 2,
        (int)PosixSignal.SIGTERM => 128 + 15,
        (int)PosixSignal.SIGHUP => 128 + 1,
        _ => 0,
    };

    public StopRequest()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* this system has no such signal */ }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first one is the loop's to handle (save, then exit); a second one, for a loop that
        // doesn't get there, ends the process the system's way.
        if (_signal != 0) return;
        context.Cancel = true;
        _signal = (int)context.Signal;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
