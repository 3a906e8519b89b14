using BusRoute.Game.Fx;

namespace BusRoute.Game.Gameplay;

/// <summary>The coin display's text, as the HUD shows it, made anew only when the balance changes.</summary>
public sealed class CoinLabel
{
    int? _shown;
    string _text = "";

    public string Of(int coins)
    {
        if (coins != _shown) { _shown = coins; _text = CoinText.Hud(coins); }
        return _text;
    }
}
