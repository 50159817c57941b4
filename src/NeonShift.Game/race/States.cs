namespace NeonShift.Game;

public sealed partial class PlayerMovement
{
    /// <summary>The player's booster states.</summary>
    public enum States { common = 0, ghost = 1, antiGravity = 2, gravityImpulse = 3, stabilization = 4, hyperjump = 5, timeSlowdown = 6, legacyStabilization = 7 }

    /// <summary>What ended the race: nothing yet, an obstacle hit, or the cube leaving the track (falling off or flying away).</summary>
    public enum DeathCause { none = 0, obstacle = 1, fall = 2 }

    /// <summary>Rewards an advert hands to the controller.</summary>
    public enum AdRewards { none = 0, doubleCoins = 1, resurrection = 2 }
}
