/*
 * Builds the credits screen as one hidden layer: a dimmer, and a panel with a title, wrapped text,
 * two web links and a way back. The layer goes to ui.CanvasCredits, so dimmer and panel show and
 * hide together. An OnRoom callback replaces the first rectangles and switches between two layouts
 * by the room's height.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The credits.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        public void CreditsLayer()
        {
            var creditsLayer = Layer("CanvasCredits", 3, safe: false);
            ui.CanvasCredits = creditsLayer;
            Picture(Node("CreditsDim", creditsLayer.Transform), null, dimScreen, blocks: true);
            var creditsPanel = Node("CreditsPanel", creditsLayer.Transform);
            CentrePanel(creditsPanel, new Vector2(800, 500));
            Picture(creditsPanel, UISprites.Panel, neonCyan, blocks: true);
            creditsPanel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            var title = Node("CreditsTitle", creditsPanel.Transform);
            Rect(title).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(40, -88), new Vector2(40, 28));
            Text(title, L("CREDITS_TITLE"), 46, neonCyan, glow: true);
            var text = Node("CreditsText", creditsPanel.Transform);
            Rect(text).Stretch(Vector2.Zero, Vector2.One, new Vector2(40, 100), new Vector2(40, 96));
            Text(text, L("CREDITS_TEXT"), 24, textWhite, wrap: true);
            // Order matters: the focus and the layout below pick the buttons by index, links at 0
            // and 1, the way back at 2.
            var buttons = new[]
            {
                TextButton("RaylibLink", creditsPanel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(250, 48), "raylib.com", neonPink,
                    () => ui.OpenURL("https://www.raylib.com/"), fontSize: 20),
                TextButton("JitterLink", creditsPanel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(250, 48), "Jitter2", neonPink,
                    () => ui.OpenURL("https://jitterphysics.com/"), fontSize: 20),
                TextButton("CreditsBack", creditsPanel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(240, 54), L("CREDITS_BACK"), neonCyan,
                    ui.DisableCreditsUI, shortcut: "escape,backspace,pad.b", keyHint: "{back}", fontSize: 24),
            };
            // Focus starts on the way back, not on a link that would open a web page.
            buttons[2].GetComponent<Button>()!.DefaultFocus = true;
            // The two links over the way back; in a low room the three share one row.
            OnRoom(text, room =>
            {
                bool row = room.Y < 480;
                // The 64 is two gaps of 12 plus a margin of 20 at each end: a room 664 wide gives
                // three buttons of 200.
                float w = row ? Math.Min(250, (room.X - 64) / 3) : 250;
                // The lower inset clears the buttons: in a row they end at 68 and the text starts
                // at 76; stacked, the links end at 148 and it starts at 160.
                Rect(text).Stretch(Vector2.Zero, Vector2.One, new Vector2(row ? 24 : 40, row ? 76 : 160), new Vector2(row ? 24 : 40, row ? 76 : 96));
                Rect(title).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(40, row ? -72 : -88), new Vector2(40, row ? 16 : 28));
                Rect(buttons[0]).Fixed(bottomCenter, bottomCenter, row ? new Vector2(-(w + 12), 20) : new Vector2(-135, 100), new Vector2(w, 48));
                Rect(buttons[1]).Fixed(bottomCenter, bottomCenter, row ? new Vector2(0, 20) : new Vector2(135, 100), new Vector2(w, 48));
                Rect(buttons[2]).Fixed(bottomCenter, bottomCenter, row ? new Vector2(w + 12, 20) : new Vector2(0, 28), new Vector2(row ? w : 240, row ? 48 : 54));
            });
            creditsLayer.SetActive(false);
        }
    }
}
