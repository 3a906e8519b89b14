using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Ads;

/// <summary>Records the build's prefix of the splash and consent picture files in the store.</summary>
public sealed class GameId : Behaviour
{
    public string gameid = "";

    protected override void OnCreate()
    {
        Log.Info(gameid);
        Prefs.SetString(PrefKeys.GameId, gameid ?? "");
    }
}
