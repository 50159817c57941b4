using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Until the player has taken a first booster, the booster that comes into view ahead carries a small hint,
/// "hop under it to take it", that rides beside it down the track, clear of the track ahead and under the
/// HUD's top widgets. The first booster taken ends the
/// hints for good: the settings file keeps that it was taken. A replayed race shows none and changes nothing.
/// </summary>
public sealed class BoosterHint : Component
{
    public PlayerMovement? player;
    /// <summary>The hint's panel, a child of a HUD area that fills the safe area.</summary>
    public GameObject? hint;
    /// <summary>The canvas the hint is drawn on, for its scale.</summary>
    public Canvas? canvas;
    /// <summary>The HUD's top widgets and the world-shift message, siblings of the hint, which it keeps below.</summary>
    public GameObject[] keepClear = [];
    /// <summary>A booster gets the hint from this far ahead of the cube (world units) until it is this near.</summary>
    public const float From = 110f, To = 12f;
    /// <summary>The booster the hint rides on, while there is one.</summary>
    public GameObject? Target { get; private set; }

    public override void OnFrame()
    {
        Target = null;
        var settings = GameSettings.Current;
        if (player == null || settings.BoosterTaken || RaceFacts.IsReplay(Runtime)) { Show(false); return; }
        if (player.playerCollision is { boostersPickedUp: > 0 })
        {
            settings.BoosterTaken = true;
            settings.Changed();
            Show(false);
            return;
        }
        Show(player.isGameStarted && !player.isDead && !PauseMenu.isGamePaused && Place());
    }

    /// <summary>
    /// Puts the hint beside the nearest booster in view, level with it but never up among the HUD's top widgets
    /// (<see cref="keepClear"/>), and beside the track on the booster's side so that the cube and the track
    /// ahead stay in view; false when there is no booster in view.
    /// </summary>
    private bool Place()
    {
        if (player?.spawner is not { } spawner || player.cameraScript?.GetComponent<Camera>() is not { } camera
            || hint?.GetComponent<UIRect>() is not { } rect || canvas == null) return false;
        var screen = Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return false;
        float aspect = (float)screen.Width / screen.Height, scale = canvas.ScaleFor(screen, Runtime.Drawing.InterfaceScale);
        float cubeZ = player.Transform.Position.Z, best = float.MaxValue;
        Vector2 at = default;
        foreach (var booster in spawner.boosters)
        {
            if (booster.IsDestroyed) continue;
            var p = booster.Transform.Position;
            float ahead = p.Z - cubeZ;
            if (ahead < To || ahead > From || ahead >= best) continue;
            if (camera.WorldToViewport(p, aspect) is not { } v || v.X < 0.05f || v.X > 0.95f || v.Y < 0 || v.Y > 0.9f) continue;
            (best, at, Target) = (ahead, v, booster);
        }
        if (Target == null) return false;
        var safe = screen.SafeArea;
        var room = new Vector2(safe.W / scale, safe.H / scale);
        var size = _size ??= rect.OffsetMax - rect.OffsetMin;
        var b = new Vector2((at.X * screen.Width - safe.X) / scale, (at.Y * screen.Height - safe.Y) / scale);
        float groundTop = spawner.lastGround is { } ground ? ground.Transform.Position.Y + ground.Transform.LossyScale.Y / 2 : SampleScene.GroundHeight / 2;
        float trackWidth = spawner.lastGround?.Transform.LossyScale.X ?? SampleScene.TrackWidth;
        var view = TrackView.Of(camera, player.Transform.Position, SampleScene.CubeSize * 0.87f, trackWidth, groundTop, screen, scale);
        // Level with the booster, its top under the lowest of the top widgets, shown or not (those not shown
        // arranged for this room now, as they will be when they show), so that it never jumps. Only the
        // world-shift message, the last of them, is kept clear of just while it shows where keeping below it
        // would bring the hint down beside the cube (a small room).
        float shownCeiling = room.Y, allCeiling = room.Y;
        for (int i = 0; i < keepClear.Length; i++)
        {
            var o = keepClear[i];
            bool shown = o.ActiveInHierarchy;
            if (!shown) o.GetComponent<Reflow>()?.Arrange?.Invoke(room);
            if (o.GetComponent<UIRect>() is not { } r) continue;
            float bottom = r.AnchorMin.Y * room.Y + r.OffsetMin.Y;
            allCeiling = MathF.Min(allCeiling, bottom);
            if (shown || i < keepClear.Length - 1) shownCeiling = MathF.Min(shownCeiling, bottom);
        }
        float ceiling = view is { } v0 && allCeiling - 2 * Gap - size.Y < v0.CubeTop ? shownCeiling : allCeiling;
        (float X, float Y) Beside(Vector2 size, out float free)
        {
            float y = MathF.Max(Gap, MathF.Min(b.Y - size.Y / 2, ceiling - Gap - size.Y));
            free = float.MaxValue;
            if (view is not { } vw) return (b.X - size.X / 2, y);
            // Beside the track (and the cube) on the booster's side, or on the wider side when the booster is central.
            float row = MathF.Max(y, vw.NearY);
            bool cubeRows = y < vw.CubeTop && y + size.Y > vw.CubeBottom;
            float leftEdge = MathF.Min(vw.LeftAt(row), cubeRows ? vw.CubeLeft : float.MaxValue) - Gap;
            float rightEdge = MathF.Max(vw.RightAt(row), cubeRows ? vw.CubeRight : float.MinValue) + Gap;
            float centre = (vw.LeftAt(row) + vw.RightAt(row)) / 2;
            bool toRight = MathF.Abs(b.X - centre) < 1f ? room.X - rightEdge >= leftEdge : b.X > centre;
            free = toRight ? room.X - Gap - rightEdge : leftEdge - Gap;
            return (toRight ? rightEdge : leftEdge - size.X, y);
        }
        var (x, y) = Beside(size, out float space);
        if (space < size.X)
        {
            // Too little room beside the track: narrower, in two lines, where that still reads.
            var narrow = new Vector2(MathF.Max(size.X * 0.55f, space), size.Y * 1.6f);
            (x, y) = Beside(narrow, out space);
            narrow.X = MathF.Max(size.X * 0.55f, MathF.Min(narrow.X, space));
            (x, y) = Beside(narrow, out _);
            size = narrow;
        }
        x = Math.Clamp(x, Gap, MathF.Max(Gap, room.X - Gap - size.X));
        rect.Fixed(Vector2.Zero, Vector2.Zero, new Vector2(x, y), size);
        return true;
    }

    /// <summary>The room's margin the hint keeps from the track, the widgets and the edges (reference pixels).</summary>
    private const float Gap = 10f;
    /// <summary>The hint's own size, as laid out: it narrows (its text in two lines) where the track leaves less room.</summary>
    private Vector2? _size;

    private void Show(bool shown)
    {
        if (hint != null && hint.ActiveSelf != shown) hint.SetActive(shown);
    }
}
