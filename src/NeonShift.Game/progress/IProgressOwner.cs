namespace NeonShift.Game;

/// <summary>
/// The component that owns the scene's in-memory progress record (the race's player controller, the
/// shop): what the game saves when the window closes or the process is asked to stop.
/// </summary>
public interface IProgressOwner
{
    PlayerData? Progress { get; }
}
