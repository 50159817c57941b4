using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The shop's keys and gamepad: 1 to 7 select a booster, left and right (A/D, the stick or the d-pad)
/// step through them, Enter (Space, the gamepad's A) buys while a box is open and opens the selection
/// otherwise, Escape (the gamepad's B or Start) closes the box, or goes back to the race when none is
/// open or about to open. The focus ring follows: on the buy button while a box can buy, else on the
/// selected booster.
/// </summary>
public sealed class ShopControls : Component
{
    public ShopScript? shop;
    public ShopShelf? shelf;

    private static readonly string[] Digits = { "1", "2", "3", "4", "5", "6", "7" };

    /// <summary>Each frame: at most one action per frame, the first key that went down.</summary>
    public override void OnFrame()
    {
        if (shop == null) return;
        Act();
        int selected = ShopScript.IndexOf(shop.currentDialogue?.engName);
        UIFocus.Steer(Runtime, shop.IsReadyToBuy ? shelf?.buyButton : selected >= 0 ? shelf?.slots[selected] : null);
    }

    private void Act()
    {
        for (int i = 0; i < Digits.Length; i++)
            if (Input.GetKeyDown(Digits[i])) { Select(i); return; }
        int current = ShopScript.IndexOf(shop!.currentDialogue?.engName);
        int count = ShopScript.Boosters.Length;
        if (Input.GetKeyDown("right") || Input.GetKeyDown("d") || Input.GetKeyDown("pad.right")) { Select(current < 0 ? 0 : (current + 1) % count); return; }
        if (Input.GetKeyDown("left") || Input.GetKeyDown("a") || Input.GetKeyDown("pad.left")) { Select(current < 0 ? count - 1 : (current + count - 1) % count); return; }
        if (Input.GetKeyDown("return") || Input.GetKeyDown("space") || Input.GetKeyDown("pad.a"))
        {
            if (shop.IsReadyToBuy) shop.BuyUpgrade();
            else if (!shop.IsOpen && !shop.isOpening) Select(current < 0 ? 0 : current);
            return;
        }
        if (Input.GetKeyDown("escape") || Input.GetKeyDown("pad.b") || Input.GetKeyDown("pad.start"))
        {
            if (shop.IsOpen || shop.isOpening) shop.CloseDialogueBox();
            else shop.LoadMainScene();
        }
    }

    private void Select(int index) => shop!.ShowDialogueBox(ShopScript.Boosters[index].EngName);
}
