namespace NeonShift.Game;

/// <summary>
/// Which of the pad's buttons does what. The game reads the pad by the names of its standard layout ("pad.a" jumps
/// and presses the focused button, "pad.b" goes back, "pad.start" pauses, "pad.x" takes the advert offer); the
/// player may put each of these on another button, and the host then reports that button under the standard name.
/// The layout is a swap of buttons: giving a role a button that has another role gives that role the old one.
/// </summary>
public sealed class PadLayout
{
    /// <summary>The buttons the host reads, by their standard names.</summary>
    public static readonly string[] Buttons = { "pad.a", "pad.b", "pad.x", "pad.y", "pad.start", "pad.select", "pad.lb", "pad.rb" };
    /// <summary>The roles a player can move, as the standard button that has each, and the name settings.json uses.</summary>
    public static readonly (string Role, string Name)[] Roles = { ("pad.a", "jump"), ("pad.b", "back"), ("pad.start", "pause"), ("pad.x", "advert") };

    // _button[i]: the physical button that is reported as Buttons[i].
    private readonly string[] _button = (string[])Buttons.Clone();

    public static PadLayout Standard() => new();

    /// <summary>The physical button (a standard name) that does a role now.</summary>
    public string ButtonOf(string role) => _button[Array.IndexOf(Buttons, role)];

    /// <summary>The name the game reads for a physical button.</summary>
    public string RoleOf(string button) => Buttons[Array.IndexOf(_button, button)];

    /// <summary>Whether this is the standard layout.</summary>
    public bool IsStandard => _button.SequenceEqual(Buttons);

    /// <summary>Puts a role on a button, the button's old role going to the role's old button. False for a name that is no button.</summary>
    public bool Assign(string role, string button)
    {
        int r = Array.IndexOf(Buttons, role), b = Array.IndexOf(_button, button);
        if (r < 0 || b < 0) return false;
        (_button[r], _button[b]) = (_button[b], _button[r]);
        return true;
    }

    public PadLayout Clone()
    {
        var c = new PadLayout();
        _button.CopyTo(c._button, 0);
        return c;
    }
}
