using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The start menu.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>The title, the start button and the best beside it stand above the idle cube, which bobs up to the button;
        /// the replay buttons, the controls and the menu row are below it.</summary>
        public void StartMenu(GameObject hudArea)
        {
            // One press races: the start button has the focus, with its key shown large beside it.
            var start = TextButton("StartButton", hudArea.Transform, center, center, new Vector2(0, 110), new Vector2(360, 100), L("MENU_START"), neonCyan,
                player.BeginRace, shortcut: "return,enter", keyHint: "{confirm}", fontSize: 44, primary: true);
            var startButton = start.GetComponent<Button>()!;
            startButton.DefaultFocus = true;
            startButton.LargeKeyHint = true;
            ui.startButton = start;
            var title = TextNode("GameTitle", start.Transform, center, center, new Vector2(0, 140), new Vector2(860, 120), L("GAME_TITLE"), 104, neonCyan, glow: true);
            ui.menuBest = TextNode("MenuBest", start.Transform, center, center, new Vector2(-300, 0), new Vector2(200, 34), "", 28, CoinColor, TextAlign.Left, glow: true);
            TextNode("MenuBestCaption", ui.menuBest.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(300, 34), L("MENU_BEST"), 24, neonCyan, TextAlign.Right);
            ui.menuBest.GameObject.SetActive(false);
            var controls = TextNode("Controls", start.Transform, center, center, new Vector2(0, -255), new Vector2(1100, 30), L("MENU_CONTROLS"), 20, textDim, wrap: true);
            var version = TextNode("Version", start.Transform, center, center, new Vector2(0, -452), new Vector2(300, 20), "v" + GameOptions.Version, 14, textDim);
            ui.quitButton = TextButton("QuitButton", hudArea.Transform, topRight, topRight, new Vector2(-24, -24), new Vector2(150, 46), L("MENU_QUIT"), neonPink,
                scene.Runtime.Quit, fontSize: 20);
            // Only the replays there are; a replay of this race shows the ones there were when it was recorded.
            var rt = scene.Runtime;
            var watchLast = TextButton("WatchLastButton", start.Transform, center, center, new Vector2(-145, -195), new Vector2(270, 44), L("MENU_WATCH_LAST"), neonCyan,
                () => ReplayWatch.Ask(rt, ReplayRecorder.LastPath), shortcut: "p", keyHint: "P", fontSize: 20);
            var watchBest = TextButton("WatchBestButton", start.Transform, center, center, new Vector2(145, -195), new Vector2(270, 44), L("MENU_WATCH_BEST"), neonPink,
                () => ReplayWatch.Ask(rt, ReplayRecorder.BestPath), fontSize: 20);
            // The day's race, the same track for everyone, with the player's standing on it.
            var daily = TextButton("DailyButton", start.Transform, center, center, new Vector2(425, 0), new Vector2(230, 64), L("MENU_DAILY"), CoinColor,
                () => DailyRace.Start(player), shortcut: "t,pad.y", keyHint: "{daily}", fontSize: 24);
            var dailyStanding = TextNode("DailyStanding", daily.Transform, center, center, new Vector2(0, -50), new Vector2(300, 48),
                DailyStanding.MenuText(rt), 18, textDim, wrap: true);
            ui.dailyStanding = dailyStanding;
            var kept = RaceFacts.Kept(rt);
            watchLast.SetActive((kept & KeptReplays.Last) != 0);
            watchBest.SetActive((kept & KeptReplays.Best) != 0);
            // The round menu buttons in one row, split to leave the cube in view, above the steering pads;
            // the skip button sits beside the music button and shows with it.
            float slot(int i) => i < 4 ? -300 + i * 70 : 90 + (i - 4) * 70;
            var rowPos = new Vector2(0, 150);
            ui.settingsButton = IconButton("SettingsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(0), 0), 56, UISprites.Settings, neonCyan,
                () => ui.settings?.Open(), tooltip: L("MENU_SETTINGS"));
            ui.shopButton = IconButton("ShopButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(1), 0), 56, UISprites.Shop, neonCyan, ui.LoadShopScene, shortcut: "s", keyHint: "S", tooltip: L("MENU_SHOP"));
            var music = IconButton("MusicButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(2), 0), 56, UISprites.MusicOn, neonCyan, ui.SwitchMusic, keyHint: "M", tooltip: L("MENU_MUSIC"));
            ui.musicButton = music;
            ui.musicImage = music.GetComponent<Image>();
            ui.musicButtonOnSprite = UISprites.MusicOn;
            ui.musicButtonOffSprite = UISprites.MusicOff;
            ui.musicButtonOnBWSprite = UISprites.MusicOnBW;
            ui.musicButtonOffBWSprite = UISprites.MusicOffBW;
            var skip = IconButton("SkipSongButton", music.Transform, center, center, new Vector2(70, 0), 56, UISprites.Skip, neonCyan, ui.SkipSong, keyHint: "N", tooltip: L("MENU_SKIP"));
            ui.creditsButton = IconButton("CreditsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(4), 0), 56, UISprites.Credits, neonCyan,
                () => { ui.SetCreditsUI(); ui.UnlockCreditsAchievement(); }, tooltip: L("MENU_CREDITS"));
            // The games service: its two screens, and the reconnect button shown after a failed or lost sign-in.
            ui.achievementsButton = IconButton("AchievementsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(5), 0), 56, UISprites.Trophy, neonCyan,
                gp.OpenAchievementsList, tooltip: L("MENU_ACHIEVEMENTS"));
            ui.leaderboardButton = IconButton("LeaderboardButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(6), 0), 56, UISprites.Leaderboard, neonCyan,
                gp.OpenLeaderboard, tooltip: L("MENU_LEADERBOARD"));
            ui.reconnectButton = IconButton("ReconnectButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(7), 0), 56, UISprites.Reconnect, neonCyan,
                () => { ui.ShowSynchUI(); gp.TryToAuthenticate(); }, tooltip: L("MENU_RECONNECT"));
            ui.reconnectButton.SetActive(false);
            ui.deleteButton = TextButton("DeleteButton", hudArea.Transform, topLeft, topLeft, new Vector2(24, -24), new Vector2(300, 46), L("DELETE_SAVE"), neonPink,
                ui.ShowSelectSaveToDeleteUI, fontSize: 18);
            ui.deleteButton.SetActive(false);
            CompactStartMenu(start, title, controls, version, watchLast, watchBest, skip, daily, dailyStanding.GameObject);

            // The world shift's flash: a short pale wash that never hides the rows still coming (at most
            // 35 % over the track, gone in 0.4 s).
            var flash = Node("FlashPanel", hudArea.Transform.Parent!);
            Picture(flash, null, new Color(0.85f, 0.95f, 1f, 0.35f));
            var flashFx = flash.AddComponent<UIEffect>();
            flashFx.Kind = UIEffectKind.Flash; flashFx.Duration = 0.4f;
            flash.SetActive(false);
            ui.flashPanel = flash;
        }

        /// <summary>
        /// The start menu in a room too small for its wide layout: the title beside the quit button, the start
        /// button and the best score on the left, the replay buttons on the right, the controls across, the
        /// round buttons in a tighter row above the steering pads. The wide layout comes back with the room.
        /// </summary>
        private void CompactStartMenu(GameObject start, Label title, Label controls, Label version, GameObject watchLast, GameObject watchBest, GameObject skip,
            GameObject daily, GameObject dailyStanding)
        {
            var icons = new[] { ui.settingsButton!, ui.shopButton!, ui.musicButton!, skip, ui.creditsButton!, ui.achievementsButton!, ui.leaderboardButton!, ui.reconnectButton! };
            var moved = new List<GameObject> { start, title.GameObject, controls.GameObject, version.GameObject, watchLast, watchBest, daily, dailyStanding, ui.menuBest!.GameObject,
                ui.menuBest.Transform.Children[0].GameObject, ui.quitButton!, ui.deleteButton! };
            moved.AddRange(icons);
            var wide = moved.Select(go => (Rect: Rect(go), go.GetComponent<UIRect>()!.AnchorMin, Rect(go).AnchorMax, Rect(go).OffsetMin, Rect(go).OffsetMax)).ToList();
            var startButton = start.GetComponent<Button>()!;
            var dailyLabel = daily.GetComponent<Label>()!;
            watchLast.GetComponent<Label>()!.Wrap = watchBest.GetComponent<Label>()!.Wrap = true;
            var rt = scene.Runtime;
            OnRoom(start, room =>
            {
                bool compact = room.X < WideRoom || room.Y < TallRoom;
                startButton.LargeKeyHint = !compact;
                if (!compact)
                {
                    foreach (var (rect, a0, a1, o0, o1) in wide) (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax) = (a0, a1, o0, o1);
                    dailyLabel.Wrap = false;
                    dailyStanding.SetActive(true);
                    // The version sits over the left steering pad, clear of the save notice along the bottom.
                    Rect(version.GameObject).Fixed(center, center, new Vector2(-room.X / 2 + 24 + 75, -room.Y / 2 + 142) - new Vector2(0, 110), new Vector2(150, 20));
                    version.Align = TextAlign.Left;
                    return;
                }
                // Room coordinates: the origin in the middle, y up; the start button's children are placed from its centre.
                float top = room.Y / 2, bottom = -room.Y / 2, left = -room.X / 2 + 16, right = room.X / 2 - 16, column = (right - left - 16) / 2;
                float overPads = 124f / rt.Drawing.InterfaceScale + 8f;
                var startAt = new Vector2(left + column / 2, top - 112);
                void At(GameObject go, Vector2 c, Vector2 size, bool fromStart = true) => Rect(go).Fixed(center, center, fromStart ? c - startAt : c, size);
                At(start, startAt - new Vector2(column * 0.21f, 0), new Vector2(column * 0.58f, 64), fromStart: false);
                startAt -= new Vector2(column * 0.21f, 0);
                Rect(ui.quitButton!).Fixed(topRight, topRight, new Vector2(-16, -16), new Vector2(150, 46));
                Rect(ui.deleteButton!).Fixed(topLeft, topLeft, new Vector2(16, -16), new Vector2(Math.Min(300, room.X - 380), 46));
                At(title.GameObject, new Vector2((left + right - 166) / 2, top - 44), new Vector2(right - left - 166, 72));
                At(ui.menuBest!.GameObject, new Vector2(left + column * 0.75f, top - 168), new Vector2(column * 0.5f, 34));
                Rect(ui.menuBest.Transform.Children[0].GameObject).Fixed(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(column * 0.5f - 10, 34));
                At(watchLast, new Vector2(right - column / 2, top - 102), new Vector2(column, 44));
                At(watchBest, new Vector2(right - column / 2, top - 152), new Vector2(column, 44));
                // The daily race shares the start button's row; its standing waits for the wide layout.
                At(daily, new Vector2(left + column * 0.79f + 4, top - 112), new Vector2(column * 0.42f - 8, 64));
                dailyLabel.Wrap = true;
                dailyStanding.SetActive(false);
                float iconsY = bottom + overPads + 28;
                float controlsTop = top - 190, controlsBottom = iconsY + 34;
                At(controls.GameObject, new Vector2(0, (controlsTop + controlsBottom) / 2), new Vector2(right - left, controlsTop - controlsBottom));
                // Under the quit button: the bottom edge keeps room for the save notice between the pads.
                At(version.GameObject, new Vector2(right - 75, top - 72), new Vector2(150, 16));
                version.Align = TextAlign.Right;
                float step = Math.Min(70, (room.X - 32 - 56) / (icons.Length - 1));
                for (int i = 0; i < icons.Length; i++)
                {
                    var c = new Vector2((i - (icons.Length - 1) / 2f) * step, iconsY);
                    // The skip button hangs from the music button.
                    if (icons[i] == skip) Rect(skip).Fixed(center, center, new Vector2(step, 0), new Vector2(56));
                    else Rect(icons[i]).Fixed(center, center, c, new Vector2(56));
                }
            });
        }
    }
}
