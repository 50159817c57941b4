/*
 * Builds the cloud part of the HUD and leaves it hidden: a synchronising badge, an error line, and
 * a dialogue with two save summaries and two answers. CloudLayer stores the nodes that change
 * later in ui, whose AcceptCloudSave and DeclineCloudSave receive the player's choice. Positions
 * inside the dialogue come from a single OnRoom callback, which fits both columns to the panel's
 * size.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The cloud dialogues: the synchronisation panel and the conflict between the cloud copy and this device.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>Cloud: the synchronisation panel, its error message and the conflict dialogue, above everything.</summary>
        public void CloudLayer()
        {
            var cloudArea = Layer("CanvasCloud", 5, safe: true);
            var synch = Node("SynchPanel", cloudArea.Transform);
            Rect(synch).Fixed(topRight, topRight, new Vector2(-24, -128), new Vector2(440, 52));
            Picture(synch, UISprites.Panel, neonCyan);
            synch.AddComponent<UIEffect>().Kind = UIEffectKind.FadeIn;
            var synchCircle = Node("SynchCircle", synch.Transform);
            Rect(synchCircle).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(32, 32));
            Picture(synchCircle, UISprites.Cloud, neonCyan);
            // The badge is 440 wide and the text 370, shifted 22 right of centre, so it runs from
            // 57 to 427 and clears the circle, which ends at 46.
            TextNode("SynchText", synch.Transform, center, center, new Vector2(22, 0), new Vector2(370, 36), L("SYNCH_TEXT"), 20, textWhite);
            synch.SetActive(false);
            ui.synchPanel = synch;
            ui.synchCircle = synchCircle;
            var cloudError = TextNode("CloudErrorMessage", cloudArea.Transform, topRight, topRight, new Vector2(-24, -134), new Vector2(520, 40), L("CLOUD_ERROR"), 22, neonPink, TextAlign.Right, glow: true);
            var errorFx = cloudError.GameObject.AddComponent<UIEffect>();
            errorFx.Kind = UIEffectKind.Message; errorFx.Hold = 3f;
            cloudError.GameObject.SetActive(false);
            ui.cloudErrorMessage = cloudError;
            // With safe: true, Layer hands back the safe area inside the layer. The dimmer and the
            // dialogue hang from its parent instead, so the safe area doesn't confine them.
            var cloudLayer = cloudArea.Transform.Parent!;
            var conflictDim = Node("CloudConflictBackground", cloudLayer);
            Picture(conflictDim, null, dimScreen, blocks: true);
            conflictDim.SetActive(false);
            var conflict = Node("CloudConflictPanel", cloudLayer);
            CentrePanel(conflict, new Vector2(800, 440));
            Picture(conflict, UISprites.Panel, neonCyan, blocks: true);
            conflict.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            // Position zero and size one aren't the final layout, here or on the labels below: the
            // OnRoom callback sets their real rectangles.
            var title = TextNode("ConflictTitle", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_CONFLICT_TITLE"), 38, neonCyan, glow: true);
            var text = TextNode("ConflictText", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_CONFLICT_TEXT"), 22, textDim, wrap: true);
            var cloudCaption = TextNode("CloudCaption", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_CLOUD"), 24, neonCyan);
            var localCaption = TextNode("LocalCaption", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_LOCAL"), 24, neonPink);
            ui.cloudSaveInfo = TextNode("CloudSaveInfo", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, "", 20, textWhite, TextAlign.Left, wrap: true);
            ui.cloudSaveInfo.AlignTop = true;
            ui.localSaveInfo = TextNode("LocalSaveInfo", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, "", 20, textWhite, TextAlign.Left, wrap: true);
            ui.localSaveInfo.AlignTop = true;
            var accept = TextButton("AcceptCloudButton", conflict.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(300, 58), L("CLOUD_ACCEPT"), neonCyan,
                ui.AcceptCloudSave, shortcut: "c", keyHint: "C", fontSize: 24);
            var decline = TextButton("DeclineCloudButton", conflict.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(300, 58), L("CLOUD_DECLINE"), neonPink,
                ui.DeclineCloudSave, shortcut: "l", keyHint: "L", fontSize: 24);
            accept.GetComponent<Label>()!.Wrap = decline.GetComponent<Label>()!.Wrap = true;
            // Two columns, the cloud's and this device's, as wide and as tall as the panel has room for.
            OnRoom(title.GameObject, panel =>
            {
                // Each column is half wide and centred x from the middle, which leaves 20 on
                // either side of the centre line. A panel 800 wide gives half 340 and x 190; one
                // 500 wide gives 220 and 130, so the columns end 10 from its edges. Below a height
                // of 400, low is 1 and picks the tighter spacing.
                float half = Math.Min(340, (panel.X - 60) / 2), x = half / 2 + 20, low = panel.Y < 400 ? 1 : 0;
                Rect(title.GameObject).Fixed(topCenter, topCenter, new Vector2(0, low == 1 ? -10 : -26), new Vector2(panel.X - 60, low == 1 ? 52 : 56));
                Rect(text.GameObject).Fixed(topCenter, topCenter, new Vector2(0, low == 1 ? -64 : -86), new Vector2(panel.X - 60, low == 1 ? 52 : 34));
                float captions = low == 1 ? -120 : -140;
                Rect(cloudCaption.GameObject).Fixed(topCenter, topCenter, new Vector2(-x, captions), new Vector2(half, 34));
                Rect(localCaption.GameObject).Fixed(topCenter, topCenter, new Vector2(x, captions), new Vector2(half, 34));
                // Captions are 34 high, so the summaries start 4 below them; the 96 kept free at
                // the bottom clears the buttons, whose tops reach 86, or 76 when low. At 440 high
                // infoTop is -178 and infoH 166, capped to 140; at 360 they are -158 and 106.
                float infoTop = captions - 38, infoH = panel.Y + infoTop - 96;
                Rect(ui.cloudSaveInfo.GameObject).Fixed(topCenter, topCenter, new Vector2(-x, infoTop), new Vector2(half, Math.Min(140, infoH)));
                Rect(ui.localSaveInfo.GameObject).Fixed(topCenter, topCenter, new Vector2(x, infoTop), new Vector2(half, Math.Min(140, infoH)));
                float button = Math.Min(300, half);
                Rect(accept).Fixed(bottomCenter, bottomCenter, new Vector2(-x, low == 1 ? 18 : 28), new Vector2(button, 58));
                Rect(decline).Fixed(bottomCenter, bottomCenter, new Vector2(x, low == 1 ? 18 : 28), new Vector2(button, 58));
            });
            conflict.SetActive(false);
            // Panel and background are siblings, so showing or hiding one leaves the other as it
            // is; ui needs both.
            ui.cloudConflictPanel = conflict;
            ui.cloudConflictBackground = conflictDim;
        }
    }
}
