using System.Globalization;

namespace BusRoute.Game.Fx;

/// <summary>Texts of small whole numbers, made once, so readouts that change every frame make no garbage.</summary>
public static class NumberText
{
    const int Cached = 10000;
    static readonly string?[] Texts = new string?[Cached];

    public static string Of(int n) =>
        n >= 0 && n < Cached ? Texts[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
