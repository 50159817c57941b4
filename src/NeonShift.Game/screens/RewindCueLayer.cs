using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The rewind's cue.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>The rewind's cue over the dimmed pause layer: a cool tint and a pulsing label while time runs back.</summary>
        public RewindCue RewindLayer(GlitchEffect glitch)
        {
            var layer = Layer("CanvasRewind", 1, safe: false);
            Picture(Node("RewindTint", layer.Transform), null, new Color(0.32f, 0.28f, 1f, 0.16f));
            var area = Node("CanvasRewindSafeArea", layer.Transform);
            area.AddComponent<SafeAreaScript>();
            var label = TextNode("RewindLabel", area.Transform, topCenter, topCenter, new Vector2(0, -36), new Vector2(700, 72), L("REWIND_CUE"), 56, neonCyan, glow: true);
            label.GameObject.AddComponent<UIEffect>().Kind = UIEffectKind.Pulse;
            var cue = hud.AddComponent<RewindCue>();
            cue.player = player;
            cue.glitch = glitch;
            cue.dim = ui.PauseMenuUI!.GetComponent<Image>();
            cue.cue = layer;
            layer.SetActive(false);
            return cue;
        }
    }
}
