/*
 * Loads a one-scene catalog whose build callback fills Layout, so Layout is set only once
 * LoadScene has run in the constructor. Tests share the one host and should leave the town
 * unchanged; disposal ends it.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Tests.City;

/// <summary>One town built into a loaded scene, shared by the town tests.</summary>
public sealed class CityFixture : IDisposable
{
    public GameHost Host { get; }
    public CityLayout Layout { get; private set; } = null!;
    public Scene Scene => Host.CurrentScene!;

    public CityFixture()
    {
        Log.ToStandardError = false;
        var cat = new SceneCatalog().Add("Town", s => Layout = CityBuilder.Build(s, 1));
        Host = new GameHost(new HostOptions { Catalog = cat, Seed = 3 });
        Host.LoadScene("Town");
    }

    public void Dispose() => Host.Dispose();
}
