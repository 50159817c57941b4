using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Explodes the cube into pieces, records them, and plays the recording backwards to revive it.</summary>
public sealed class ExplosionScript : Component
{
    public PlayerMovement? player;
    public bool isRecording;

    public void Explode() { }

    public void StartRewinding()
    {
        if (player == null) return;
        player.isAlreadyResurrected = true;
    }
}
