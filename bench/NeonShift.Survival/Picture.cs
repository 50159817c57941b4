using System.Globalization;
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;

/// <summary>
/// How well the picture shows where an obstacle stands: the race camera of a freshly built race, on a
/// 1280×720 window, looking at a centre obstacle (the narrowest and tallest the generator makes there) a
/// given distance ahead of the cube.
/// </summary>
public static class Picture
{
    public static void Print(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var dir = Directory.CreateTempSubdirectory("neonshift-picture-");
        try
        {
            Log.Enabled = false;
            GamePlatform.Device = new FixedDevice { PersistentDataPath = dir.FullName };
            var host = new HeadlessHost(1);
            GameScenes.Start(host.Runtime);
            AudioManager.instance?.isTutorialCompleted = true;
            host.Step(4);
            var player = host.Runtime.FindObjectOfType<PlayerMovement>()!;
            var camera = player.cameraScript!.GetComponent<Camera>()!;
            var cube = player.Transform.Position;
            const float w = 1280, h = 720;
            float track = SampleScene.TrackWidth, ground = SampleScene.GroundHeight;
            // The centre obstacle at its narrowest and tallest: W/3.5 across, W/22 tall.
            float across = track / 3.5f, tall = track / 22f;
            output.WriteLine($"camera height {camera.Transform.Position.Y.ToString("0.##", inv)}, behind the cube {(cube.Z - camera.Transform.Position.Z).ToString("0.##", inv)}, " +
                $"pitch {Rotations.ToEuler(camera.Transform.Rotation).X.ToString("0.#", inv)}°, field of view {camera.FieldOfView.ToString("0.#", inv)}°, track {track.ToString("0.##", inv)} wide");
            output.WriteLine("| ahead | obstacle across (px) | obstacle tall (px) | a quarter unit sideways (px) | rows from the horizon (px) |");
            output.WriteLine("|---|---|---|---|---|");
            foreach (float ahead in new[] { 20f, 40f, 57f, 80f, 120f })
            {
                float z = cube.Z + ahead, top = ground / 2 + tall;
                Vector2 P(float x, float y) => camera.WorldToViewport(new Vector3(x, y, z), w / h)!.Value * new Vector2(w, h);
                float spanX = (P(across / 2, top).X - P(-across / 2, top).X);
                float spanY = (P(0, top).Y - P(0, ground / 2).Y);
                float quarter = P(0.25f, top).X - P(0, top).X;
                var horizon = camera.WorldToViewport(camera.Transform.Position + new Vector3(0, 0, 1e5f), w / h)!.Value.Y * h;
                output.WriteLine($"| {ahead:0} | {spanX.ToString("0.#", inv)} | {spanY.ToString("0.#", inv)} | {quarter.ToString("0.##", inv)} | {(horizon - P(0, ground / 2).Y).ToString("0", inv)} |");
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
