/*
 * Builds the panel that offers a way back after a death: a title, a ring with the rewind button
 * inside it, a line of text and a skip button. The one method creates the nodes once, hands the
 * panel, ring and rewind image to the shared ui and bar objects, and registers a layout callback
 * that repositions the same nodes for the room's size. The panel and its ring are both left
 * inactive, so other code has to switch them on.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The resurrection offer.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        private void ResurrectionOffer(GameObject pauseArea)
        {
            var offer = Node("RessurectPanel", pauseArea.Transform);
            Rect(offer).Fixed(center, center, new Vector2(0, 10), new Vector2(560, 460));
            Picture(offer, UISprites.Panel, neonCyan, blocks: true);
            var offerFx = offer.AddComponent<UIEffect>();
            // The flags are matched by text, so a renamed animator flag would not be caught by the
            // compiler.
            offerFx.Kind = UIEffectKind.SlideUp; offerFx.Duration = 0.45f; offerFx.Animator = hudAnimator; offerFx.Flag = "isDead"; offerFx.ExitFlag = "isResurrectionSkipped";
            ui.ressurectPanel = offer;
            var offerTitle = TextNode("OfferTitle", offer.Transform, topCenter, topCenter, new Vector2(0, -26), new Vector2(500, 56), L("REVIVE_TITLE"), 42, neonCyan, glow: true);
            var circleGo = Node("ResurrectionCircle", offer.Transform);
            Rect(circleGo).Fixed(center, center, new Vector2(0, 44), new Vector2(190, 190));
            var circle = Picture(circleGo, UISprites.Ring, neonPink);
            circle.Fill = FillMethod.Radial;
            bar.circleBar = circle;
            // Both fields refer to one ring image, so a fill set through either changes the same
            // picture.
            ui.healthBarTimerImage = circle;
            // W watches the advert: Enter is the offer's skip, so the two never meet on one key.
            var rewind = IconButton("RewindButton", circleGo.Transform, center, center, Vector2.Zero, 120, UISprites.Rewind, neonPink,
                ads.ResurrectionForAd, shortcut: "w,pad.x", keyHint: "{advert}", tooltip: L("REVIVE_TEXT"));
            ui.rewindImage = rewind.GetComponent<Image>();
            rewind.GetComponent<Button>()!.DefaultFocus = true;
            // The rewind button is a child of the ring, so it is hidden and shown with it.
            circleGo.SetActive(false);
            var offerText = TextNode("OfferText", offer.Transform, center, center, new Vector2(0, -98), new Vector2(480, 64), L("REVIVE_TEXT"), 22, textWhite, wrap: true);
            var skip = TextButton("SkipOfferButton", offer.Transform, bottomCenter, bottomCenter, new Vector2(0, 26), new Vector2(240, 52), L("REVIVE_SKIP"), neonCyan,
                ui.SkipRessurectOffer, shortcut: "return,enter", keyHint: "{confirm}", fontSize: 22);
            skip.GetComponent<Button>()!.DefaultFocus = true; // the rewind button comes first once an advert can be shown
            // A room too low for the tall panel gets a wide one: the ring on the left, the words and the skip on the right.
            OnRoom(offer, room =>
            {
                if (room.Y >= 500 && room.X >= 600)
                {
                    // These repeat the creation values because the low layout overwrites them;
                    // change both places together.
                    Rect(offer).Fixed(center, center, new Vector2(0, 10), new Vector2(560, 460));
                    Rect(offerTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -26), new Vector2(500, 56));
                    Rect(circleGo).Fixed(center, center, new Vector2(0, 44), new Vector2(190, 190));
                    Rect(offerText.GameObject).Fixed(center, center, new Vector2(0, -98), new Vector2(480, 64));
                    Rect(skip).Fixed(bottomCenter, bottomCenter, new Vector2(0, 26), new Vector2(240, 52));
                    return;
                }
                // The 64 is two 24 margins and a 16 gap; the 96 is 76 above the ring and 20 below.
                // A room of 800 by 400 gives w 760, h 376, ring 190 and text 506.
                float w = Math.Min(760, room.X - 24), h = Math.Min(460, room.Y - 24), ring = Math.Min(190, h - 96), text = w - ring - 64;
                Rect(offer).Fixed(center, center, Vector2.Zero, new Vector2(w, h));
                Rect(offerTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -10), new Vector2(w - 40, 56));
                Rect(circleGo).Fixed(topLeft, topLeft, new Vector2(24, -76), new Vector2(ring, ring));
                // The 92 keeps the words clear of the skip button: 20 below it, its height of 56,
                // and a gap of 16.
                Rect(offerText.GameObject).Fixed(topRight, topRight, new Vector2(-24, -76), new Vector2(text, h - 76 - 92));
                Rect(skip).Fixed(bottomRight, bottomRight, new Vector2(-24, 20), new Vector2(Math.Min(280, text), 56));
            });
            offer.SetActive(false);
        }
    }
}
