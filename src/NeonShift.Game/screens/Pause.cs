using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The pause layer and the pause menu, with the boosters' legend.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>Pause layer: the dimmed screen with the resurrection offer, the results and the pause menu.</summary>
        public void PauseLayer()
        {
            var pauseLayer = Layer("CanvasPause", 1, safe: false);
            ui.CanvasPause = pauseLayer;
            var pauseMenuUI = Node("PauseMenuUI", pauseLayer.Transform);
            Picture(pauseMenuUI, null, dimScreen, blocks: true);
            pauseMenuUI.AddComponent<UIEffect>().Duration = 0.25f;
            ui.PauseMenuUI = pauseMenuUI;
            var pauseArea = Node("PauseSafeArea", pauseMenuUI.Transform);
            pauseArea.AddComponent<SafeAreaScript>();

            var resume = ResumeMenu(pauseArea);
            ResurrectionOffer(pauseArea);
            Results(pauseArea);
            pauseMenuUI.SetActive(false);
            pause.pauseMenuUI = pauseMenuUI;
            pause.resumeButton = resume;
            pause.player = player;
        }

        private GameObject ResumeMenu(GameObject pauseArea)
        {
            var resume = IconButton("ResumeButton", pauseArea.Transform, center, center, new Vector2(0, 30), 150, UISprites.PlayRound, neonCyan, pause.Resume, keyHint: "{pause}");
            resume.GetComponent<Button>()!.DefaultFocus = true;
            ui.resumeButton = resume;
            ui.playImage = resume.GetComponent<Image>();
            var timer = TextNode("TimerText", resume.Transform, center, center, Vector2.Zero, new Vector2(150, 150), "3", 110, textWhite, glow: true);
            timer.Enabled = false;
            pause.timerText = timer;
            var title = TextNode("PausedTitle", resume.Transform, center, center, new Vector2(0, 112), new Vector2(700, 64), L("HUD_PAUSED"), 52, neonCyan, glow: true);
            var hint = TextNode("ResumeHint", resume.Transform, center, center, new Vector2(0, -110), new Vector2(700, 34), L("HUD_RESUME_HINT"), 22, textDim, wrap: true);
            var restart = TextButton("PauseRestartButton", resume.Transform, center, center, new Vector2(-130, -172), new Vector2(240, 56), L("HUD_RESTART"), neonPink,
                player.restart, shortcut: "r", keyHint: "R", fontSize: 24);
            var settings = TextButton("PauseSettingsButton", resume.Transform, center, center, new Vector2(130, -172), new Vector2(240, 56), L("MENU_SETTINGS"), neonCyan,
                () => ui.settings?.Open(), fontSize: 24);
            var legend = BoosterLegend(resume.Transform);
            var rt = scene.Runtime;
            // In a small room the menu keeps below the race HUD's corners (drawn over the pause layer): the play
            // button and its hint on the left, the title and the buttons on the right, the legend where there is room.
            OnRoom(resume, room =>
            {
                bool compact = room.X < WideRoom || room.Y < TallRoom;
                float size = compact ? 120 : 150;
                Vector2 resumeAt;
                void At(GameObject go, Vector2 c, Vector2 wh) => Rect(go).Fixed(center, center, c - resumeAt, wh);
                if (!compact)
                {
                    resumeAt = new Vector2(0, 30);
                    Rect(resume).Fixed(center, center, resumeAt, new Vector2(size));
                    At(title.GameObject, resumeAt + new Vector2(0, 112), new Vector2(700, 64));
                    At(hint.GameObject, resumeAt + new Vector2(0, -110), new Vector2(700, 34));
                    At(restart, resumeAt + new Vector2(-130, -172), new Vector2(240, 56));
                    At(settings, resumeAt + new Vector2(130, -172), new Vector2(240, 56));
                    legend.Place(At, new Vector2(352, 195), 268, 50);
                    legend.Show(true);
                }
                else
                {
                    // The music buttons stay shown in the pause, in the middle of the start menu's row above the pads:
                    // the legend keeps to the left of them, the play button to their left or right.
                    float top = room.Y / 2 - 144, left = -room.X / 2 + 16, right = room.X / 2 - 16, column = (right - left - 16) / 2;
                    float rightMid = right - column / 2;
                    bool roomy = room.Y >= 440; // the legend on the left, the menu on the right
                    float x0 = roomy ? right - column : left;
                    resumeAt = new Vector2(x0 + size / 2, top - (roomy ? 68 : 0) - size / 2);
                    Rect(resume).Fixed(center, center, resumeAt, new Vector2(size));
                    float hintW = column - size - 8;
                    At(hint.GameObject, new Vector2(x0 + size + 8 + hintW / 2, resumeAt.Y + size / 2 - 45), new Vector2(hintW, 90));
                    if (roomy)
                    {
                        At(title.GameObject, new Vector2(rightMid, top - 30), new Vector2(column, 60));
                        // The play button's key cap hangs below its corner: the buttons keep under it.
                        float half = (column - 12) / 2, below = resumeAt.Y - size / 2 - 22;
                        At(restart, new Vector2(x0 + half / 2, below - 28), new Vector2(half, 56));
                        At(settings, new Vector2(x0 + column - half / 2, below - 28), new Vector2(half, 56));
                        legend.Place(At, new Vector2(left, top), Math.Min(column, 270), Math.Min(52, (top + room.Y / 2 - 48) / 6));
                    }
                    else
                    {
                        At(title.GameObject, new Vector2(rightMid, top - 25), new Vector2(column, 50));
                        At(restart, new Vector2(rightMid, top - 84), new Vector2(column, 56));
                        At(settings, new Vector2(rightMid, top - 156), new Vector2(column, 56));
                    }
                    legend.Show(roomy);
                }
                Rect(pause.timerText!.GameObject).Fixed(center, center, Vector2.Zero, new Vector2(size));
            });
            resume.SetActive(false);
            return resume;
        }

        /// <summary>The booster legend's parts: its title and a row (icon, name, what it does) per booster.</summary>
        private sealed class Legend(GameObject title, GameObject[] icons, GameObject[] names, GameObject[] effects)
        {
            /// <summary>The title's top-left corner at <paramref name="topLeft"/> (room coordinates), rows below it <paramref name="step"/> apart.</summary>
            public void Place(Action<GameObject, Vector2, Vector2> at, Vector2 topLeft, float width, float step)
            {
                at(title, topLeft + new Vector2(width / 2, -15), new Vector2(width, 30));
                for (int i = 0; i < icons.Length; i++)
                {
                    float y = topLeft.Y - 30 - step / 2 - i * step, textX = topLeft.X + 50 + (width - 50) / 2;
                    at(icons[i], new Vector2(topLeft.X + 19, y), new Vector2(38, 38));
                    at(names[i], new Vector2(textX, y + step * 0.23f), new Vector2(width - 50, step * 0.5f));
                    at(effects[i], new Vector2(textX, y - step * 0.25f), new Vector2(width - 50, step * 0.44f));
                }
            }

            public void Show(bool shown)
            {
                title.SetActive(shown);
                foreach (var list in new[] { icons, names, effects })
                    foreach (var go in list) go.SetActive(shown);
            }
        }

        /// <summary>Beside the pause menu, on the right: which booster is which, by its shape and colour, and what it does.</summary>
        private Legend BoosterLegend(Transform parent)
        {
            var title = TextNode("BoosterLegendTitle", parent, center, center, Vector2.Zero, new Vector2(220, 30), L("PAUSE_LEGEND"), 20, textDim, TextAlign.Left);
            var all = Boosters.All;
            var icons = new GameObject[all.Length];
            var names = new GameObject[all.Length];
            var effects = new GameObject[all.Length];
            for (int i = 0; i < all.Length; i++)
            {
                icons[i] = Node("BoosterLegendIcon" + i, parent);
                Picture(icons[i], all[i].Icon, BoosterColors[all[i].Slot]);
                // The palette can change while the menu shows: the icon follows it.
                icons[i].AddComponent<PaletteTint>().booster = all[i].Slot;
                names[i] = TextNode("BoosterLegendName" + i, parent, center, center, Vector2.Zero, new Vector2(200, 24),
                    L(all[i].NameKey), 16, textWhite, TextAlign.Left).GameObject;
                effects[i] = TextNode("BoosterLegendEffect" + i, parent, center, center, Vector2.Zero, new Vector2(200, 20),
                    L(all[i].EffectKey), 13, textDim, TextAlign.Left).GameObject;
            }
            return new Legend(title.GameObject, icons, names, effects);
        }
    }
}
