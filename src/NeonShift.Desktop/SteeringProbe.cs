using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Desktop;

/// <summary>
/// Development builds: measures, in the real window, how many frames pass between a steering key going
/// down and the cube moving sideways where it is drawn, and logs it ("Steering answered after N frame(s)").
/// Only presses from rest count: the cube sliding no more than a trace and no steering key held before.
/// </summary>
internal sealed class SteeringProbe
{
    private static readonly string[] SteerKeys = { "a", "d", "left", "right" };
    private long _pressed = -1;
    private float _from, _lastDrawn, _lastVx;
    private bool _wasHeld;

    public void Frame(Runtime rt, long frame)
    {
        if (!GamePlatform.Device.IsDevelopmentBuild) return;
        var player = rt.FindObjectOfType<PlayerMovement>();
        if (player is not { isGameStarted: true, isDead: false }) { _pressed = -1; return; }
        float drawn = player.Transform.InterpolatedWorld(rt.Time.InterpolationAlpha).Position.X;
        bool held = false;
        foreach (var k in SteerKeys) held |= rt.Input.GetKey(k);
        if (held && !_wasHeld && _pressed < 0 && MathF.Abs(_lastVx) < 0.05f)
        {
            _pressed = frame;
            _from = _lastDrawn;
        }
        if (_pressed >= 0 && MathF.Abs(drawn - _from) > 1e-4f)
        {
            Log.Info($"Steering answered after {frame - _pressed} frame(s)");
            _pressed = -1;
        }
        else if (_pressed >= 0 && frame - _pressed > 30) _pressed = -1;
        _wasHeld = held;
        _lastDrawn = drawn;
        _lastVx = player.rb.Velocity.X;
    }
}
