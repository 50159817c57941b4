using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The touch-style steering pads and the tutorial's hints.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>
        /// Touch-style steering, also held with the mouse, and the tutorial hints. The pads are a layer of their
        /// own that keeps its size at any interface scale (they are big enough, and a larger pair would cover the track).
        /// </summary>
        public void ControlLayer()
        {
            var controlArea = Layer("CanvasControl", 0, safe: true);
            ui.CanvasControl = controlArea.Transform.Parent!.GameObject;
            var padLayer = scene.Create("CanvasPads", ui.CanvasControl.Transform);
            var padCanvas = padLayer.AddComponent<Canvas>();
            padCanvas.FollowsInterfaceScale = false;
            var padArea = Node("CanvasPadsSafeArea", padLayer.Transform);
            padArea.AddComponent<SafeAreaScript>();
            var left = IconButton("LeftButton", padArea.Transform, bottomLeft, bottomLeft, new Vector2(24, 24), 150, UISprites.TouchLeft, neonCyan, null, keyHint: "{left}");
            left.GetComponent<UIRect>()!.Fixed(bottomLeft, bottomLeft, new Vector2(24, 24), new Vector2(150, 100));
            left.GetComponent<Button>()!.OnPress = ui.PointerDownLeft;
            left.GetComponent<Button>()!.OnRelease = ui.PointerUpLeft;
            var right = IconButton("RightButton", padArea.Transform, bottomRight, bottomRight, new Vector2(-24, 24), 150, UISprites.TouchRight, neonCyan, null, keyHint: "{right}");
            right.GetComponent<UIRect>()!.Fixed(bottomRight, bottomRight, new Vector2(-24, 24), new Vector2(150, 100));
            right.GetComponent<Button>()!.OnPress = ui.PointerDownRight;
            right.GetComponent<Button>()!.OnRelease = ui.PointerUpRight;
            // Steering buttons are held, not focused: the keys steer.
            left.GetComponent<Button>()!.Focusable = right.GetComponent<Button>()!.Focusable = false;
            var pads = controlArea.AddComponent<TouchPads>();
            (pads.left, pads.right) = (left.GetComponent<Button>(), right.GetComponent<Button>());
            var rt = scene.Runtime;
            // Above the pads: 124 pixels of the window's fit, fewer reference pixels at a larger scale.
            // The steering hints stand over the pads on either side, the jump hint between them under the
            // cube; all three keep below the cube and clear of the track ahead, wherever the camera shows them.
            float overPads() => 124f / rt.Drawing.InterfaceScale + 10f;
            float betweenPads(Vector2 room) => room.X - 2 * (174f / rt.Drawing.InterfaceScale + 8f);
            var canvas = ui.CanvasControl.GetComponent<Canvas>()!;
            TrackView? View() => player.cameraScript?.GetComponent<Camera>() is { } camera
                ? TrackView.Of(camera, player.Transform.Position, CubeSize * 0.87f, player.spawner?.lastGround?.Transform.LossyScale.X ?? TrackWidth,
                    GroundHeight / 2, rt.Screen, canvas.ScaleFor(rt.Screen, rt.Drawing.InterfaceScale))
                : null;
            (Vector2, Vector2, Vector2, Vector2) Place(Vector2 room, (float X, float Y, float W, float H) r, float floor, int side)
            {
                if (View() is { } view) r = view.Clear(r, floor, 56, side);
                return (bottomLeft, bottomLeft, new Vector2(r.X, r.Y), new Vector2(r.W, r.H));
            }
            ui.tutorialLeftImage = Hint(controlArea, "TutorialLeft", UISprites.Left, "TUTORIAL_LEFT", room => room.X < WideRoom
                ? Place(room, (16, overPads(), (room.X - 48) / 2, 72), overPads(), -1)
                : Place(room, (24, overPads() + 10, 360, 104), overPads(), -1));
            ui.tutorialRightImage = Hint(controlArea, "TutorialRight", UISprites.Right, "TUTORIAL_RIGHT", room => room.X < WideRoom
                ? Place(room, (room.X / 2 + 8, overPads(), (room.X - 48) / 2, 72), overPads(), 1)
                : Place(room, (room.X - 384, overPads() + 10, 360, 104), overPads(), 1));
            ui.tutorialJumpImage = Hint(controlArea, "TutorialJump", UISprites.Jump, "TUTORIAL_JUMP", room =>
            {
                if (room.X < WideRoom)
                {
                    float w = Math.Min(440, betweenPads(room)), h = Math.Min(overPads() - 14, 76);
                    return Place(room, ((room.X - w) / 2, 8, w, h), 8, 0);
                }
                float x = View() is { } v ? (v.CubeLeft + v.CubeRight) / 2 : room.X / 2;
                return Place(room, (x - 220, overPads() + 10, 440, 104), 8, 0);
            });
        }

        /// <summary>A tutorial hint, placed by <paramref name="place"/> (anchor, pivot, position, size) for the room; compact ones leave out the icon.</summary>
        private GameObject Hint(GameObject controlArea, string name, string icon, string key, Func<Vector2, (Vector2 Anchor, Vector2 Pivot, Vector2 Pos, Vector2 Size)> place)
        {
            var go = Node(name, controlArea.Transform);
            Picture(go, UISprites.Panel, neonPink);
            go.AddComponent<UIEffect>().Kind = UIEffectKind.Pulse;
            var iconGo = Node(name + "Icon", go.Transform);
            Rect(iconGo).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
            Picture(iconGo, icon, neonPink);
            var text = TextNode(name + "Text", go.Transform, center, center, Vector2.Zero, Vector2.One, L(key), 21, textWhite, TextAlign.Left, wrap: true);
            OnRoom(go, room =>
            {
                var (anchor, pivot, pos, size) = place(room);
                Rect(go).Fixed(anchor, pivot, pos, size);
                bool compact = room.X < WideRoom;
                iconGo.SetActive(!compact);
                Rect(text.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(compact ? 14 : 80, 6), new Vector2(compact ? 14 : 20, 6));
            });
            go.SetActive(false);
            return go;
        }
    }
}
