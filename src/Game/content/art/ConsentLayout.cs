namespace BusRoute.Game.Content.Art;

/// <summary>A rectangle in picture pixels, top-left origin.</summary>
public readonly record struct ArtRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where things sit on the baked start-up pictures (1280x720), so the start-up scene can lay its
/// buttons over them: the tick box line, the free corner for the OK button and the privacy link.
/// </summary>
public static class ConsentLayout
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The white card that carries the page.</summary>
    public static readonly ArtRect Card = new(190, 48, 900, 624);

    /// <summary>The tick box alone.</summary>
    public static readonly ArtRect Checkbox = new(250, 500, 40, 40);

    /// <summary>The tick box with its sentence: the area a tap should toggle.</summary>
    public static readonly ArtRect CheckboxLine = new(240, 490, 780, 60);

    /// <summary>Left empty at the bottom right of the card for the OK button.</summary>
    public static readonly ArtRect OkButton = new(820, 576, 220, 68);

    /// <summary>The "Privacy policy" link text.</summary>
    public static readonly ArtRect PrivacyLink = new(250, 592, 190, 36);

    /// <summary>File names behind the "GameId" prefix.</summary>
    public const string SplashFile = "UserSplash.jpg";
    public const string ConsentUntickedFile = "ConsentS1.jpg";
    public const string ConsentTickedFile = "ConsentS2.jpg";

    /// <summary>The prefix of our own build.</summary>
    public const string GameIdPrefix = "busroute_";
}
