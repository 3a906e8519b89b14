using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>What the running drive has done so far for its record: barrier hits and coins picked up.</summary>
public static class RunTally
{
    static readonly HostLocal<int> s_hits = new(), s_coins = new();

    public static int Hits => s_hits.Value;
    public static int Coins => s_coins.Value;

    public static void Reset() { s_hits.Value = 0; s_coins.Value = 0; }
    public static void Hit() => s_hits.Value++;
    public static void Picked(int coins) => s_coins.Value += coins;
}
