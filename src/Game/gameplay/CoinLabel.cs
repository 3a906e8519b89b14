namespace BusRoute.Game.Gameplay;

/// <summary>The coin display's text, "$" and the balance, made anew only when the balance changes.</summary>
public sealed class CoinLabel
{
    int? _shown;
    string _text = "";

    public string Of(int coins)
    {
        if (coins != _shown) { _shown = coins; _text = "$" + coins; }
        return _text;
    }
}
