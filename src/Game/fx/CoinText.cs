using System.Globalization;

namespace BusRoute.Game.Fx;

/// <summary>
/// How money reads, in one place. The game's own form is the plain number beside the coin icon
/// ("550"), "550 coins" in a sentence; the garage and the driving HUD keep their own forms.
/// </summary>
public static class CoinText
{
    /// <summary>The game's form: menus, level screen, win and fail panels, daily reward, settings.</summary>
    public static string Amount(int coins) => NumberText.Of(coins);

    /// <summary>An amount inside a sentence: "500 coins", "1 coin".</summary>
    public static string Coins(int coins) => Amount(coins) + (coins == 1 ? " coin" : " coins");

    /// <summary>The driving HUD's balance: "$550".</summary>
    public static string Hud(int coins) => "$" + Amount(coins);

    /// <summary>The garage's balance: "$ 550".</summary>
    public static string GarageBalance(int coins) => "$ " + Amount(coins);

    /// <summary>A price in the garage: "$4000", "$0".</summary>
    public static string Price(int coins) => "$" + Amount(coins);
}
