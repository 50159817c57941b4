using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The games service's own screens, drawn with the HUD's widgets: the achievements (locked, unlocked
/// with the date, incremental with their progress), the leaderboard (rank, name, score and date, the
/// player's own best marked, by period: the daily race's board, this week's, all time) and the saved-game
/// selection with its delete option. One screen at a time; Escape or a click closes it. The scene
/// builder lays out the cells.
/// </summary>
public sealed class ServiceScreens : Component, IServiceScreens
{
    /// <summary>One cell of the screen's grid.</summary>
    public sealed class Cell
    {
        public GameObject root = null!;
        public Label title = null!;
        public Label detail = null!;
        /// <summary>Right of the title: locked, the unlock date, the steps, the score.</summary>
        public Label state = null!;
        public Bar progress = null!;
        public GameObject deleteButton = null!;
        public UIRect rect = null!;
    }

    /// <summary>Cells per column in the achievements' grid, the cells' height and the room between them (reference pixels).</summary>
    public const int GridRows = 12;
    public const float CellHeight = 42f, CellGap = 4f, ColumnGap = 12f;
    /// <summary>The achievements take two columns in a list at least this wide.</summary>
    public const float TwoColumns = 1000f;
    /// <summary>The width of the list the cells are laid out in, set by the layout as the room changes.</summary>
    public float listWidth = 1160f;
    private bool _oneColumn;

    public GameObject? layer;
    /// <summary>The race's player: a screen left open closes when the race starts.</summary>
    public PlayerMovement? player;
    public Label? title;
    public Label? hint;
    public Label? empty;
    public Cell[] cells = Array.Empty<Cell>();
    /// <summary>The leaderboard's period tabs, in the order of <see cref="Periods"/>: shown with the leaderboard alone.</summary>
    public GameObject? boardTabs;
    public Label[] boardTabLabels = Array.Empty<Label>();
    /// <summary>The scrolling list the cells are in: a board opens scrolled to the player's own entry when it is far down.</summary>
    public ScrollView? list;
    /// <summary>Rows the list shows whole below the period tabs (at the reference size).</summary>
    public const int BoardRowsInView = 10;
    /// <summary>Moves the list down below the period tabs (true) or up under the title (the layout's).</summary>
    public Action<bool>? roomForTabs;
    /// <summary>Asks the games service for a period's board (the game's services).</summary>
    public Action<BoardPeriod, DateOnly>? openBoard;
    /// <summary>Makes the cells, once, when a screen is first shown (the scene builder's layout).</summary>
    public Action? buildCells;
    public Color lockedColor = new(0.5f, 0.55f, 0.7f);
    public Color unlockedColor = new(0.3f, 0.95f, 1f);
    public Color ownColor = new(1f, 0.32f, 0.78f);
    public Color textColor = new(0.95f, 0.97f, 1f);

    private SavedGamesScreen? _savedGames;
    private IReadOnlyList<SavedGame> _entries = Array.Empty<SavedGame>();
    private bool _deleting;
    /// <summary>The period and date of the leaderboard shown or asked for last; null while another screen shows.</summary>
    private BoardPeriod? _period;
    private DateOnly _date;
    /// <summary>Where a board's list is being scrolled to (0: nowhere), since when, the player's row and the rows shown.</summary>
    private float _scrollTo, _scrollFrom;
    private int _ownRow, _shownRows;
    /// <summary>Seconds the panel takes to open to its full size (its scale-in), with a margin.</summary>
    private const float ScrollSettles = 0.5f;

    /// <summary>The leaderboard's periods, as its tabs and its period keys go through them.</summary>
    public static readonly BoardPeriod[] Periods = { BoardPeriod.Daily, BoardPeriod.Weekly, BoardPeriod.AllTime };

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private string T(string key) => Runtime.Localization.Get(key);
    private static string Date(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", Inv);

    public bool IsShowing => layer != null && layer.ActiveSelf;

    public void ShowAchievements(IReadOnlyList<AchievementRow> rows)
    {
        if (!GameObject.Exists) return; // the scene went while the service was answering
        Open(T("MENU_ACHIEVEMENTS"));
        Arrange(list: false);
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (i >= rows.Count) { cell.root.SetActive(false); continue; }
            var row = rows[i];
            bool unlocked = row.UnlockedAt != null;
            cell.root.SetActive(true);
            cell.title.Text = row.Title;
            cell.title.Color = unlocked ? unlockedColor : lockedColor;
            cell.title.Glow = unlocked;
            string state = unlocked ? T("SCREEN_UNLOCKED") + " " + row.UnlockedAt!.Value.ToLocalTime().ToString("yyyy-MM-dd", Inv) : T("SCREEN_LOCKED");
            if (row.TotalSteps > 0 && !unlocked) state = row.CurrentSteps.ToString(Inv) + " / " + row.TotalSteps.ToString(Inv) + "   " + state;
            cell.state.Text = state;
            cell.state.Color = unlocked ? unlockedColor : lockedColor;
            cell.detail.Text = row.Description;
            cell.progress.GameObject.SetActive(row.TotalSteps > 0);
            cell.progress.MaxValue = Math.Max(1, row.TotalSteps);
            cell.progress.Value = row.CurrentSteps;
            cell.deleteButton.SetActive(false);
        }
        ShowEmpty(rows.Count == 0);
    }

    public void ShowLeaderboard(BoardView board)
    {
        if (!GameObject.Exists) return;
        if (IsShowing && _period is { } asked && board.Period != asked) return; // an answer for a tab left since
        var rows = board.Rows;
        Open(T("MENU_LEADERBOARD"), board: board);
        Arrange(list: true);
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (i >= rows.Count) { cell.root.SetActive(false); continue; }
            var row = rows[i];
            cell.root.SetActive(true);
            // The entries around the player's best follow the top after a gap in the places: an ellipsis marks it.
            bool gap = i > 0 && row.Rank > rows[i - 1].Rank + 1;
            cell.title.Text = (gap ? "…  " : "") + row.Rank.ToString(Inv) + ".  " + row.PlayerName + (row.IsSignedInPlayer ? "   ← " + T("SCREEN_YOU") : "");
            cell.title.Color = row.IsSignedInPlayer ? ownColor : textColor;
            cell.title.Glow = row.IsSignedInPlayer;
            cell.state.Text = row.Score.ToString(Inv);
            cell.state.Color = row.IsSignedInPlayer ? ownColor : unlockedColor;
            cell.detail.Text = row.IsBeingChecked ? Date(row.ReportedAt) + "  ·  " + T("SCREEN_BEING_CHECKED") : Date(row.ReportedAt);
            cell.progress.GameObject.SetActive(false);
            cell.deleteButton.SetActive(false);
        }
        ShowEmpty(rows.Count == 0);
        if (list != null)
        {
            int own = -1;
            for (int i = 0; i < rows.Count && i < cells.Length; i++) if (rows[i].IsSignedInPlayer) own = i;
            // The player's own entry far down the list comes into view, with a row or two below it (see OnFrame).
            _scrollTo = own >= BoardRowsInView ? (Math.Min(rows.Count, own + 3) - BoardRowsInView) * (CellHeight + CellGap) : 0;
            (_scrollFrom, _ownRow, _shownRows) = (Runtime.Time.UnscaledTime, own, Math.Min(rows.Count, cells.Length));
            list.Offset = _scrollTo;
            Runtime.Layout.Invalidate();
        }
    }

    public void ShowSavedGames(SavedGamesScreen screen)
    {
        if (!GameObject.Exists) { screen.Choose(null); return; }
        Open(screen.Title, screen);
        Arrange(list: true);
        FillSavedGames(screen.Entries);
    }

    /// <summary>The service couldn't show a screen: the panel says so, and closes like the others.</summary>
    public void ShowUnavailable(ServiceStatus status)
    {
        if (!GameObject.Exists) return;
        Log.Warning("A games-service screen couldn't be shown: " + status);
        Open(T("SCREEN_UNAVAILABLE"));
        foreach (var cell in cells) cell.root.SetActive(false);
        if (empty == null) return;
        empty.Text = T(status is ServiceStatus.Offline or ServiceStatus.NotSignedIn ? "SCREEN_OFFLINE" : "SCREEN_FAILED");
        empty.GameObject.SetActive(true);
    }

    private void FillSavedGames(IReadOnlyList<SavedGame> entries)
    {
        _entries = entries;
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (i >= entries.Count) { cell.root.SetActive(false); continue; }
            var game = entries[i];
            cell.root.SetActive(true);
            cell.title.Text = game.Name;
            cell.title.Color = unlockedColor;
            cell.title.Glow = false;
            cell.state.Text = "";
            cell.detail.Text = Date(game.Modified) + "  ·  " + game.Description.Replace("\r\n", "  ·  ").Replace("\n", "  ·  ");
            cell.progress.GameObject.SetActive(false);
            cell.deleteButton.SetActive(_savedGames?.AllowDelete == true);
        }
        ShowEmpty(entries.Count == 0);
    }

    /// <summary>The period keys: the next (1) or the previous (-1) period's board, the tabs' order round.</summary>
    public void StepPeriod(int by)
    {
        if (_period is not { } now || !IsShowing) return;
        int at = Array.IndexOf(Periods, now);
        ShowPeriod(Periods[((at + by) % Periods.Length + Periods.Length) % Periods.Length]);
    }

    /// <summary>A period's tab: its board is asked for, the tab lit at once; the rows shown stay until the answer.</summary>
    public void ShowPeriod(BoardPeriod period)
    {
        if (_period == null || !IsShowing || period == _period) return;
        _period = period;
        LightTabs();
        openBoard?.Invoke(period, _date);
    }

    private void LightTabs()
    {
        for (int i = 0; i < boardTabLabels.Length && i < Periods.Length; i++)
        {
            var label = boardTabLabels[i];
            bool lit = Periods[i] == _period;
            label.Text = Periods[i] switch
            {
                BoardPeriod.Daily => T("BOARD_DAILY"),
                BoardPeriod.Weekly => T("BOARD_WEEKLY"),
                _ => T("BOARD_ALL_TIME"),
            };
            label.Color = lit ? ownColor : lockedColor;
            label.Glow = lit;
        }
        if (title != null) title.Text = BoardTitle();
    }

    /// <summary>The leaderboard's heading, with the UTC day of a daily board or the Monday to Sunday of a weekly one.</summary>
    private string BoardTitle()
    {
        var monday = _date.AddDays(-(((int)_date.DayOfWeek + 6) % 7));
        return T("MENU_LEADERBOARD") + _period switch
        {
            BoardPeriod.Daily => "  ·  " + _date.ToString("yyyy-MM-dd", Inv),
            BoardPeriod.Weekly => "  ·  " + monday.ToString("yyyy-MM-dd", Inv) + " – " + monday.AddDays(6).ToString("MM-dd", Inv),
            _ => "",
        };
    }

    /// <summary>Runs once per frame: a race that starts (Enter) closes the screen left over it.</summary>
    public override void OnFrame()
    {
        if (_scrollTo > 0 && list != null)
        {
            // The panel grows as it opens, and with it how far the list can scroll: the wanted place is held until
            // it has grown, then the list stops at a whole row where that keeps the player's row whole. The view's
            // height is what the rows reach beyond what the list scrolls.
            float row = CellHeight + CellGap, at = Math.Min(_scrollTo, list.MaxOffset);
            if (Runtime.Time.UnscaledTime - _scrollFrom < ScrollSettles) list.Offset = at;
            else
            {
                float view = _shownRows * row - CellGap - list.MaxOffset, aligned = MathF.Floor(at / row) * row;
                list.Offset = (_ownRow + 1) * row - CellGap - aligned <= view ? aligned : at;
                _scrollTo = 0;
            }
            Runtime.Layout.Invalidate();
        }
        if (player is { isGameStarted: true } && IsShowing) Close();
    }

    /// <summary>A cell's delete button: the service deletes the saved game and the list is shown again.</summary>
    public void DeleteAt(int index)
    {
        if (_savedGames == null || _deleting || index < 0 || index >= _entries.Count || !_savedGames.AllowDelete) return;
        _deleting = true;
        var screen = _savedGames;
        screen.Delete(_entries[index], (status, left) =>
        {
            _deleting = false;
            if (status != ServiceStatus.Success) Log.Warning("The saved game couldn't be deleted: " + status);
            else if (_savedGames == screen && IsShowing) FillSavedGames(left);
        });
    }

    /// <summary>Escape or a click anywhere but a delete button.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        layer!.SetActive(false);
        _period = null;
        var screen = _savedGames;
        _savedGames = null;
        screen?.Choose(null);
    }

    private void Open(string heading, SavedGamesScreen? savedGames = null, BoardView? board = null)
    {
        // A screen shown over another replaces it; a selection screen left open is answered as closed.
        var previous = _savedGames;
        _savedGames = savedGames;
        if (previous != null && previous != savedGames) previous.Choose(null);
        if (cells.Length == 0 && buildCells != null)
        {
            var build = buildCells;
            buildCells = null;
            build();
        }
        if (title != null) title.Text = heading;
        if (hint != null) hint.Text = T(board != null ? "SCREEN_BOARD_HINT" : "SCREEN_CLOSE");
        _period = board?.Period;
        _date = board?.Date ?? default;
        boardTabs?.SetActive(board != null);
        roomForTabs?.Invoke(board != null);
        if (board != null) LightTabs();
        layer?.SetActive(true);
    }

    /// <summary>The list's width changed: the cells are laid out again for it.</summary>
    public void Fit(float width)
    {
        listWidth = width;
        Arrange(_oneColumn);
    }

    /// <summary>The cells in one column (a list), or in two columns of <see cref="GridRows"/> (the achievements) when the list is wide enough.</summary>
    private void Arrange(bool list)
    {
        _oneColumn = list;
        var top = new System.Numerics.Vector2(0.5f, 1f);
        int columns = !list && listWidth >= TwoColumns ? 2 : 1;
        float width = (listWidth - (columns - 1) * ColumnGap) / columns;
        for (int i = 0; i < cells.Length; i++)
        {
            int column = columns == 1 ? 0 : i / GridRows, row = columns == 1 ? i : i % GridRows;
            float x = columns == 1 ? 0 : (column - 0.5f) * (width + ColumnGap);
            cells[i].rect.Fixed(top, top, new System.Numerics.Vector2(x, -row * (CellHeight + CellGap)), new System.Numerics.Vector2(width, CellHeight));
        }
    }

    private void ShowEmpty(bool isEmpty)
    {
        if (empty == null) return;
        empty.Text = T("SCREEN_EMPTY");
        empty.GameObject.SetActive(isEmpty);
    }

    /// <summary>The scene is going: a selection screen still open is answered as closed.</summary>
    public override void OnDestroyed()
    {
        var screen = _savedGames;
        _savedGames = null;
        screen?.Choose(null);
    }
}
