/*
 * Builds the panel shown when a race ends, with its three figures, progress line and buttons, and
 * keeps it fitted to the room. Results creates each element once, stores those that other code
 * fills in on ui, and registers a callback that places them again for a given room. That callback
 * picks a tall panel with the figures in a row, or a wide one with figures on the left and buttons
 * on the right. Both arrangements move the same objects, so whatever one changes, such as
 * alignment or visibility, the other has to set back.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The results.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>
        /// Called while the pause layer is built, with the safe area as parent. The positions given
        /// at creation are provisional, as the layout callback near the end sets them for the
        /// actual room.
        /// </summary>
        private void Results(GameObject pauseArea)
        {
            var results = Node("ResultsPanel", pauseArea.Transform);
            Rect(results).Fixed(center, center, Vector2.Zero, new Vector2(680, 520));
            Picture(results, UISprites.Panel, neonCyan, blocks: true);
            var resultsFx = results.AddComponent<UIEffect>();
            resultsFx.Kind = UIEffectKind.ScaleIn; resultsFx.Duration = 0.4f;
            ui.resultsPanel = results;
            ui.resultTitle = TextNode("ResultTitle", results.Transform, topCenter, topCenter, new Vector2(0, -28), new Vector2(620, 64), L("RESULT_DEFAULT"), 46, neonCyan, glow: true);
            ui.resultCause = TextNode("ResultCause", results.Transform, topCenter, topCenter, new Vector2(0, -93), new Vector2(620, 24), "", 20, neonPink);
            // The order counts twice: the indexes below tie each value to its ui field, and the
            // layouts use them as column or row number.
            var stats = new[]
            {
                Stat(results, "ResultScore", "RESULT_SCORE", textWhite),
                Stat(results, "ResultBoosters", "RESULT_BOOSTERS", neonPink),
                Stat(results, "ResultCoins", "RESULT_COINS", CoinColor),
            };
            (ui.resultScore, ui.resultBoosters, ui.resultCoins) = (stats[0].Value, stats[1].Value, stats[2].Value);
            // Doubling the coins has a row of its own under the progress; without it the panel closes up.
            var doubleCoins = Node("DoubleCoinsButton", results.Transform);
            Picture(doubleCoins, UISprites.Button, CoinColor);
            Btn(doubleCoins, ads.DoubleCoinsForAd, shortcut: "w,pad.x", keyHint: "{advert}"); // Enter is the restart
            var doubleCaption = Node("DoubleCoinsCaption", doubleCoins.Transform);
            // The icon takes 7 to 39 on the left, so the caption starts at 46 to stay 7 clear of
            // it.
            Rect(doubleCaption).Stretch(Vector2.Zero, Vector2.One, new Vector2(46, 0), new Vector2(10, 0));
            Text(doubleCaption, L("RESULT_DOUBLE"), 19, textWhite);
            var doubleIcon = Node("DoubleCoinsIcon", doubleCoins.Transform);
            Rect(doubleIcon).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(7, 0), new Vector2(32, 32));
            ui.doubleCircleImage = Picture(doubleIcon, UISprites.Double, CoinColor);
            ui.resultProgress = TextNode("ResultProgress", results.Transform, topCenter, topCenter, new Vector2(0, -224), new Vector2(620, 40), "", 26, textWhite, wrap: true);
            var collapse = results.AddComponent<CollapseGap>();
            (collapse.row, collapse.gap) = (doubleCoins, 62f);
            var restart = TextButton("RestartButton", results.Transform, bottomCenter, bottomCenter, new Vector2(0, 100), new Vector2(320, 70), L("RESULT_RESTART"), neonCyan,
                player.restart, shortcut: "return,enter,r", keyHint: "{confirm}", fontSize: 30, primary: true);
            restart.GetComponent<Button>()!.DefaultFocus = true;
            var shopButton = TextButton("ResultsShopButton", results.Transform, bottomCenter, bottomCenter, new Vector2(-130, 26), new Vector2(240, 54), L("RESULT_SHOP"), neonPink,
                ui.LoadShopScene, shortcut: "s", keyHint: "S", fontSize: 24);
            var rt = scene.Runtime;
            // LastPath is read inside the lambda, at the click, so it gives the path known then
            // and not the one at building time.
            var watch = TextButton("WatchReplayButton", results.Transform, bottomCenter, bottomCenter, new Vector2(130, 26), new Vector2(240, 54), L("RESULT_WATCH"), neonCyan,
                () => ReplayWatch.Ask(rt, ReplayRecorder.LastPath), shortcut: "p", keyHint: "P", fontSize: 24);
            // Only a recorded race has its replay at its results (a replayed one was recorded, so its results show the same).
            watch.SetActive(RaceFacts.IsReplay(rt) || ReplayRecorder.IsRecording(rt));
            // Racing the best race's ghost: another try with the best race beside the cube.
            var raceBest = TextButton("RaceBestButton", results.Transform, bottomCenter, bottomCenter, new Vector2(255, 100), new Vector2(150, 54), L("RESULT_RACE_BEST"), CoinColor,
                () => RaceGhost.AskForBest(player), fontSize: 18);
            raceBest.GetComponent<Label>()!.Wrap = true;
            // Tests one flag among the kept replays. The result is captured once and used again by
            // the layout callback, which does not ask anew.
            bool bestKept = (RaceFacts.Kept(rt) & KeptReplays.Best) != 0;
            raceBest.SetActive(bestKept);
            ui.doubleCoinsButton = doubleCoins;

            // A room too small for the tall panel gets a wide one: the figures on the left, the buttons on the right.
            OnRoom(results, room =>
            {
                // Comes before any placing, in both layouts. Closing up is then enabled for the
                // tall panel only, where the double coins button has a row between the progress
                // and the restart.
                collapse.Rest();
                // The tall panel is 680 by 520, so these limits leave at least 20 around it. A
                // room of 1280 by 720 gets it, one of 900 by 500 does not.
                if (room.X >= 720 && room.Y >= 560)
                {
                    collapse.Enabled = true;
                    Rect(results).Fixed(center, center, Vector2.Zero, new Vector2(680, 520));
                    Rect(ui.resultTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -28), new Vector2(620, 64));
                    Rect(ui.resultCause.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -93), new Vector2(620, 24));
                    for (int i = 0; i < stats.Length; i++)
                    {
                        // Gives -210, 0 and 210. With figures 200 wide that leaves 10 between them
                        // and fills -310 to 310, the title's width.
                        float x = (i - 1) * 210;
                        Rect(stats[i].Caption.GameObject).Fixed(topCenter, topCenter, new Vector2(x, -118), new Vector2(200, 30));
                        Rect(stats[i].Value.GameObject).Fixed(topCenter, topCenter, new Vector2(x, -152), new Vector2(200, 60));
                        // The wide layout aligns captions left and values right, so centring has
                        // to be set again here.
                        stats[i].Caption.Align = stats[i].Value.Align = TextAlign.Center;
                    }
                    Rect(ui.resultProgress.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -224), new Vector2(620, 40));
                    Rect(doubleCoins).Fixed(topCenter, topCenter, new Vector2(0, -276), new Vector2(240, 46));
                    Rect(restart).Fixed(bottomCenter, bottomCenter, new Vector2(0, 100), new Vector2(320, 70));
                    Rect(shopButton).Fixed(bottomCenter, bottomCenter, new Vector2(-130, 26), new Vector2(240, 54));
                    Rect(watch).Fixed(bottomCenter, bottomCenter, new Vector2(130, 26), new Vector2(240, 54));
                    // Fits beside the restart button, which ends at 160: this one spans 180 to
                    // 330, inside the panel's half width of 340.
                    Rect(raceBest).Fixed(bottomCenter, bottomCenter, new Vector2(255, 100), new Vector2(150, 54));
                    // The wide layout hides this button whatever was kept, so coming back to the
                    // tall one restores it from the captured flag.
                    raceBest.SetActive(bestKept);
                    return;
                }
                collapse.Enabled = false;
                // The 48 is three margins of 16: left, middle and right. A room of 800 by 400
                // gives w = 776, h = 376 and column = 364.
                float w = Math.Min(900, room.X - 24), h = Math.Min(520, room.Y - 24), column = (w - 48) / 2;
                Rect(results).Fixed(center, center, Vector2.Zero, new Vector2(w, h));
                Rect(ui.resultTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -8), new Vector2(w - 40, 44));
                Rect(ui.resultCause.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -52), new Vector2(w - 40, 22));
                // The rows start 76 down and the column ends 16 above the bottom. With h = 376 the
                // step is 52, so each figure is 46 high with 6 between.
                float step = (h - 168) / 4; // three figures and the progress share the left column
                for (int i = 0; i < stats.Length; i++)
                {
                    float y = -76 - i * step;
                    Rect(stats[i].Caption.GameObject).Fixed(topLeft, topLeft, new Vector2(16, y), new Vector2(column * 0.45f, step - 6));
                    Rect(stats[i].Value.GameObject).Fixed(topLeft, topLeft, new Vector2(16 + column * 0.45f, y), new Vector2(column * 0.55f, step - 6));
                    stats[i].Caption.Align = TextAlign.Left;
                    stats[i].Value.Align = TextAlign.Right;
                }
                // Takes all that the figures leave, which is one step plus 76: with h = 376 it
                // starts at 232 and is 376 - 92 - 156 = 128 high, room for wrapped lines.
                Rect(ui.resultProgress.GameObject).Fixed(topLeft, topLeft, new Vector2(16, -76 - 3 * step), new Vector2(column, h - 92 - 3 * step));
                // Shares the free height among the three spaces between four buttons, after the 76
                // on top, 16 at the bottom and heights of 70, 46, 54 and 54. With h = 376 the gap
                // is 60 / 3 = 20.
                float right = -16, gap = (h - 76 - 16 - 70 - 46 - 54 - 54) / 3;
                Rect(restart).Fixed(topRight, topRight, new Vector2(right, -76), new Vector2(column, 70));
                // The offsets below add up the heights above them: 76 + 70 = 146, then 192, then
                // 246. A changed button height must be changed in the gap sum and in each later
                // offset too. With h = 376 the last button ends at 360, 16 above the edge.
                Rect(doubleCoins).Fixed(topRight, topRight, new Vector2(right, -146 - gap), new Vector2(column, 46));
                Rect(shopButton).Fixed(topRight, topRight, new Vector2(right, -192 - 2 * gap), new Vector2(column, 54));
                Rect(watch).Fixed(topRight, topRight, new Vector2(right, -246 - 3 * gap), new Vector2(column, 54));
                raceBest.SetActive(false); // no room beside the others: the wide panel has it
            });
            // These are switched off one by one besides the panel, so activating the panel alone
            // does not show them. The captions of the figures stay active and appear with it.
            foreach (var l in new[] { ui.resultScore, ui.resultBoosters, ui.resultCoins, ui.resultTitle, ui.resultProgress, ui.resultCause }) l.GameObject.SetActive(false);
            results.SetActive(false);
        }

        /// <summary>
        /// Makes a caption and its value at the same zero position, since only the layout callback
        /// knows whether they stand above each other or side by side. The caption argument is a
        /// text key looked up through L, and the value starts at "0".
        /// </summary>
        private (Label Caption, Label Value) Stat(GameObject results, string name, string caption, Color color) =>
            (TextNode(name + "Caption", results.Transform, topCenter, topCenter, Vector2.Zero, new Vector2(200, 30), L(caption), 20, textDim, wrap: true),
             TextNode(name, results.Transform, topCenter, topCenter, Vector2.Zero, new Vector2(200, 60), "0", 48, color, glow: true));
    }
}
