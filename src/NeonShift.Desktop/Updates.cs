using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;
using Velopack;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// New versions from the feed --update-feed names (an address or a folder; off unless given): checked and
/// downloaded in the background at start, then offered on the start menu, never during a race. Taking the offer
/// (F5, or a click on the line) saves, puts the new version in place and starts it with the same options, so it
/// plays on the same data folder. Only an installed game can update itself (the AppImage, or the Windows
/// installer's copy); any other copy says so in one line.
/// </summary>
internal sealed class Updates
{
    private readonly UpdateManager? _manager;
    private volatile UpdateInfo? _ready;
    private readonly string[] _args;
    private string _text = "";
    private string? _textLanguage;

    private Updates(UpdateManager? manager, string[] args) { _manager = manager; _args = args; }

    /// <summary>The version waiting to be applied, or null.</summary>
    public string? ReadyVersion => _ready?.TargetFullRelease.Version.ToString();

    /// <summary>Starts the check in the background when a feed is given.</summary>
    public static Updates Start(string? feed, string[] args)
    {
        if (feed == null) return new Updates(null, args);
        UpdateManager manager;
        try
        {
            manager = new UpdateManager(feed);
            if (!manager.IsInstalled)
            {
                Console.Error.WriteLine("NeonShift: --update-feed: this copy of the game isn't an installed one (the AppImage or the installer's), so it can't update itself");
                return new Updates(null, args);
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NeonShift: --update-feed: updates can't be checked ({e.Message})");
            return new Updates(null, args);
        }
        var updates = new Updates(manager, args);
        _ = Task.Run(updates.CheckAsync);
        return updates;
    }

    private async Task CheckAsync()
    {
        try
        {
            var info = await _manager!.CheckForUpdatesAsync().ConfigureAwait(false);
            if (info == null) { Log.Info("No newer version on the update feed"); return; }
            await _manager.DownloadUpdatesAsync(info).ConfigureAwait(false);
            Log.Info("Version " + info.TargetFullRelease.Version + " downloaded");
            _ready = info;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NeonShift: the update feed couldn't be read ({e.GetType().Name}: {e.Message}); playing on this version");
        }
    }

    /// <summary>
    /// On the start menu, the offer's line and its key; true when the player took it. The caller saves and then
    /// calls <see cref="Apply"/>.
    /// </summary>
    public bool Offer(Runtime game, UiRenderer ui)
    {
        if (_ready == null || !AttractRace.IsOnStartMenu(game)) return false;
        if (_textLanguage != game.Localization.Language)
        {
            _textLanguage = game.Localization.Language;
            _text = string.Format(CultureInfo.InvariantCulture, game.Localization.Get("UPDATE_READY"), ReadyVersion);
        }
        var area = ui.DrawBanner(_text, game.Drawing.InterfaceScale);
        var mouse = GetMousePosition();
        bool clicked = IsMouseButtonPressed(Raylib_cs.MouseButton.Left)
            && mouse.X >= area.X && mouse.Y >= area.Y && mouse.X <= area.X + area.W && mouse.Y <= area.Y + area.H;
        // The pad's Select has no other use on the start menu: a player on the pad alone takes the offer with it.
        return IsKeyPressed(Raylib_cs.KeyboardKey.F5) || clicked || game.Input.GetKeyDown("pad.select");
    }

    /// <summary>Puts the new version in place and starts it with this run's options; this process then ends.</summary>
    public void Apply()
    {
        if (_ready == null || _manager == null) return;
        Console.Error.WriteLine($"NeonShift: updating to {ReadyVersion}; the game starts again");
        _manager.ApplyUpdatesAndRestart(_ready.TargetFullRelease, _args);
    }
}
