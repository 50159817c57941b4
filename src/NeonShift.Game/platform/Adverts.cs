namespace NeonShift.Game;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown, or broke off.</summary>
    Failed,
    /// <summary>The player closed it early.</summary>
    Skipped,
    /// <summary>It ran to its end: the reward is earned.</summary>
    Finished,
}

/// <summary>
/// The answers of the advert service. They come later, on the engine's thread, during a frame,
/// never inside the call that caused them.
/// </summary>
public interface IAdListener
{
    /// <summary>An advert for the placement can be shown now.</summary>
    void OnAdReady(string placementId);
    /// <summary>The advert of the placement took the screen.</summary>
    void OnAdStarted(string placementId);
    /// <summary>Something went wrong in the service.</summary>
    void OnAdError(string message);
    /// <summary>The advert of the placement ended with the result.</summary>
    void OnAdFinished(string placementId, ShowResult result);
}

/// <summary>
/// A rewarded-video advert service. While an advert shows it covers the whole game: the game stands
/// still underneath (game time does not run) and no input reaches it, until the finished answer.
/// </summary>
public interface IAdService
{
    /// <summary>Makes the listener the one that gets every later answer (null: nobody does).</summary>
    void SetListener(IAdListener? listener);
    /// <summary>The listener answers go to now.</summary>
    IAdListener? Listener { get; }
    /// <summary>Starts the service with the game's identifier; test mode shows marked test adverts.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }
    bool IsReady(string placementId);
    /// <summary>Shows the placement's advert; its finished answer comes later, with one of the three results.</summary>
    void Show(string placementId);
}
