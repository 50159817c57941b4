using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// How each booster is shown: its shape on the track and in the pause menu's legend, its colour in the
/// standard and the colour-blind palette, the legend's words for it, its material assets and its place on
/// the shop's shelf. A booster's presentation is one entry here, and the game reads it from here alone; the
/// desktop renderer knows no booster, only the shapes (MeshKind) and pictures (the icon's id) an entry names.
///
/// What the race itself decides about a booster stays with the race: the player state, the pickup's name,
/// the bar text, the duration and the effect (PlayerMovement, ObjectSpawner, PlayerCollision), the price and
/// the level field (ShopScript, PlayerData). An entry is tied to those by its state, which is its id: the
/// entries stand in the order of the states (entry i is state i + 1, the slot of the player's and the track
/// generator's booster materials), and nothing written to a file depends on this table: the save file and
/// the replay store an upgrade's level under the rules' key, in their own fixed order (ReplayHeader.LevelOrder).
/// </summary>
public static class Boosters
{
    /// <param name="State">The booster's id: the player state it grants.</param>
    /// <param name="Shape">Its body on the track.</param>
    /// <param name="Icon">The picture of its shape in the legend (the renderer draws each picture).</param>
    /// <param name="Colour">Its colour in the standard palette.</param>
    /// <param name="SafeColour">Its colour in the colour-blind palette.</param>
    /// <param name="EffectKey">The legend's few words on what it does.</param>
    /// <param name="ShopSlot">Where its upgrade stands on the shop's shelf.</param>
    /// <param name="Material">The pickup's material asset.</param>
    /// <param name="InnerMaterial">The inner cube's material asset while the booster is active.</param>
    public sealed record Entry(PlayerMovement.States State, MeshKind Shape, string Icon, Color Colour, Color SafeColour, string EffectKey,
        ShopScript.dialogueNames ShopSlot, string Material, string InnerMaterial)
    {
        /// <summary>The slot of the booster's material and colour in the player's and the track generator's arrays.</summary>
        public int Slot => (int)State - 1;
        /// <summary>The legend's name for it: the booster bar's text.</summary>
        public string NameKey => PlayerMovement.BoosterBarKeys[Slot];
        public Color ColourIn(bool safePalette) => safePalette ? SafeColour : Colour;
    }

    // The colour-blind-safe palette keeps the kinds of hue where it can, spread in lightness and in the
    // blue-yellow direction too, so the seven (with the coin) stay apart when red and green (or blue and
    // yellow) look alike. Each has a full channel; drawn, their glow is held back (see SampleScene.GlowOf)
    // so the pale ones keep their hue.
    public static readonly Entry[] All =
    {
        new(PlayerMovement.States.ghost, MeshKind.Sphere, "icon.booster.sphere",
            new(0.55f, 0.95f, 1.0f),   // pale cyan
            new(0.28f, 0.46f, 1.0f),   // periwinkle
            "LEGEND_GHOST", ShopScript.dialogueNames.ghostBooster, "BoosterGhost", "InnerCubeGhost"),
        new(PlayerMovement.States.antiGravity, MeshKind.Cone, "icon.booster.cone",
            new(0.35f, 1.0f, 0.35f),   // green
            new(0.18f, 1.0f, 0.88f),   // aqua
            "LEGEND_LEVITATION", ShopScript.dialogueNames.levitationBooster, "BoosterAntiGravity", "InnerAntiGravity"),
        new(PlayerMovement.States.gravityImpulse, MeshKind.Ring, "icon.booster.ring",
            new(1.0f, 0.25f, 0.25f),   // red
            new(1.0f, 0.0f, 0.0f),     // red
            "LEGEND_GRAVITY", ShopScript.dialogueNames.gravityBooster, "BoosterGravityImpulse", "InnerGravityImpulse"),
        new(PlayerMovement.States.stabilization, MeshKind.Cube, "icon.booster.cube",
            new(0.2f, 0.55f, 1.0f),    // blue (also the neutral colour)
            new(0.01f, 0.2f, 1.0f),    // deep blue
            "LEGEND_STABILIZATION", ShopScript.dialogueNames.stabilizationBooster, "BoosterStabilization", "InnerStabilization"),
        new(PlayerMovement.States.hyperjump, MeshKind.Diamond, "icon.booster.diamond",
            new(1.0f, 0.9f, 0.2f),     // yellow
            new(0.92f, 1.0f, 0.65f),   // pale lime
            "LEGEND_JUMP", ShopScript.dialogueNames.hyperJumpBooster, "BoosterHyperJump", "InnerHyperJump"),
        new(PlayerMovement.States.timeSlowdown, MeshKind.HexPrism, "icon.booster.hex",
            new(0.8f, 0.3f, 1.0f),     // violet
            new(1.0f, 0.35f, 0.46f),   // coral pink
            "LEGEND_TIME", ShopScript.dialogueNames.timeBooster, "BoosterTimeSlowdown", "InnerTimeSlowdown"),
    };

    /// <summary>The booster of a player state, or null for a state that is no booster of the track.</summary>
    public static Entry? Of(PlayerMovement.States state)
    {
        int slot = (int)state - 1;
        return slot >= 0 && slot < All.Length ? All[slot] : null;
    }

    /// <summary>The booster whose upgrade stands in this place on the shop's shelf, or null (the coin rate).</summary>
    public static Entry? OnShelf(int shopSlot) => Array.Find(All, b => (int)b.ShopSlot == shopSlot);

    /// <summary>The boosters' colours in one palette, in the order of their slots.</summary>
    public static Color[] Colours(bool safePalette) => safePalette ? SafeColours : StandardColours;
    private static readonly Color[] StandardColours = Array.ConvertAll(All, b => b.Colour);
    private static readonly Color[] SafeColours = Array.ConvertAll(All, b => b.SafeColour);
}
