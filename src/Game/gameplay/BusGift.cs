using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

/// <summary>The bus offered as a gift once the balance reaches its price: the garage's third bus, at its garage price.</summary>
public static class BusGift
{
    /// <summary>Its index in the garage (and in the driving scene's buses).</summary>
    public const int Bus = 2;

    /// <summary>The coins it costs, as the garage prices it.</summary>
    public static int Price => BusModels.Styles[Bus].Price;
}
