using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The games service's screens: achievements, leaderboard, saved games.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>
        /// The games service's screens: one panel over a dim screen that closes on a click or Escape, a
        /// title, a hint and the cells.
        /// </summary>
        public void ServiceScreensLayer()
        {
            var layer = Layer("CanvasService", 4, safe: false);
            var screens = layer.AddComponent<ServiceScreens>();
            screens.layer = layer;
            screens.player = player;
            var dim = Node("ServiceScreenDim", layer.Transform);
            Picture(dim, null, dimScreen, blocks: true);
            Btn(dim, screens.Close, shortcut: "escape,pad.b").Focusable = false; // the whole screen: a click anywhere closes
            var panel = Node("ServiceScreenPanel", layer.Transform);
            CentrePanel(panel, new Vector2(1200, 660));
            Picture(panel, UISprites.Panel, neonCyan);
            panel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            screens.title = Text(Node("ServiceScreenTitle", panel.Transform), "", 38, neonCyan, glow: true);
            Rect(screens.title.GameObject).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(50, -68), new Vector2(50, 16));
            screens.hint = Text(Node("ServiceScreenHint", panel.Transform), "", 16, textDim);
            Rect(screens.hint.GameObject).Stretch(Vector2.Zero, new Vector2(1, 0), new Vector2(50, 8), new Vector2(50, -34));
            screens.empty = TextNode("ServiceScreenEmpty", panel.Transform, center, center, Vector2.Zero, new Vector2(1100, 40), "", 24, textDim, wrap: true);
            OnRoom(screens.empty.GameObject, room => Rect(screens.empty.GameObject).Fixed(center, center, Vector2.Zero, new Vector2(room.X - 60, 80)));
            // The cells scroll in a list between the title (with the leaderboard, its period tabs) and the hint.
            var list = Node("ServiceScreenList", panel.Transform);
            Rect(list).Stretch(Vector2.Zero, Vector2.One, new Vector2(16, 40), new Vector2(16, 74));
            screens.roomForTabs = tabs => Rect(list).Stretch(Vector2.Zero, Vector2.One, new Vector2(16, 40), new Vector2(16, tabs ? 124 : 74));
            BoardTabs(screens, panel);
            var scroll = list.AddComponent<ScrollView>();
            scroll.KeysScroll = true; // its cells take no focus: the arrow keys scroll it
            screens.list = scroll;
            var cue = panel.AddComponent<ScrollCue>();
            cue.list = scroll;
            cue.up = TextNode("ServiceMoreAbove", panel.Transform, topRight, topRight, new Vector2(-12, -14), new Vector2(36, 36), "▲", 20, neonPink).GameObject;
            cue.down = TextNode("ServiceMoreBelow", panel.Transform, bottomRight, bottomRight, new Vector2(-12, 6), new Vector2(36, 30), "▼", 20, neonPink).GameObject;
            OnRoom(list, room => screens.Fit(room.X - 32));
            // The cells are made when a screen is first shown, so a race that never opens one carries none.
            screens.buildCells = () => ServiceCells(screens, list);
            layer.SetActive(false);
            gp.screens = screens;
        }

        /// <summary>
        /// The leaderboard's period tabs under the title, each a click away; ◀ and ▶ beside them (also ← →, Tab, the
        /// pad's d-pad and shoulders) go to the previous and next period.
        /// </summary>
        private void BoardTabs(ServiceScreens screens, GameObject panel)
        {
            var tabs = Node("BoardTabs", panel.Transform);
            Rect(tabs).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(60, -118), new Vector2(60, 76));
            var labels = new Label[ServiceScreens.Periods.Length];
            for (int i = 0; i < labels.Length; i++)
            {
                var period = ServiceScreens.Periods[i];
                var tab = Node("BoardTab" + period, tabs.Transform);
                float third = 1f / labels.Length;
                Rect(tab).Stretch(new Vector2(i * third, 0), new Vector2((i + 1) * third, 1), new Vector2(6, 0), new Vector2(6, 0));
                Picture(tab, UISprites.Button, neonCyan);
                labels[i] = Text(tab, "", 20, textWhite);
                Btn(tab, () => screens.ShowPeriod(period)).Focusable = false;
            }
            var back = TextNode("BoardTabBack", tabs.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(40, 40), "◀", 22, neonPink);
            Btn(back.GameObject, () => screens.StepPeriod(-1), shortcut: "left,pad.left,pad.lb").Focusable = false;
            var next = TextNode("BoardTabNext", tabs.Transform, new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(40, 40), "▶", 22, neonPink);
            Btn(next.GameObject, () => screens.StepPeriod(1), shortcut: "right,tab,pad.right,pad.rb").Focusable = false;
            screens.boardTabs = tabs;
            screens.boardTabLabels = labels;
            screens.openBoard = gp.ShowBoard;
            tabs.SetActive(false);
        }

        /// <summary>24 cells: two columns of 12 for the achievements (one in a narrow list), one list for the other screens.</summary>
        private void ServiceCells(ServiceScreens screens, GameObject list)
        {
            screens.cells = new ServiceScreens.Cell[2 * ServiceScreens.GridRows];
            for (int i = 0; i < screens.cells.Length; i++)
            {
                var cellGo = Node("ServiceCell" + i, list.Transform);
                var cell = new ServiceScreens.Cell { root = cellGo, rect = Rect(cellGo) };
                Picture(cellGo, null, new Color(0.3f, 0.95f, 1f, 0.06f));
                var titleGo = Node("Title", cellGo.Transform);
                Rect(titleGo).Stretch(new Vector2(0, 0.5f), Vector2.One, new Vector2(8, 0), new Vector2(190, 0));
                cell.title = Text(titleGo, "", 19, textWhite, TextAlign.Left);
                var stateGo = Node("State", cellGo.Transform);
                Rect(stateGo).Fixed(new Vector2(1, 0.75f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(178, 20));
                cell.state = Text(stateGo, "", 14, textDim, TextAlign.Right);
                var detailGo = Node("Detail", cellGo.Transform);
                Rect(detailGo).Stretch(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(126, 0));
                cell.detail = Text(detailGo, "", 13, textDim, TextAlign.Left);
                var track = Node("Progress", cellGo.Transform);
                Rect(track).Fixed(new Vector2(1, 0.25f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(104, 8));
                cell.progress = track.AddComponent<Bar>();
                var fill = Node("ProgressFill", track.Transform);
                cell.progress.FillImage = Picture(fill, UISprites.BarFill, neonCyan);
                int index = i;
                cell.deleteButton = TextButton("Delete", cellGo.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(130, 36),
                    L("SCREEN_DELETE"), neonPink, () => screens.DeleteAt(index), fontSize: 16);
                cell.deleteButton.SetActive(false);
                screens.cells[i] = cell;
            }
        }
    }
}
