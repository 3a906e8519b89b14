/*
 * Runs in a process of its own, which Child.Bare starts with the --bare arguments, and hands its
 * figures back only as console text. Run builds one cube and one plane sharing a shader, then
 * draws the cube once per building with its own scale and tint. After an untimed warm-up it
 * measures the remaining frames, and Program divides the game's frame rate by the result.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace BusRoute.Bench;

/// <summary>
/// The yardstick: a bare raylib scene in a window of the same size, a lit scene of 200 buildings on
/// a ground under a clear sky and the frame-rate text, drawn as fast as the machine draws (no vsync).
/// </summary>
static unsafe class BareScene
{
    /// <summary>
    /// raylib binds mvp, matModel and colDiffuse by name, so these must keep their spelling. Plain
    /// mat3(matModel) suffices for normals because the boxes are scaled along their axes and never
    /// rotated.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main() { normal = normalize(mat3(matModel) * vertexNormal); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Faces turned away from the sun keep 0.35 of their colour; one facing it squarely gets 0.35 +
    /// 0.65 = 1.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float sun = max(dot(normal, normalize(vec3(0.4, 0.8, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * sun), 1.0);
        }
        """;

    public static int Run(int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare scene");
        var camera = new Camera3D(new Vector3(0, 30, -60), new Vector3(0, 0, 40), Vector3.UnitY, 60, CameraProjection.Perspective);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var building = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
        var ground = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(400, 400, 1, 1));
        building.Materials[0].Shader = shader;
        ground.Materials[0].Shader = shader;
        // The fixed seed gives the same buildings on each run, so runs stay comparable.
        var rng = new Random(5);
        var boxes = new (Vector3 At, Vector3 Size, Color Color)[200];
        for (int i = 0; i < boxes.Length; i++)
        {
            var size = new Vector3(6 + rng.Next(10), 6 + rng.Next(24), 6 + rng.Next(10));
            // The unit cube is centred on its origin, so a box 20 high sits at y = 10 to stand on
            // the ground.
            boxes[i] = (new Vector3(rng.Next(-180, 180), size.Y / 2, rng.Next(-100, 200)), size,
                new Color(90 + rng.Next(120), 90 + rng.Next(120), 90 + rng.Next(120), 255));
        }
        var clock = new Stopwatch();
        BusRoute.Desktop.ThreadTimes? cpu = null;
        const int WarmUp = 60;
        for (int f = 0; f < frames + WarmUp && !Raylib.WindowShouldClose(); f++)
        {
            // Timing starts after frames 0 to 59, leaving exactly the requested number in a full
            // run.
            if (f == WarmUp) { clock.Start(); cpu = BusRoute.Desktop.ThreadTimes.Now(); }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(ground, Vector3.Zero, 1, new Color(90, 140, 80, 255));
            foreach (var b in boxes) Raylib.DrawModelEx(building, b.At, Vector3.UnitY, 0, b.Size, b.Color);
            Raylib.EndMode3D();
            Raylib.DrawFPS(10, 10);
            Raylib.EndDrawing();
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        var used = BusRoute.Desktop.ThreadTimes.PerFrame(cpu, BusRoute.Desktop.ThreadTimes.Now(), frames);
        Raylib.CloseWindow();
        // Child finds this line and the next by regular expression, so their wording must match
        // its patterns.
        Console.WriteLine($"bare scene: {fps:0.0} frames per second ({width}x{height})");
        Console.WriteLine($"processor time per frame: {used}");
        return 0;
    }
}
