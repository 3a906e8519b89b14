namespace BusRoute.Engine;

/// <summary>
/// Marks a HUD card (a panel or a button with what lies on it): the desktop draws the card and its
/// children into a picture of its own, kept between frames and drawn again only when something on it
/// changes (a text, a colour, a fill, a hover, its place or size), and lays that picture on the screen
/// each frame. Headless it changes nothing.
/// </summary>
public sealed class UiKeptPicture : Component
{
}
