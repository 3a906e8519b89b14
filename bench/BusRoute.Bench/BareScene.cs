using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace BusRoute.Bench;

/// <summary>
/// The yardstick: a bare raylib scene in a window of the same size, a lit scene of 200 buildings on
/// a ground under a clear sky and the frame-rate text, drawn as fast as the machine draws (no vsync).
/// Given the game's draw calls and triangles, it becomes the equal-work scene: as many boxes as the
/// game's draws, each subdivided so that together they send the game's triangles.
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

    public static int Run(int width, int height, int frames, int draws = 0, int triangles = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare scene");
        var camera = new Camera3D(new Vector3(0, 30, -60), new Vector3(0, 0, 40), Vector3.UnitY, 60, CameraProjection.Perspective);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        bool equal = draws > 1 && triangles > 0;
        // the boxes share out the triangles between two subdivisions, a finer one every so often
        int perDraw = equal ? Math.Max(12, (triangles - 2) / (draws - 1)) : 12;
        int n = Math.Max(1, (int)MathF.Sqrt(perDraw / 12f));
        int fine = equal ? Math.Clamp((int)Math.Round((perDraw - 12.0 * n * n) / (12.0 * ((n + 1) * (n + 1) - n * n)) * (draws - 1)), 0, draws - 1) : 0;
        var building = Raylib.LoadModelFromMesh(SubdividedCube(n));
        var finer = Raylib.LoadModelFromMesh(SubdividedCube(n + 1));
        var ground = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(400, 400, 1, 1));
        building.Materials[0].Shader = shader;
        finer.Materials[0].Shader = shader;
        ground.Materials[0].Shader = shader;
        var rng = new Random(5);
        var boxes = new (Vector3 At, Vector3 Size, Color Color)[equal ? draws - 1 : 200];
        for (int i = 0; i < boxes.Length; i++)
        {
            var size = new Vector3(6 + rng.Next(10), 6 + rng.Next(24), 6 + rng.Next(10));
            boxes[i] = (new Vector3(rng.Next(-180, 180), size.Y / 2, rng.Next(-100, 200)), size,
                new Color(90 + rng.Next(120), 90 + rng.Next(120), 90 + rng.Next(120), 255));
        }
        var clock = new Stopwatch();
        BusRoute.Desktop.ThreadTimes? cpu = null;
        const int WarmUp = 60;
        for (int f = 0; f < frames + WarmUp && !Raylib.WindowShouldClose(); f++)
        {
            if (f == WarmUp) { clock.Start(); cpu = BusRoute.Desktop.ThreadTimes.Now(); }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(ground, Vector3.Zero, 1, new Color(90, 140, 80, 255));
            for (int i = 0; i < boxes.Length; i++)
                Raylib.DrawModelEx(i < fine ? finer : building, boxes[i].At, Vector3.UnitY, 0, boxes[i].Size, boxes[i].Color);
            Raylib.EndMode3D();
            Raylib.DrawFPS(10, 10);
            Raylib.EndDrawing();
            // the yardstick of the game's start-up: the same clock as the game's own line
            if (f == 0) Console.WriteLine($"bare scene: first frame drawn {BusRoute.Desktop.StartUp.SinceProcessStart():0} ms after the process started");
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        var used = BusRoute.Desktop.ThreadTimes.PerFrame(cpu, BusRoute.Desktop.ThreadTimes.Now(), frames);
        Raylib.CloseWindow();
        int sent = 2 + fine * finer.Meshes[0].TriangleCount + (boxes.Length - fine) * building.Meshes[0].TriangleCount;
        Console.WriteLine($"bare scene: {fps:0.0} frames per second ({width}x{height}; {boxes.Length + 1} draws, {sent} triangles)");
        Console.WriteLine($"processor time per frame: {used}");
        return 0;
    }

    /// <summary>A unit cube whose faces are split into n by n squares (12 n² triangles), uploaded.</summary>
    static Mesh SubdividedCube(int n)
    {
        int triangles = 12 * n * n, vertices = triangles * 3;
        var m = new Mesh { VertexCount = vertices, TriangleCount = triangles };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        int v = 0;
        void Corner(int axis, int side, float u, float w)
        {
            int b = (axis + 1) % 3, c = (axis + 2) % 3;
            float* p = m.Vertices + v * 3, q = m.Normals + v * 3;
            p[axis] = 0.5f * side; p[b] = u - 0.5f; p[c] = w - 0.5f;
            q[axis] = side; q[b] = 0; q[c] = 0;
            v++;
        }
        for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                    {
                        float u0 = i / (float)n, u1 = (i + 1) / (float)n, w0 = j / (float)n, w1 = (j + 1) / (float)n;
                        // counter-clockwise seen from outside on either side
                        if (side > 0) { Corner(axis, side, u0, w0); Corner(axis, side, u1, w0); Corner(axis, side, u1, w1); Corner(axis, side, u0, w0); Corner(axis, side, u1, w1); Corner(axis, side, u0, w1); }
                        else { Corner(axis, side, u0, w0); Corner(axis, side, u1, w1); Corner(axis, side, u1, w0); Corner(axis, side, u0, w0); Corner(axis, side, u0, w1); Corner(axis, side, u1, w1); }
                    }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
