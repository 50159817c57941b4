using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The upgrade shop scene, built in code.</summary>
public static class ShopScene
{
    public const string Name = "ShopScene";

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>();
    }
}
