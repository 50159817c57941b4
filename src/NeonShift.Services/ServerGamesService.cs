using System.Net;
using System.Net.Http.Json;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Server.Contracts;

namespace NeonShift.Services;

/// <summary>
/// The games service on our own server, for a player on several machines: one leaderboard, the achievements and
/// the cloud save wherever they play. Calls run off the engine's thread; each try has a time-out of
/// <see cref="CallTimeout"/>, and a try the network or a busy server spoiled is made again after a pause that
/// doubles, up to <see cref="Tries"/> tries, before the call is answered as failed (all within
/// <see cref="CallBudget"/>, well before the game's own 30 s guard). Every answer, success or failure, is posted
/// to the engine's answer point.
///
/// Only a server that refuses this device's token ends the sign-in. A server that can't be reached for a while
/// does not: the device stays signed in (a device that has its token signs in even while the server is away),
/// calls that need the server answer as off line, and achievement steps, unlocks and scores go through a durable
/// outbox in the data folder: the engine gets its answer within <see cref="LatencyFrames"/> frames, and the
/// outbox sends in the background, retried until the server acknowledges, each item with an id that the server
/// counts once.
/// </summary>
public sealed class ServerGamesService : IGamesService, IDisposable
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(4);
    /// <summary>Tries of one call, the first included; the pause after a spoiled try starts at <see cref="FirstRetryPause"/> and doubles.</summary>
    public const int Tries = 3;
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromMilliseconds(500);
    /// <summary>The longest a call takes to be answered, every try and pause included.</summary>
    public static readonly TimeSpan CallBudget = CallTimeout * Tries + FirstRetryPause * ((1 << (Tries - 1)) - 1);
    private const int LeaderboardRows = 10;
    /// <summary>
    /// The longest an item waits in the outbox: the server counts an id once for 40 days after it first came,
    /// so an item older than this is dropped (with a warning) rather than risk being counted twice.
    /// </summary>
    public static readonly TimeSpan OutboxLongestWait = TimeSpan.FromDays(30);

    private readonly Uri _server;
    private readonly string _dataDir;
    private readonly AnswerQueue _answers;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _gate = new();
    private readonly List<OutboxItem> _outbox;
    private string? _linkCode;
    /// <summary>The id of the sign-up or link being sent: the same on each try until one is answered, so a lost answer makes no second player.</summary>
    private Guid _signUpId = Guid.CreateVersion7();
    private readonly bool _printLinkCode;
    private readonly string _deviceName;
    private ServerCredentials? _credentials;
    private Task? _sender;
    private volatile bool _signedIn;
    private volatile int _session;
    private int _inFlight;
    /// <summary>The outbox's last try couldn't reach the server.</summary>
    private volatile bool _serverAway;

    /// <param name="linkCode">A code from another device of the player's: this device signs in as that player.</param>
    /// <param name="printLinkCode">After signing in, ask for a code another device can link with, and print it.</param>
    /// <param name="deviceName">The name this device's token is listed under on the server.</param>
    public ServerGamesService(Uri server, string dataDir, AnswerQueue answers, string? linkCode = null, bool printLinkCode = false,
        HttpMessageHandler? handler = null, string? deviceName = null)
    {
        _deviceName = DeviceNameForServer(deviceName);
        _server = server;
        _dataDir = dataDir;
        _answers = answers;
        _linkCode = linkCode;
        _printLinkCode = printLinkCode;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = CallTimeout }) { BaseAddress = server, Timeout = CallTimeout };
        _outbox = ServerFiles.LoadOutbox(dataDir);
        ServerFiles.SweepReplays(dataDir, _outbox);
    }

    /// <summary>Frames before the answer to a step or score that the outbox took, as the embedded service takes for any call.</summary>
    public int LatencyFrames { get; set; } = ServiceOptions.DefaultLatencyFrames;
    public bool IsSignedIn => _signedIn;
    /// <summary>Items the server has not acknowledged yet.</summary>
    public int Pending { get { lock (_gate) return _outbox.Count; } }

    public void Activate()
    {
        if (_sender != null) return;
        _sender = Task.Run(SendOutboxAsync);
    }

    /// <summary>Gives the outbox a moment to reach the server, unless it is away (what is left is sent at the next start), then stops.</summary>
    public void Dispose()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (_signedIn && !_serverAway && Pending > 0 && DateTime.UtcNow < until)
        {
            _wake.Release();
            Thread.Sleep(20);
        }
        _stop.Cancel();
        _wake.Release();
        try { _sender?.Wait(CallTimeout); } catch (AggregateException) { }
        _http.Dispose();
    }

    // ---- sign-in ----

    public void SignIn(Action<bool, string> answer)
    {
        Activate();
        Run(signedInOnly: false, async ct =>
        {
            var c = await CredentialsAsync(ct);
            using var req = Request(HttpMethod.Get, "/v1/me", c);
            using var r = await _http.SendAsync(req, ct);
            if (r.StatusCode == HttpStatusCode.Unauthorized)
                return () => answer(false, "This device's sign-in was revoked; link it again with a code");
            r.EnsureSuccessStatusCode();
            var me = (await r.Content.ReadFromJsonAsync(GamesJson.Default.PlayerAnswer, ct))!;
            string? code = null;
            if (_printLinkCode)
            {
                using var lr = Request(HttpMethod.Post, "/v1/link-codes", c);
                using var la = await _http.SendAsync(lr, ct);
                if (la.IsSuccessStatusCode) code = (await la.Content.ReadFromJsonAsync(GamesJson.Default.LinkCodeAnswer, ct))!.Code;
            }
            return () =>
            {
                BeginSession();
                if (code != null) Console.WriteLine($"Link code for another device: {code} (valid 5 minutes, once)");
                answer(true, "Signed in as " + me.Name);
            };
        }, status =>
        {
            // A device that has its token is still this player while the server is away: it stays signed in and
            // queues. A device still to register or link can't be anyone yet.
            if (status == ServiceStatus.Offline && _credentials != null && _linkCode == null)
            {
                BeginSession();
                answer(true, "Signed in as " + _credentials.Name + "; the games server can't be reached, so steps and scores wait in the outbox");
                return;
            }
            answer(false, status.ToString());
        });
    }

    private void BeginSession()
    {
        if (!_signedIn) { _signedIn = true; _session++; }
        _wake.Release();
    }

    /// <summary>The device's name as the server takes it: control characters as spaces, at most 64 characters.</summary>
    private static string DeviceNameForServer(string? name)
    {
        var clean = new string((name ?? "").Select(ch => char.IsControl(ch) ? ' ' : ch).ToArray()).Trim();
        if (clean.Length > 64) clean = clean[..64].TrimEnd();
        return clean.Length == 0 ? "device" : clean;
    }

    /// <summary>This device's token: the stored one, one from a link code, or a new player's.</summary>
    private async Task<ServerCredentials> CredentialsAsync(CancellationToken ct)
    {
        var c = _credentials ?? ServerFiles.LoadCredentials(_dataDir, _server);
        SessionAnswer? session = null;
        if (_linkCode != null)
        {
            using var r = await _http.PostAsJsonAsync("/v1/link", new LinkRequest(_linkCode, _deviceName, _signUpId), GamesJson.Default.LinkRequest, ct);
            if (r.StatusCode == HttpStatusCode.NotFound) throw new ServiceRefused("the link code is unknown, used or expired");
            r.EnsureSuccessStatusCode();
            session = await r.Content.ReadFromJsonAsync(GamesJson.Default.SessionAnswer, ct);
            _linkCode = null;
            Log.Info("This device is now linked to player " + session!.Name);
        }
        else if (c == null)
        {
            using var r = await _http.PostAsJsonAsync("/v1/players", new RegisterRequest(PlayerName(), _deviceName, _signUpId), GamesJson.Default.RegisterRequest, ct);
            r.EnsureSuccessStatusCode();
            session = await r.Content.ReadFromJsonAsync(GamesJson.Default.SessionAnswer, ct);
        }
        if (session != null)
        {
            _signUpId = Guid.CreateVersion7();
            c = new ServerCredentials(_server.ToString(), session.PlayerId, session.Name, session.DeviceId, session.Token);
            ServerFiles.SaveCredentials(_dataDir, c);
        }
        return _credentials = c!;
    }

    private static string PlayerName()
    {
        string user = Environment.UserName;
        string name = string.IsNullOrWhiteSpace(user) ? "Player" : char.ToUpperInvariant(user[0]) + user[1..];
        return name.Length > 32 ? name[..32] : name;
    }

    // ---- achievements and scores, through the outbox ----

    public void ReportProgress(string achievementId, double progress, Action<bool> answer)
    {
        bool known = Definition(achievementId) != null;
        if (!known || progress < 100.0) { Answer(() => answer(known && _signedIn)); return; }
        Queue(new OutboxItem(Guid.CreateVersion7(), "unlock", achievementId, 0, 0), answer);
    }

    public void Increment(string achievementId, int steps, Action<bool> answer)
    {
        var def = Definition(achievementId);
        if (def == null || def.TotalSteps == 0 || steps < 1) { Answer(() => answer(false)); return; }
        Queue(new OutboxItem(Guid.CreateVersion7(), "increment", achievementId, steps, def.TotalSteps), answer);
    }

    /// <summary>
    /// The score goes through the outbox with its race's replay (kept in a file of its own until the server has
    /// the score), which the server checks before the score counts. A replay above the server's limit is left
    /// out: the score is kept, unproven.
    /// </summary>
    public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<bool> answer) => Report(leaderboardId, score, replay, null, answer);

    public void ReportScore(string leaderboardId, long score, byte[]? replay, DateOnly dailyRace, Action<bool> answer) =>
        Report(leaderboardId, score, replay, dailyRace, answer);

    private void Report(string leaderboardId, long score, byte[]? replay, DateOnly? dailyRace, Action<bool> answer)
    {
        var id = Guid.CreateVersion7();
        if (replay != null && replay.Length > ScoreLimits.MaxReplayBytes)
        {
            Log.Warning($"This race's replay is {replay.Length} bytes, more than the games server takes ({ScoreLimits.MaxReplayBytes}); its score goes unproven");
            replay = null;
        }
        bool kept = _signedIn && replay != null && ServerFiles.SaveReplay(_dataDir, id, replay);
        Queue(new OutboxItem(id, "score", leaderboardId, score, 0, kept, dailyRace), answer);
    }

    private static AchievementDefinition? Definition(string id)
    {
        foreach (var d in AchievementCatalog.All) if (d.Id == id) return d;
        return null;
    }

    /// <summary>Keeps the item on disk and answers at once; a device that is not signed in is refused.</summary>
    private void Queue(OutboxItem item, Action<bool> answer)
    {
        if (!_signedIn) { Answer(() => answer(false)); return; }
        lock (_gate)
        {
            _outbox.Add(item);
            ServerFiles.SaveOutbox(_dataDir, _outbox);
        }
        _wake.Release();
        // The item is on disk and will reach the server: that is a success, even if the sign-in is lost before
        // this answer arrives (a failure would make the game send the step again, and count it twice).
        Answer(() => answer(true));
    }

    private void Answer(Action a) => _answers.Post(a, LatencyFrames);

    private async Task SendOutboxAsync()
    {
        var backoff = TimeSpan.FromMilliseconds(250);
        while (!_stop.IsCancellationRequested)
        {
            OutboxItem? item;
            lock (_gate) item = _outbox.Count > 0 ? _outbox[0] : null;
            if (item == null || _credentials == null)
            {
                try { await _wake.WaitAsync(TimeSpan.FromSeconds(1), _stop.Token); } catch (OperationCanceledException) { return; }
                continue;
            }
            bool done;
            if (DateTimeOffset.UtcNow - item.Made() > OutboxLongestWait)
            {
                Log.Warning($"A {item.Kind} waited more than {OutboxLongestWait.TotalDays:0} days for the games server; it is dropped");
                done = true;
            }
            else
            {
                try { done = await SendAsync(item, _credentials, _stop.Token); }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The server is away: the item waits for it to come back, and the sign-in stays.
                    _serverAway = true;
                    done = false;
                }
            }
            if (done)
            {
                _serverAway = false;
                lock (_gate)
                {
                    _outbox.Remove(item);
                    ServerFiles.SaveOutbox(_dataDir, _outbox);
                }
                if (item.Replay) ServerFiles.DeleteReplay(_dataDir, item.Id);
                backoff = TimeSpan.FromMilliseconds(250);
                continue;
            }
            try { await Task.Delay(backoff, _stop.Token); } catch (OperationCanceledException) { return; }
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
        }
    }

    /// <summary>True when the server has the item (now or from an earlier send), or refused it for good.</summary>
    private async Task<bool> SendAsync(OutboxItem item, ServerCredentials c, CancellationToken ct)
    {
        HttpRequestMessage req = item.Kind switch
        {
            "unlock" => Request(HttpMethod.Post, $"/v1/achievements/{Uri.EscapeDataString(item.Target)}/unlock", c,
                JsonContent.Create(new UnlockRequest(item.Id), GamesJson.Default.UnlockRequest)),
            "increment" => Request(HttpMethod.Post, $"/v1/achievements/{Uri.EscapeDataString(item.Target)}/increment", c,
                JsonContent.Create(new IncrementRequest(item.Id, (int)item.Value, item.TotalSteps), GamesJson.Default.IncrementRequest)),
            _ => Request(HttpMethod.Post, "/v1/scores", c, JsonContent.Create(ScoreRequestOf(item), GamesJson.Default.ScoreRequest)),
        };
        using (req)
        {
            using var r = await _http.SendAsync(req, ct);
            if (r.IsSuccessStatusCode) return true;
            if (r.StatusCode == HttpStatusCode.Unauthorized) { LoseSignIn("the games server no longer knows this device"); return false; }
            if ((int)r.StatusCode is >= 400 and < 500 and not 408 and not 429)
            {
                if (item.Replay)
                {
                    // The score is not lost to a replay the server won't take: it goes again without one.
                    Log.Warning($"The games server refused a score's replay ({(int)r.StatusCode}); the score goes without it");
                    lock (_gate)
                    {
                        int at = _outbox.IndexOf(item);
                        if (at >= 0) _outbox[at] = item with { Replay = false };
                        ServerFiles.SaveOutbox(_dataDir, _outbox);
                    }
                    ServerFiles.DeleteReplay(_dataDir, item.Id);
                    return false;
                }
                Log.Warning($"The games server refused a {item.Kind} ({(int)r.StatusCode}); it is dropped");
                return true;
            }
            return false;
        }
    }

    /// <summary>A score with its replay, and what the replay says of itself (its seed, and who can check it).</summary>
    private ScoreRequest ScoreRequestOf(OutboxItem item)
    {
        var plain = new ScoreRequest(item.Id, item.Value) { DailyRace = item.DailyRace };
        if (!item.Replay) return plain;
        var replay = ServerFiles.LoadReplay(_dataDir, item.Id);
        try
        {
            if (replay == null) throw new ReplayException("its file is gone");
            var h = ReplayFile.Decode(replay, headerOnly: true).Header;
            return plain with { Replay = replay, Seed = h.Seed, GameVersion = h.GameVersion, Build = h.Build, Platform = h.Platform };
        }
        catch (ReplayException e)
        {
            Log.Warning("A score's replay can't be sent (" + e.Message + "); the score goes without it");
            return plain;
        }
    }

    private void LoseSignIn(string why)
    {
        if (!_signedIn) return;
        Log.Info("Games server: signed out, " + why);
        _signedIn = false;
        _session++;
    }

    // ---- screens ----

    public void ShowAchievements(string language, IServiceScreens screens) =>
        Run(signedInOnly: true, async ct =>
        {
            using var req = Request(HttpMethod.Get, "/v1/achievements", _credentials!);
            var list = await ReadAsync(req, GamesJson.Default.AchievementList, ct);
            var rows = new List<AchievementRow>();
            foreach (var d in AchievementCatalog.All)
            {
                var got = list.Achievements.Find(a => a.Id == d.Id);
                var (title, description) = d.Texts.TryGetValue(language, out var t) ? t : d.Texts[AchievementCatalog.English];
                rows.Add(new AchievementRow(d.Id, title, description, got?.Steps ?? 0, d.TotalSteps, got?.UnlockedAt?.LocalDateTime));
            }
            return () => screens.ShowAchievements(rows);
        }, status =>
        {
            Log.Warning("The achievements screen can't be shown: " + status);
            screens.ShowUnavailable(status);
        });

    /// <summary>Entries above and below the player's own shown when their best is below the top rows.</summary>
    private const int AroundRows = 2;

    /// <summary>
    /// A period's top rows; when the player's best is below them, the entries around it follow; the player's best
    /// still being proven is shown at the place it would take.
    /// </summary>
    public void ShowLeaderboard(string leaderboardId, BoardPeriod period, DateOnly date, IServiceScreens screens) =>
        Run(signedInOnly: true, async ct =>
        {
            string day = date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            string which = period switch { BoardPeriod.Daily => "period=daily&date=" + day, BoardPeriod.Weekly => "period=weekly&date=" + day, _ => "period=all-time" };
            using var req = Request(HttpMethod.Get, $"/v1/leaderboard?top={LeaderboardRows}&{which}", _credentials!);
            var board = await ReadAsync(req, GamesJson.Default.LeaderboardAnswer, ct);
            long me = _credentials!.PlayerId;
            ScoreRow Row(LeaderboardEntry e) => new((int)e.Rank, e.Name, e.Score, e.Date.LocalDateTime, e.PlayerId == me);
            var rows = board.Top.ConvertAll(Row);
            if (board.Me != null && !rows.Exists(r => r.IsSignedInPlayer))
            {
                using var around = Request(HttpMethod.Get, $"/v1/leaderboard/around-me?n={AroundRows}&{which}", _credentials!);
                var near = await ReadAsync(around, GamesJson.Default.LeaderboardAnswer, ct);
                int last = rows.Count > 0 ? rows[^1].Rank : 0;
                rows.AddRange(near.Top.Where(e => e.Rank > last).Select(Row));
                if (!rows.Exists(r => r.IsSignedInPlayer)) rows.Add(Row(board.Me));
            }
            if (board.Pending is { } p)
            {
                // The player's own best still being proven, at the place it would take.
                int at = rows.FindIndex(r => r.Rank > p.Rank || (r.Rank == p.Rank && r.Score < p.Score));
                rows.Insert(at < 0 ? rows.Count : at, new ScoreRow((int)p.Rank, p.Name, p.Score, p.Date.LocalDateTime, true, IsBeingChecked: true));
            }
            return () => screens.ShowLeaderboard(new BoardView(period, date, rows));
        }, status =>
        {
            Log.Warning("The leaderboard can't be shown: " + status);
            screens.ShowUnavailable(status);
        });

    /// <summary>The day's leader on the daily board, and the verified replay of that score, read whole only up to a score's replay limit.</summary>
    public void LoadLeaderReplay(string leaderboardId, DateOnly dailyRace, Action<byte[]?> answer) =>
        Run(signedInOnly: true, async ct =>
        {
            string day = dailyRace.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            using var req = Request(HttpMethod.Get, $"/v1/leaderboard?period=daily&date={day}&top=1", _credentials!);
            var board = await ReadAsync(req, GamesJson.Default.LeaderboardAnswer, ct);
            if (board.Top.Find(e => e.Verified && e.ReplayId != null) is not { ReplayId: { } id }) return () => answer(null);
            using var get = Request(HttpMethod.Get, $"/v1/replays/{id:D}", _credentials!);
            using var r = await _http.SendAsync(get, HttpCompletionOption.ResponseHeadersRead, ct);
            if (!r.IsSuccessStatusCode) throw new HttpRequestException($"the games server answered {(int)r.StatusCode}", null, r.StatusCode);
            await r.Content.LoadIntoBufferAsync(ScoreLimits.MaxReplayBytes, ct);
            var bytes = await r.Content.ReadAsByteArrayAsync(ct);
            return () => answer(bytes);
        }, _ => answer(null));

    /// <summary>The player's entry on a date's daily board.</summary>
    public void LoadDailyRank(string leaderboardId, DateOnly dailyRace, Action<long?> answer) =>
        Run(signedInOnly: true, async ct =>
        {
            string day = dailyRace.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            using var req = Request(HttpMethod.Get, $"/v1/leaderboard/me?period=daily&date={day}", _credentials!);
            var board = await ReadAsync(req, GamesJson.Default.LeaderboardAnswer, ct);
            return () => answer(board.Me?.Rank);
        }, _ => answer(null));

    // ---- saved games ----

    public void Open(string name, Action<ServiceStatus, SavedGame?> answer) =>
        Run(signedInOnly: true, async ct =>
        {
            using var req = Request(HttpMethod.Get, $"/v1/saves/{Uri.EscapeDataString(name)}", _credentials!);
            using var r = await _http.SendAsync(req, ct);
            if (r.StatusCode == HttpStatusCode.NotFound) return () => answer(ServiceStatus.Success, new SavedGame(name, "", default, 0));
            var data = await Ok(r, GamesJson.Default.SaveData, ct);
            return () => answer(ServiceStatus.Success, ToSavedGame(data.Info));
        }, status => answer(status, null));

    public void Read(SavedGame game, Action<ServiceStatus, byte[]?> answer)
    {
        if (game.Version == 0) { Run(signedInOnly: true, _ => Task.FromResult<Action>(() => answer(ServiceStatus.Success, Array.Empty<byte>())), status => answer(status, null)); return; }
        Run(signedInOnly: true, async ct =>
        {
            using var req = Request(HttpMethod.Get, $"/v1/saves/{Uri.EscapeDataString(game.Name)}?version={game.Version}", _credentials!);
            using var r = await _http.SendAsync(req, ct);
            if (r.StatusCode == HttpStatusCode.NotFound) return () => answer(ServiceStatus.Failed, null);
            var data = await Ok(r, GamesJson.Default.SaveData, ct);
            return () => answer(ServiceStatus.Success, data.Data);
        }, status => answer(status, null));
    }

    public void Commit(SavedGame game, string description, byte[] data, Action<ServiceStatus, SavedGame?> answer) =>
        Run(signedInOnly: true, async ct =>
        {
            using var req = Request(HttpMethod.Put, $"/v1/saves/{Uri.EscapeDataString(game.Name)}", _credentials!,
                JsonContent.Create(new CommitRequest(game.Version, description, data), GamesJson.Default.CommitRequest));
            var done = await ReadAsync(req, GamesJson.Default.CommitAnswer, ct);
            if (!done.BasedOnLatest) Log.Info($"Saved game {game.Name}: another device committed version {done.PreviousVersion} first; it is kept");
            return () => answer(ServiceStatus.Success, ToSavedGame(done.Info));
        }, status => answer(status, null));

    public void ShowSavedGames(string title, int maxEntries, bool allowCreate, bool allowDelete, IServiceScreens screens,
        Action<SelectionStatus, SavedGame?> answer)
    {
        int max = Math.Max(1, maxEntries);
        Run(signedInOnly: true, async ct =>
        {
            var entries = await ListAsync(max, ct);
            return () =>
            {
                bool answered = false;
                screens.ShowSavedGames(new SavedGamesScreen
                {
                    Title = title,
                    Entries = entries,
                    AllowCreate = allowCreate,
                    AllowDelete = allowDelete,
                    Choose = game =>
                    {
                        if (answered) return;
                        answered = true;
                        answer(game == null ? SelectionStatus.Closed : SelectionStatus.Selected, game);
                    },
                    Delete = (game, done) => Run(signedInOnly: true, async ct2 =>
                    {
                        using var req = Request(HttpMethod.Delete, $"/v1/saves/{Uri.EscapeDataString(game.Name)}", _credentials!);
                        using var r = await _http.SendAsync(req, ct2);
                        if (r.StatusCode != HttpStatusCode.NotFound) r.EnsureSuccessStatusCode();
                        Log.Info("Saved game " + game.Name + " deleted");
                        var left = await ListAsync(max, ct2);
                        return () => done(ServiceStatus.Success, left);
                    }, status => done(status, Array.Empty<SavedGame>())),
                });
            };
        }, _ => answer(SelectionStatus.Failed, null));
    }

    private async Task<List<SavedGame>> ListAsync(int max, CancellationToken ct)
    {
        using var req = Request(HttpMethod.Get, "/v1/saves", _credentials!);
        var list = await ReadAsync(req, GamesJson.Default.SaveList, ct);
        list.Saves.Sort((a, b) => b.Modified.CompareTo(a.Modified));
        return list.Saves.Take(max).Select(ToSavedGame).ToList();
    }

    private static SavedGame ToSavedGame(SaveInfo i) => new(i.Name, i.Description, i.Modified.UtcDateTime, i.Version);

    // ---- the one way every call runs ----

    /// <summary>
    /// Runs <paramref name="work"/> off the engine's thread, tried again after a spoiled try (see <see cref="Tries"/>),
    /// and posts what it returns to the answer point. A call made while signed out, or whose sign-in ended before
    /// the answer, gets NotSignedIn; a server still unreachable after the last try gets Offline (the sign-in
    /// stays); a refused token gets NotSignedIn and ends the sign-in; anything else the server refuses is Failed.
    /// Exactly one answer each.
    /// </summary>
    private void Run(bool signedInOnly, Func<CancellationToken, Task<Action>> work, Action<ServiceStatus> fail)
    {
        if (signedInOnly && (!_signedIn || _credentials == null)) { Answer(() => fail(ServiceStatus.NotSignedIn)); return; }
        int session = _session;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            Action result;
            try
            {
                var done = await WithRetries(work);
                result = () =>
                {
                    if (signedInOnly && session != _session) fail(ServiceStatus.NotSignedIn);
                    else done();
                };
            }
            catch (Exception e) when (IsSpoiledTry(e))
            {
                Log.Info("Games server can't be reached: " + e.Message);
                result = () => fail(ServiceStatus.Offline);
            }
            catch (Exception e) when (e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized })
            {
                LoseSignIn("the games server no longer knows this device");
                result = () => fail(ServiceStatus.NotSignedIn);
            }
            catch (Exception e)
            {
                Log.Warning("Games server call failed: " + e.Message);
                result = () => fail(ServiceStatus.Failed);
            }
            _answers.Post(result);
            Interlocked.Decrement(ref _inFlight);
        });
    }

    /// <summary>Tries <paramref name="work"/> up to <see cref="Tries"/> times, pausing longer after each spoiled try.</summary>
    private async Task<Action> WithRetries(Func<CancellationToken, Task<Action>> work)
    {
        var pause = FirstRetryPause;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(CallTimeout);
                return await work(timeout.Token);
            }
            catch (Exception e) when (attempt < Tries && IsSpoiledTry(e) && !_stop.IsCancellationRequested)
            {
                await Task.Delay(pause, _stop.Token);
                pause *= 2;
            }
        }
    }

    /// <summary>A try the network spoiled (no connection, a time-out) or a server too busy or broken to answer: worth another.</summary>
    private static bool IsSpoiledTry(Exception e) => e switch
    {
        HttpRequestException { StatusCode: null } => true,
        HttpRequestException { StatusCode: { } code } => (int)code >= 500 || code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests,
        OperationCanceledException or IOException => true,
        _ => false,
    };

    /// <summary>
    /// Waits until every call in flight has its answer posted (at most a call's whole budget). The headless runner
    /// calls it before each frame, so a scripted race against a real server gets its answers at the same frames
    /// whatever the network's speed, and however many tries a call took.
    /// </summary>
    public void AwaitCalls()
    {
        if (Volatile.Read(ref _inFlight) == 0) return;
        var until = DateTime.UtcNow + CallBudget + TimeSpan.FromSeconds(1);
        while (Volatile.Read(ref _inFlight) > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    private HttpRequestMessage Request(HttpMethod method, string path, ServerCredentials c, HttpContent? body = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = body };
        r.Headers.Authorization = new("Bearer", c.Token);
        return r;
    }

    private async Task<T> ReadAsync<T>(HttpRequestMessage req, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, CancellationToken ct)
    {
        using var r = await _http.SendAsync(req, ct);
        return await Ok(r, type, ct);
    }

    private static async Task<T> Ok<T>(HttpResponseMessage r, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, CancellationToken ct)
    {
        if (!r.IsSuccessStatusCode) throw new HttpRequestException($"the games server answered {(int)r.StatusCode}", null, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(type, ct))!;
    }

    private sealed class ServiceRefused(string message) : Exception(message);
}
