/*
 * Builds the shop screen in one pass: a camera, a canvas, and the title, coin count and back
 * button as children of that canvas. The coin text is composed once from the save loaded during
 * the build, and nothing here refreshes it. Control leaves through the button's click handler,
 * which loads the race scene by name.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The upgrade shop scene, built in code. Until the shop's counters are in, it shows the player's
/// coins and a way back to the race, so opening it never strands the player.
/// </summary>
public static class ShopScene
{
    public const string Name = "ShopScene";

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        // Sets normal speed whatever scale the runtime had before this build.
        rt.Time.TimeScale = 1f;
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -6);

        scene.Create("LiveSettings").AddComponent<LiveSettings>();
        var canvasGo = scene.Create("CanvasShop");
        canvasGo.AddComponent<Canvas>().SortOrder = 0;
        canvasGo.AddComponent<UIRect>();
        var loc = rt.Localization;
        // Development builds load a different save file, so the coins shown there are that file's.
        var data = SaveSystemScript.LoadPlayer(false, GamePlatform.Device.IsDevelopmentBuild
            ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath);

        var title = scene.Create("Title", canvasGo.Transform);
        // The three rows share the centre anchor: at y 140, 30 and -110 with heights 110, 60 and
        // 84, they leave gaps of 25 and 68 units.
        title.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(900, 110));
        var t = title.AddComponent<Label>();
        t.Text = loc.Get("MENU_SHOP");
        t.FontSize = 84;
        t.Color = new Color(0.3f, 0.95f, 1f);
        t.Glow = true;

        var coins = scene.Create("Coins", canvasGo.Transform);
        coins.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(900, 60));
        var c = coins.AddComponent<Label>();
        // The invariant culture keeps the number's format the same while the word before it is
        // localized.
        c.Text = loc.Get("RESULT_COINS") + ": " + data.money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.FontSize = 44;
        c.Color = SampleScene.CoinColor;

        var back = scene.Create("BackButton", canvasGo.Transform);
        back.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(360, 84));
        back.AddComponent<Image>().Color = new Color(0.1f, 0.35f, 0.42f, 0.9f);
        var button = back.AddComponent<Button>();
        button.Shortcut = "return,escape,pad.b";
        button.KeyHint = "{confirm}";
        button.DefaultFocus = true;
        button.OnClick = () => rt.LoadScene(SampleScene.Name);
        var caption = scene.Create("Caption", back.Transform);
        caption.AddComponent<UIRect>();
        var cl = caption.AddComponent<Label>();
        cl.Text = loc.Get("MENU_START");
        cl.FontSize = 40;
    }
}
