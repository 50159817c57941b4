using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.LocalAdverts;

/// <summary>How the local service behaves: adverts as usual, never ready, or every show failing.</summary>
public enum LocalAdsMode { On, Off, Fail }

/// <summary>
/// The desktop's advert service: no network and no video, but a short sponsor break in the game's own
/// style, drawn with the engine's UI widgets over the whole window (so the headless host runs it too).
/// It becomes ready shortly after it starts and again after every advert. While the break shows the
/// game's time is held still and only the break takes input; afterwards the time scale is the one
/// the game set last, before or during the break. Answers are queued and handed to the listener of the moment on the next tick of the
/// service, once per frame on the engine's thread, never inside the call that caused them.
/// </summary>
public sealed class LocalAdService : IAdService
{
    /// <summary>The one placement this service serves.</summary>
    public const string Placement = "rewardedVideo";
    /// <summary>Real seconds from starting (or from the end of an advert) until the next advert is ready.</summary>
    public const float ReadyDelay = 0.5f;
    /// <summary>Length of a break in real seconds; test adverts are shorter.</summary>
    public const float BreakSeconds = 6f;
    public const float TestBreakSeconds = 3f;

    private enum Kind { Ready, Started, Error, Finished }
    private readonly record struct Answer(Kind Kind, string Text, ShowResult Result);

    private readonly Runtime _rt;
    private readonly Queue<Answer> _answers = new();
    private SponsorBreak? _screen;
    private float _loadingFor = -1f;
    private bool _loaded;
    private string? _showing;
    private ShowResult? _ending;

    public LocalAdService(Runtime runtime, LocalAdsMode mode = LocalAdsMode.On)
    {
        _rt = runtime;
        Mode = mode;
    }

    public LocalAdsMode Mode { get; }
    public IAdListener? Listener { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    /// <summary>Whether a break covers the game now.</summary>
    public bool IsShowing => _showing != null;
    /// <summary>Real seconds the current break has run.</summary>
    public float ShownFor { get; private set; }
    public float BreakLength => TestMode ? TestBreakSeconds : BreakSeconds;
    /// <summary>Breaks shown so far (each shows the next of the game's tips).</summary>
    public int BreaksShown { get; private set; }
    /// <summary>The break's screen, built at start-up; null before.</summary>
    public SponsorBreak? Screen => _screen;

    public void SetListener(IAdListener? listener) => Listener = listener;

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            Log.Info("Adverts are already initialised");
            return;
        }
        if (_rt.ActiveScene == null)
        {
            Log.Error("Adverts can't start before a scene is loaded");
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId)) Log.Warning("Adverts initialised without a game identifier");
        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        _screen = SponsorBreak.Create(_rt, this);
        if (Mode != LocalAdsMode.Off) _loadingFor = 0f;
        Log.Info($"Adverts initialised for \"{GameId}\"" + (testMode ? " in test mode" : "") + (Mode == LocalAdsMode.On ? "" : $" ({Mode.ToString().ToLowerInvariant()})"));
    }

    public bool IsReady(string placementId) => _loaded && _showing == null && placementId == Placement;

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Queue(Kind.Error, IsInitialized ? $"No advert is ready for \"{placementId}\"" : "Adverts are not initialised");
            Queue(Kind.Finished, placementId, ShowResult.Failed);
            return;
        }
        _loaded = false;
        if (Mode == LocalAdsMode.Fail)
        {
            Queue(Kind.Error, "The advert could not be played");
            Queue(Kind.Finished, placementId, ShowResult.Failed);
            _loadingFor = 0f;
            return;
        }
        _showing = placementId;
        _ending = null;
        ShownFor = 0f;
        _rt.Time.HeldStill = true;
        _screen!.Open(BreaksShown, TestMode, BreakLength);
        _rt.Input.ModalLayer = _screen.Layer;
        BreaksShown++;
        Queue(Kind.Started, placementId);
    }

    /// <summary>The skip control: the break ends at the next tick, with nothing earned.</summary>
    public void Skip()
    {
        if (_showing != null && _ending == null) _ending = ShowResult.Skipped;
    }

    /// <summary>
    /// Once per frame, on real time: runs the break and the loading, then hands over the queued
    /// answers. A break that ends is closed here, so the game is given back in the same frame as the
    /// finished answer and never runs a step before it.
    /// </summary>
    internal void Tick(float realDelta)
    {
        if (_showing != null)
        {
            if (_ending == null)
            {
                ShownFor += realDelta;
                if (ShownFor >= BreakLength) _ending = ShowResult.Finished;
                else _screen!.Show(ShownFor);
            }
            if (_ending is { } result) Close(_showing, result);
        }
        if (_loadingFor >= 0f)
        {
            _loadingFor += realDelta;
            if (_loadingFor >= ReadyDelay)
            {
                _loadingFor = -1f;
                _loaded = true;
                Queue(Kind.Ready, Placement);
            }
        }
        Deliver();
    }

    private void Close(string placementId, ShowResult result)
    {
        _showing = null;
        _ending = null;
        _screen!.Close();
        if (_rt.Input.ModalLayer == _screen.Layer) _rt.Input.ModalLayer = null;
        _rt.Time.HeldStill = false;
        _loadingFor = 0f;
        Log.Info($"Advert {result.ToString().ToLowerInvariant()} after {ShownFor.ToString("0.0", CultureInfo.InvariantCulture)} s");
        Queue(Kind.Finished, placementId, result);
    }

    private void Queue(Kind kind, string text, ShowResult result = ShowResult.Failed) => _answers.Enqueue(new Answer(kind, text, result));

    /// <summary>Hands the answers queued so far to the listener of the moment; one that fails is logged and the rest still go.</summary>
    private void Deliver()
    {
        for (int n = _answers.Count; n > 0; n--)
        {
            var a = _answers.Dequeue();
            var listener = Listener;
            if (listener == null) continue;
            try
            {
                switch (a.Kind)
                {
                    case Kind.Ready: listener.OnAdReady(a.Text); break;
                    case Kind.Started: listener.OnAdStarted(a.Text); break;
                    case Kind.Error: listener.OnAdError(a.Text); break;
                    case Kind.Finished: listener.OnAdFinished(a.Text, a.Result); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"An advert answer failed: {e}");
            }
        }
    }

    /// <summary>The mode named "on", "off" or "fail" (any case; the options table checks the word); adverts as usual otherwise.</summary>
    public static LocalAdsMode ParseMode(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "off" => LocalAdsMode.Off,
        "fail" => LocalAdsMode.Fail,
        _ => LocalAdsMode.On,
    };
}
