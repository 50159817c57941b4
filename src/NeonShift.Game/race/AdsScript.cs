using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The race's link to the advert service: starts it, shows an advert when the player asks for a
/// resurrection or doubled coins, and hands the reward of a finished advert to the player controller,
/// which applies it. While an advert covers the game the music is lowered.
/// </summary>
public sealed class AdsScript : Component, IAdListener
{
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The service's placement of the rewarded advert.</summary>
    public string placement = "";
    /// <summary>The game's identifier at the advert service (set by the scene).</summary>
    public string gameId = "";
    public PlayerMovement? player;
    /// <summary>The reward of the advert being shown; none while no advert is pending.</summary>
    public PlayerMovement.AdRewards potentialReward;

    /// <summary>Whether this component lowered the music for an advert and owes it its volume back.</summary>
    private bool _musicLowered;

    /// <summary>The advert service; none for a replayed race.</summary>
    private IAdService? Service => GameObject.Runtime is { } rt && RaceFacts.IsReplay(rt) ? null : GamePlatform.Ads;
    private AudioManager? Audio => player?.audioManager ?? Runtime.FindObjectOfType<AudioManager>();

    /// <summary>At creation: the placement.</summary>
    public override void OnCreate() => placement = RewardedPlacement;

    /// <summary>First frame: become the listener (replacing a race scene loaded before) and start the service once per run.</summary>
    public override void OnFirstFrame()
    {
        var service = Service;
        if (service == null)
        {
            Log.Info("No advert service: rewarded adverts are off");
            return;
        }
        service.SetListener(this);
        if (!service.IsInitialized) service.Initialize(gameId, GamePlatform.Device.IsDevelopmentBuild);
    }

    /// <summary>Gone with its scene: no answer reaches it any more, and music lowered for an advert gets its volume back.</summary>
    public override void OnDestroyed()
    {
        if (Service is { } service && service.Listener == this) service.SetListener(null);
        RestoreMusic();
    }

    /// <summary>The resurrection offer's button.</summary>
    public void ResurrectionForAd() => ShowFor(PlayerMovement.AdRewards.resurrection);

    /// <summary>The results' double-coins button.</summary>
    public void DoubleCoinsForAd() => ShowFor(PlayerMovement.AdRewards.doubleCoins);

    /// <summary>Shows an advert when one is ready; asking again before the answer keeps the newer reward.</summary>
    private void ShowFor(PlayerMovement.AdRewards reward)
    {
        var service = Service;
        if (service == null || !service.IsReady(placement)) return;
        service.Show(placement);
        potentialReward = reward;
    }

    public void OnAdReady(string placementId) { }

    public void OnAdStarted(string placementId)
    {
        if (_musicLowered) return;
        _musicLowered = true;
        Audio?.UpdateAudioManager(0.5f, 1f);
    }

    public void OnAdError(string message) { }

    /// <summary>
    /// Only a finished advert grants its reward; a failed or skipped one clears it and fills the
    /// resurrection circle again, leaving its timer alone, so the next countdown step shows the time left.
    /// </summary>
    public void OnAdFinished(string placementId, ShowResult result)
    {
        RestoreMusic();
        switch (result)
        {
            case ShowResult.Failed:
            case ShowResult.Skipped:
                potentialReward = PlayerMovement.AdRewards.none;
                if (player?.bar?.circleBar is { } circle) circle.FillAmount = 1f;
                break;
            case ShowResult.Finished:
                if (player != null) player.activeReward = potentialReward;
                potentialReward = PlayerMovement.AdRewards.none;
                break;
        }
    }

    private void RestoreMusic()
    {
        if (!_musicLowered) return;
        _musicLowered = false;
        Audio?.UpdateAudioManager(2f, 1f);
    }
}
