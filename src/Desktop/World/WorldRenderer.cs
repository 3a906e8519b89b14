using BusRoute.Engine;

namespace BusRoute.Desktop.World;

/// <summary>Draws the 3D world of the running scene from its active camera (placeholder).</summary>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>Draws the world; called between BeginDrawing and the UI pass, on the window thread.</summary>
    public void Draw(GameHost host, int width, int height) { }
    public void Dispose() { }
}
