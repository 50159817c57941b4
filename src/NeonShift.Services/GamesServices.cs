using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Services;

/// <summary>The games service a host runs: our server with --server, else the embedded one.</summary>
public static class GamesServices
{
    public static IGamesService Create(GameOptions options, string dataDir, AnswerQueue answers)
    {
        if (options.Server == null) return new EmbeddedGamesService(options.Service(dataDir), answers);
        return new ServerGamesService(options.Server, dataDir, answers, options.LinkCode, options.NewLinkCode,
            deviceName: GamePlatform.Device.DeviceName)
        {
            LatencyFrames = options.ServiceLatency,
        };
    }
}
