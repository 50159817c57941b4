namespace NeonShift.Game;

/// <summary>The texts of one booster in the shop, filled at scene start; plain data.</summary>
[Serializable]
public sealed class ShopDialogue
{
    /// <summary>The booster's display name, from the localization table.</summary>
    public string boosterName = "";
    /// <summary>The booster's fixed identifier ("HyperJump", "Coin Spawn Rate", ...): never shown, used to select and to price.</summary>
    public string engName = "";
    /// <summary>The level at scene start, in decimal digits.</summary>
    public string boosterLevel = "";
    /// <summary>The booster's description, from the localization table.</summary>
    public string boosterDescription = "";
    /// <summary>The basic cost in decimal digits; parsed back when the box opens.</summary>
    public string boosterCost = "";
}
