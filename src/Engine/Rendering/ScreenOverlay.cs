namespace BusRoute.Engine;

public enum OverlayKind { Rain, Snow }

/// <summary>
/// A full-screen weather effect over the camera picture: falling rain streaks or snow flakes.
/// On an object that carries a camera it shows only while that camera draws; elsewhere it shows
/// whenever it is live. Switch it on and off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class ScreenOverlay : Component
{
    public OverlayKind Kind { get; set; } = OverlayKind.Rain;
    /// <summary>0 (nothing) to 1 (a downpour or a blizzard).</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>Sideways drift, -1 (to the left) to 1 (to the right).</summary>
    public float Wind { get; set; } = 0.15f;

    /// <summary>Whether the overlay shows over the picture of the given camera.</summary>
    public bool ShowsOver(CameraView? active)
    {
        if (!IsLive || Intensity <= 0) return false;
        var own = Object.GetComponent<CameraView>();
        return own == null || own == active;
    }
}
