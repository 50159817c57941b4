/*
 * Draws a fixed scene with plain raylib calls and reports how long its frames take, as a lower
 * bound to compare the game with. Run opens the window, builds the shaders, mesh and cube
 * positions, then loops: cubes into the window, a copy into a texture, a full-screen pass back.
 * Times are collected in a list during the loop and only sorted and printed after the window is
 * closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.FrameBench;

/// <summary>
/// The floor the game is measured against: 44 unit cubes lit by one directional light (diffuse and
/// distance fog), drawn into the window (4× multisampled, or not), resolved into a render texture of
/// the window's size, then one full-screen shader pass to the screen. Uncapped; prints the same
/// "stats:" line as the game's --stats.
/// </summary>
internal static partial class BareLoop
{
    private const string CubeVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Faces turned from the light keep 0.2 of their colour, faces square to it get all of it. Fog
    /// starts at distance 25 and is complete at 190; at 107.5 it is half.
    /// </summary>
    private const string CubeFs = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 light = normalize(vec3(-0.4, -1.0, -0.3));
            float diffuse = max(dot(normalize(worldNormal), -light), 0.0);
            vec3 c = colDiffuse.rgb * (0.2 + 0.8 * diffuse);
            float fog = clamp((distance(worldPos, viewPos) - 25.0) / 165.0, 0.0, 1.0);
            finalColor = vec4(mix(c, vec3(0.01, 0.0, 0.04), fog), 1.0);
        }
        """;

    private const string PostVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Darkens towards the edges: the centre keeps its colour, while a corner has dot(p, p) = 0.5
    /// and is scaled by 0.775.
    /// </summary>
    private const string PostFs = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, uv).rgb;
            vec2 p = uv - 0.5;
            finalColor = vec4(c * (1.0 - dot(p, p) * 0.45), 1.0);
        }
        """;

    /// <summary>
    /// Copies between the framebuffers bound at the time of the call, so both must be bound first.
    /// </summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public static int Run(int width, int height, int frames, bool msaa)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Has to come before InitWindow, because multisampling is chosen when the window is
        // created.
        SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        InitWindow(width, height, "bare loop");
        if (!IsWindowReady()) { Console.Error.WriteLine("bare loop: no window"); return 1; }

        var cubeShader = LoadShaderFromMemory(CubeVs, CubeFs);
        int locView = GetShaderLocation(cubeShader, "viewPos");
        var material = LoadMaterialDefault();
        // The material takes over the shader: UnloadMaterial frees it too, so it has no unload
        // call of its own.
        material.Shader = cubeShader;
        var cube = GenMeshCube(1, 1, 1);
        var post = LoadShaderFromMemory(PostVs, PostFs);
        var target = LoadRenderTexture(width, height);

        // A track of cubes ahead of the camera: two rows of 22.
        var cubes = new Matrix4x4[44];
        var colours = new Color[44];
        for (int i = 0; i < cubes.Length; i++)
        {
            // For i = 5: x = 2.5 + 0.8 = 3.3 and z = 4 + 2 * 6 = 16. Two neighbours in i share a
            // z, one on each side.
            float x = (i % 2 == 0 ? -2.5f : 2.5f) + (i % 3 - 1) * 0.8f, z = 4 + (i / 2) * 6f;
            // System.Numerics keeps the translation in the last row and raylib expects it in the
            // last column, hence the transpose.
            cubes[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0.5f + i % 4 * 0.5f, z));
            colours[i] = new Color((byte)(80 + i * 4 % 170), (byte)(40 + i * 7 % 200), (byte)255, (byte)255);
        }

        var times = new List<double>(frames);
        long allocStart = 0, last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && !WindowShouldClose(); f++)
        {
            long now = Stopwatch.GetTimestamp();
            // Frame 101 gives the first time, measured from the start of frame 100, so a full run
            // of 1500 frames yields 1399 times.
            if (f > 100) times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            else if (f == 100) allocStart = GC.GetTotalAllocatedBytes(false);
            last = now;

            // The camera follows the frame number, not the clock, so fast and slow runs draw the
            // same views.
            float t = f / 120f;
            var eye = new Vector3(MathF.Sin(t) * 1.5f, 3f, -6f + t * 2 % 6);
            var camera = new Camera3D(eye, eye + new Vector3(0, -0.6f, 2), Vector3.UnitY, 60, CameraProjection.Perspective);
            BeginDrawing();
            ClearBackground(new Color(3, 0, 10, 255));
            BeginMode3D(camera);
            SetShaderValue(cubeShader, locView, eye, ShaderUniformDataType.Vec3);
            for (int i = 0; i < cubes.Length; i++)
            {
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = colours[i]; }
                DrawMesh(cube, material, cubes[i]);
            }
            EndMode3D();

            // Resolve the back buffer into a texture, then one full-screen pass back to the screen.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(0x8CA8, 0);
            Rlgl.BindFramebuffer(0x8CA9, target.Id);
            // Source and destination have the same size, which resolving a multisampled buffer
            // requires.
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, 0x4000);
            Rlgl.BindFramebuffer(0x8D40, 0);
            BeginShaderMode(post);
            // The negative height flips the picture, since a render texture is stored bottom row
            // first.
            DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            EndShaderMode();
            EndDrawing();
        }
        long alloc = times.Count > 0 ? (GC.GetTotalAllocatedBytes(false) - allocStart) / times.Count : 0;
        UnloadRenderTexture(target);
        UnloadShader(post);
        UnloadMesh(cube);
        UnloadMaterial(material);
        CloseWindow();

        times.Sort();
        // Nearest rank: with 1399 sorted times the median is index 699 and p99 index 1385. An
        // empty list gives 0.
        double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, Math.Max(0, (int)Math.Ceiling(q * times.Count) - 1))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={frames} measured={times.Count} median={P(0.5):F2}ms p99={P(0.99):F2}ms alloc={alloc}B/frame"));
        return 0;
    }
}
