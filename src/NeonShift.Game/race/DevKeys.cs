using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Development builds only: the advert rewards on keys, so a resurrection or a doubling can be tried
/// without watching an advert. F9 resurrects a dead cube, F10 doubles the coins of the race, and F8
/// gives a running cube a minute of ghost form, to look around the track. F7 takes the games service
/// off line and back, so a lost sign-in and a reconnect can be shown in one run.
/// </summary>
public sealed class DevKeys : Component
{
    public PlayerMovement? player;

    public override void OnFrame()
    {
        if (player == null || !RaceFacts.IsDevelopment(Runtime)) return;
        if (Input.GetKeyDown("f7") && !RaceFacts.IsReplay(Runtime) && GamePlatform.GamesService is IOnlineSwitch service) service.IsOnline = !service.IsOnline;
        if (!player.isDead)
        {
            if (Input.GetKeyDown("f8") && player.isGameStarted) player.ApplyBoosterEffect(PlayerMovement.States.ghost, 60f);
            return;
        }
        if (Input.GetKeyDown("f9") && !player.isAlreadyResurrected)
            player.activeReward = PlayerMovement.AdRewards.resurrection;
        else if (Input.GetKeyDown("f10") && !player.isAlreadyDoubled)
            player.activeReward = PlayerMovement.AdRewards.doubleCoins;
    }
}
