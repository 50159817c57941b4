/*
 * Builds the race's on-screen display in one pass and hands its parts to the objects that drive
 * them: labels and images to ui, the button to pause, the fill bar to bar. Elements keep a fixed
 * anchor, or get their place from an OnRoom callback that chooses between a wide and a narrow
 * arrangement by WideRoom. The order of building matters towards the end, because the booster hint
 * is given a list of the elements made before it. The figures, the pause button and both messages
 * are left inactive, so other code has to switch them on.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race HUD: score, best, coins, multiplier, booster bar and pause button.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>The race HUD: score, coins, multiplier, the booster bar and the world-shift message.</summary>
        public GameObject RaceHud()
        {
            var hudArea = Layer("CanvasUI", 2, safe: true);
            // With safe: true the layer hands back an inner node, so the canvas object is its
            // parent. The Canvas component for the booster hint is fetched from this parent
            // further down.
            ui.CanvasUI = hudArea.Transform.Parent!.GameObject;
            ui.score = TextNode("Score", hudArea.Transform, topLeft, topLeft, new Vector2(28, -20), new Vector2(250, 70), "0", 60, textWhite, TextAlign.Left, glow: true);
            ui.maxScore = TextNode("MaxScore", hudArea.Transform, topLeft, topLeft, new Vector2(118, -92), new Vector2(170, 34), "0", 28, textDim, TextAlign.Left);
            // Hangs off the left edge of the best score: that label starts at 118, so the caption
            // spans 18 to 108 and moves with it.
            TextNode("MaxScoreCaption", ui.maxScore.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(90, 30), L("HUD_BEST"), 20, neonCyan, TextAlign.Right);
            ui.FPS = TextNode("FPS", hudArea.Transform, topLeft, topLeft, new Vector2(28, -130), new Vector2(200, 26), "", 18, textDim, TextAlign.Left);
            // A narrow room keeps the frame counter (development builds) under the pause button.
            OnRoom(ui.FPS.GameObject, room =>
            {
                // The pause button ends 100 below the top (24 + 76), so -110 leaves 10 under it.
                // In a wide room the counter follows the best score, which ends at 126.
                if (room.X < WideRoom) Rect(ui.FPS.GameObject).Fixed(topRight, topRight, new Vector2(-24, -110), new Vector2(100, 24));
                else Rect(ui.FPS.GameObject).Fixed(topLeft, topLeft, new Vector2(28, -130), new Vector2(200, 26));
                // Set for both cases, so that going from a narrow room back to a wide one also
                // restores the left alignment.
                ui.FPS.Align = room.X < WideRoom ? TextAlign.Right : TextAlign.Left;
            });
            var pauseBtn = IconButton("PauseButton", hudArea.Transform, topRight, topRight, new Vector2(-24, -24), 76, UISprites.Pause, neonCyan, pause.Pause, keyHint: "{pause}");
            // Racing keys steer, so the pause button takes no focus: its key and the pad's Start pause.
            pauseBtn.GetComponent<Button>()!.Focusable = false;
            ui.pauseButton = pauseBtn;
            ui.pauseImage = pauseBtn.GetComponent<Image>();
            pause.pauseButton = pauseBtn;
            // Right edges are chosen to line up: the icon hangs 10 to the right of this label and
            // is 34 wide, so it ends at -168 + 44 = -124. That is also the multiplier's right
            // edge, and 24 short of the pause button.
            ui.coin = TextNode("Coins", hudArea.Transform, topRight, topRight, new Vector2(-168, -24), new Vector2(120, 50), "0", 40, CoinColor, TextAlign.Right, glow: true);
            var coinIcon = Node("CoinIcon", ui.coin.Transform);
            Rect(coinIcon).Fixed(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(34, 34));
            Picture(coinIcon, UISprites.Coin, CoinColor);
            ui.coin.GameObject.SetActive(false);
            ui.scoreMultiplier = TextNode("ScoreMultiplier", hudArea.Transform, topRight, topRight, new Vector2(-124, -80), new Vector2(140, 40), "x1", 32, neonPink, TextAlign.Right, glow: true);

            // barGo already exists and is only moved under the HUD here. It needs its UIRect
            // before the callback below places it through Rect.
            barGo.Transform.SetParent(hudArea.Transform, false);
            barGo.AddComponent<UIRect>();
            // Between the score and the coins; under both where the room is too narrow for the three side by side.
            OnRoom(barGo, room => Rect(barGo).Fixed(topCenter, topCenter, new Vector2(0, room.X < WideRoom ? -136 : -22), new Vector2(Math.Min(440, room.X - 48), 74)));
            Picture(barGo, UISprites.Panel, neonCyan);
            bar.barText = TextNode("BarText", barGo.Transform, topCenter, topCenter, new Vector2(0, -6), new Vector2(400, 32), "", 24, textWhite, glow: true);
            var track = Node("BarTrack", barGo.Transform);
            Rect(track).Fixed(bottomCenter, bottomCenter, new Vector2(0, 12), new Vector2(400, 16));
            var slider = track.AddComponent<Bar>();
            var fill = Node("BarFill", track.Transform);
            // The same image goes to ui and to the slider, so a change either makes to it shows on
            // the one bar.
            ui.healthBarFillImage = Picture(fill, UISprites.BarFill, neonCyan);
            slider.FillImage = ui.healthBarFillImage;
            bar.slider = slider;

            var shiftMessage = TextNode("DestabilizationMessage", hudArea.Transform, new Vector2(0.5f, 0.8f), center, Vector2.Zero, new Vector2(900, 72),
                L("HUD_DESTABILIZATION"), 46, neonPink, glow: true, wrap: true);
            // Under the booster bar in a narrow room, clear of the steering pads in the lower corners.
            var rt = scene.Runtime;
            OnRoom(shiftMessage.GameObject, room =>
            {
                // The pads' 124 is divided by the interface scale to get room units, then 8 is
                // added as a margin: 132 at scale 1, 70 at scale 2.
                float overPads = 124f / rt.Drawing.InterfaceScale + 8f;
                // The narrow bar ends at 136 + 74 = 210, so the message starts 8 below it. Its
                // height is what remains above the pads, at most 110: at scale 1 a room 400 high
                // gives 400 - 218 - 132 = 50.
                if (room.X < WideRoom) Rect(shiftMessage.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -218), new Vector2(room.X - 32, Math.Min(110, room.Y - 218 - overPads)));
                else Rect(shiftMessage.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -168), new Vector2(900, 80));
            });
            var shiftFx = shiftMessage.GameObject.AddComponent<UIEffect>();
            shiftFx.Kind = UIEffectKind.Message; shiftFx.Duration = 0.35f; shiftFx.Hold = 2.2f;
            shiftMessage.GameObject.SetActive(false);
            ui.destabilizationMessage = shiftMessage;

            // Until a first booster is taken, the booster ahead carries this hint beside it (see BoosterHint).
            var boosterHint = Node("BoosterHint", hudArea.Transform);
            Rect(boosterHint).Fixed(center, bottomCenter, new Vector2(0, 30), new Vector2(380, 44));
            Picture(boosterHint, UISprites.Panel, neonCyan);
            boosterHint.AddComponent<UIEffect>().Kind = UIEffectKind.FadeIn;
            var hintText = TextNode("BoosterHintText", boosterHint.Transform, center, center, Vector2.Zero, new Vector2(360, 40), L("BOOSTER_HINT"), 18, textWhite, wrap: true);
            // Replaces the fixed size given above, so the text follows the panel's size with 10
            // free at the sides and 2 above and below.
            Rect(hintText.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(10, 2), new Vector2(10, 2));
            boosterHint.SetActive(false);
            // The component sits on hud and not on the hint it controls, which has just been made
            // inactive.
            var hinting = hud.AddComponent<BoosterHint>();
            (hinting.player, hinting.hint, hinting.canvas) = (player, boosterHint, ui.CanvasUI.GetComponent<Canvas>());
            // Filled only now because every element in it must exist first. Keep the shift message
            // at the end when adding another element.
            hinting.keepClear = new[] { ui.score.GameObject, ui.maxScore.GameObject, ui.FPS.GameObject, pauseBtn, ui.coin.GameObject,
                ui.scoreMultiplier.GameObject, barGo, shiftMessage.GameObject }; // the shift message last
            // The coins and the shift message were switched off where they were made. The bar is
            // not switched off here.
            foreach (var l in new[] { ui.score, ui.maxScore, ui.FPS, ui.scoreMultiplier }) l.GameObject.SetActive(false);
            pauseBtn.SetActive(false);
            return hudArea;
        }
    }
}
