using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Desktop;

/// <summary>
/// Decides which runtime runs a frame: the game's own, or, after a spell without input on the start menu,
/// a race that drives itself (see AttractRace). Any input ends it; the key or click that did so is kept
/// from the start menu until it is let go, so waking the game never starts a race by itself.
/// </summary>
internal sealed class AttractMode(GameOptions options) : IDisposable
{
    private AttractRace? _race;
    private float _idle;
    private bool _swallow;
    private int _races;

    public bool Running => _race != null;

    /// <summary>Runs one frame and returns the runtime to draw.</summary>
    public Runtime Frame(Runtime game, InputReader input, float delta, int width, int height)
    {
        if (_race != null)
        {
            if (!input.Touched)
            {
                _race.Frame(delta, width, height);
                return _race.Runtime;
            }
            Dispose();
            _swallow = true;
        }
        if (_swallow && input.AnyHeld) game.Input.SetHeld(Array.Empty<string>());
        else _swallow = false;

        game.Screen.Width = width;
        game.Screen.Height = height;
        game.Frame(delta);
        _idle = input.Touched || !AttractRace.IsOnStartMenu(game) ? 0 : _idle + delta;
        if (_idle >= options.AttractAfter)
        {
            _idle = 0;
            int seed = options.Seed;
            _race = new AttractRace(GamePlatform.Device, () => unchecked(seed + 7919 * ++_races), width, height,
                game.FindObjectOfType<PlayerMovement>()?.playerData.topScore ?? 0);
        }
        return game;
    }

    public void Dispose()
    {
        _race?.Dispose();
        _race = null;
        _idle = 0;
    }
}
