namespace BusRoute.Engine;

/// <summary>
/// The text of a clock on screen (a countdown, the time to the next reward), made anew only when the
/// whole second it shows changes: one small string a second instead of one each frame.
/// </summary>
public sealed class ClockText
{
    readonly Func<int, string> _format;
    int _shown = int.MinValue;
    string _text = "";

    public ClockText(Func<int, string> format) => _format = format;

    /// <summary>The text for <paramref name="seconds"/>.</summary>
    public string Of(int seconds)
    {
        if (seconds == _shown) return _text;
        _shown = seconds;
        _text = _format(seconds);
        return _text;
    }
}
