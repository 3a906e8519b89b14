/*
 * Checks how the hour of day changes a weather's sky, and which hour each level is played at.
 * DaySkyTests calls DaySky.At and SunDirection directly and compares colours and angles through
 * three small measures. LevelHoursTests checks the range and spacing of LevelHours, then starts
 * real career runs to see that the driving scene uses that hour and that the headlamps belong to
 * the driven bus.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;
using Xunit;

namespace BusRoute.Tests.Rendering;

public class DaySkyTests
{
    /// <summary>
    /// The direction points from the sun down to the ground, so Y is negated to get the height: (0,
    /// -1, 0) gives 90 degrees. It is normalised first because Asin needs a value from -1 to 1.
    /// </summary>
    static float Elevation(Vector3 sunDirection) => MathF.Asin(-Vector3.Normalize(sunDirection).Y) * MathUtil.Rad2Deg;
    /// <summary>
    /// Red less blue: (1, 0.6, 0.2) gives 0.8, and a bluish colour falls below 0. Only comparisons
    /// between two colours are made with it.
    /// </summary>
    static float Warmth(Rgba c) => c.R - c.B;
    /// <summary>
    /// Sum of the channel differences, 0 for equal colours; alpha is not counted.
    /// </summary>
    static float Gap(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Theory]
    // hour, lowest and highest elevation of the sun (degrees)
    [InlineData(13f, 57f, 58f)]     // midday: as high as it climbs
    [InlineData(10f, 40f, 52f)]
    [InlineData(7.5f, 15f, 25f)]    // early: low
    [InlineData(17.5f, 25f, 35f)]
    [InlineData(19.9f, 8f, 8.1f)]   // about to set: held at 8° so shadows stay on the town
    [InlineData(3f, 8f, 8.1f)]      // before sunrise too
    public void The_sun_climbs_to_midday_and_sinks_toward_evening(float hour, float lowest, float highest)
    {
        float el = Elevation(DaySky.SunDirection(hour));
        Assert.InRange(el, lowest, highest);
    }

    [Fact]
    public void Morning_and_evening_sun_stand_on_opposite_sides_of_the_town()
    {
        // 8 and 18 h both lie five hours from the 13 h midday. X has to change sign between them,
        // which makes the product negative.
        var morning = DaySky.SunDirection(8f);
        var evening = DaySky.SunDirection(18f);
        Assert.True(morning.X * evening.X < 0, $"morning {morning}, evening {evening}");
        // and at midday it stands between them, the same side as both in depth
        var noon = DaySky.SunDirection(13f);
        // X near 0 puts the midday sun between the two sides.
        Assert.True(MathF.Abs(noon.X) < 0.05f, $"noon {noon}");
    }

    [Theory]
    [InlineData("Sunny")]
    [InlineData("Rain")]
    [InlineData("Snow")]
    public void A_low_sun_warms_the_light_and_the_horizon_most_under_a_clear_sky(string weather)
    {
        var plain = SkyMaterial.ForWeather(weather)!;
        var early = DaySky.At(plain, 7f);
        var noon = DaySky.At(plain, 13f);
        Assert.True(Warmth(early.SunColor) > Warmth(noon.SunColor), "sun colour");
        Assert.True(Warmth(early.SkyHorizon) > Warmth(noon.SkyHorizon), "horizon");
        Assert.True(early.SunIntensity < noon.SunIntensity);
        // under clouds only a hint of it
        float shift = Warmth(early.SkyHorizon) - Warmth(noon.SkyHorizon);
        // The clear sky's change in warmth between the same two hours is the yardstick, and rain
        // or snow must stay under half of it. Sunny is left out below because it would be compared
        // with half of itself and fail.
        float clearShift = Warmth(DaySky.At(SkyMaterial.Sunny(), 7f).SkyHorizon) - Warmth(DaySky.At(SkyMaterial.Sunny(), 13f).SkyHorizon);
        if (weather != "Sunny") Assert.True(shift < clearShift * 0.5f, $"{weather}: {shift} against the clear sky's {clearShift}");
    }

    [Theory]
    [InlineData("Sunny", 7.5f)]
    [InlineData("Sunny", 13f)]
    [InlineData("Rain", 16.5f)]
    [InlineData("Snow", 9f)]
    public void The_fog_takes_the_horizons_colour_so_the_town_fades_into_the_sky(string weather, float hour)
    {
        var plain = SkyMaterial.ForWeather(weather)!;
        var lit = DaySky.At(plain, hour);
        // The lit fog must lie at least twice as near to the new horizon as the weather's own fog
        // did. The 1e-4 leaves room for rounding when that distance is already about zero.
        Assert.True(Gap(lit.FogColor, lit.SkyHorizon) <= Gap(plain.FogColor, lit.SkyHorizon) * 0.5f + 1e-4f);
    }

    [Fact]
    public void Night_keeps_its_moon_and_shows_the_last_dusk_only_early()
    {
        var night = SkyMaterial.Night();
        var dusk = DaySky.At(night, 21f);
        var late = DaySky.At(night, 22.5f);
        // The hour must not move the moon or change its strength, so these are compared exactly;
        // only the horizon may differ.
        Assert.Equal(night.SunDirection, dusk.SunDirection);
        Assert.Equal(night.SunIntensity, dusk.SunIntensity);
        Assert.True(Gap(dusk.SkyHorizon, night.SkyHorizon) > 0.1f, "afterglow at nine");
        Assert.True(Gap(late.SkyHorizon, night.SkyHorizon) < 0.01f, "none at half past ten");
        Assert.True(dusk.Headlights && dusk.Stars);
    }

    [Fact]
    public void The_weathers_own_sky_is_left_as_it_was()
    {
        var plain = SkyMaterial.Sunny();
        // At is given plain itself, so a copy taken beforehand is needed: without it a change made
        // in place would have nothing to be compared with.
        var before = plain.Clone();
        var lit = DaySky.At(plain, 7f);
        Assert.NotSame(plain, lit);
        Assert.Equal(before.SunDirection, plain.SunDirection);
        Assert.Equal(before.SkyHorizon, plain.SkyHorizon);
        Assert.Equal(before.FogColor, plain.FogColor);
    }

    [Theory]
    [InlineData("Sunny", 0f)]
    [InlineData("Rain", 1f)]
    [InlineData("Snow", 0.35f)]
    [InlineData("Night", 0f)]
    public void Roads_are_wet_in_the_rain_and_slushy_in_the_snow(string weather, float wetness)
    {
        Assert.Equal(wetness, SkyMaterial.ForWeather(weather)!.Wetness);
        // The wetness belongs to the weather and not to the hour, so it must come through At
        // unchanged.
        Assert.Equal(wetness, DaySky.At(SkyMaterial.ForWeather(weather)!, 9f).Wetness);
    }
}

/// <summary>
/// The hours levels are played at, and whether the driving scene follows them in its sky and its
/// headlamps.
/// </summary>
public class LevelHoursTests
{
    [Fact]
    public void Every_level_is_played_by_day_or_by_night_and_neighbours_differ()
    {
        // Problems are gathered and not asserted one by one, so a single failing run lists each
        // level that needs a look.
        var problems = new List<string>();
        for (int mode = 0; mode < ModeLevels.Modes; mode++)
            for (int level = 0; level < ModeLevels.CountOf(mode); level++)
                foreach (var weather in Weathers.Names)
                {
                    float h = LevelHours.Of(mode, level, weather);
                    bool night = weather == "Night";
                    // Night has a range of its own; the other weathers share the day's.
                    float lo = night ? LevelHours.FirstNight : LevelHours.FirstDay, hi = night ? LevelHours.LastNight : LevelHours.LastDay;
                    if (h < lo || h > hi) problems.Add($"mode {mode} level {level + 1} {weather}: {h} h outside {lo}–{hi}");
                    // Neighbours must be at least an hour apart: 9 and 10 h pass, 9 and 9.5 h do
                    // not. The first level has none before it, and night is exempt.
                    if (!night && level > 0 && MathF.Abs(h - LevelHours.Of(mode, level - 1, weather)) < 1f)
                        problems.Add($"mode {mode} level {level + 1} {weather}: within an hour of the level before");
                }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(2, "Sunny")]
    [InlineData(4, "Rain")]
    [InlineData(6, "Snow")]
    [InlineData(2, "Night")]
    public void The_driving_scene_is_lit_as_at_its_levels_hour(int level, string weather)
    {
        using var run = new CareerRun(level, weather: weather);
        var sky = SceneEnvironment.Current(run.Host);
        // Worked out with the same functions the tests above check, so this test is about the
        // scene using them with the right mode, level and weather, not about the colours
        // themselves.
        var expected = DaySky.At(SkyMaterial.ForWeather(weather)!, LevelHours.Of(0, level, weather));
        Assert.Equal(weather, sky.Kind);
        Assert.Equal(expected.SunDirection, sky.SunDirection);
        Assert.Equal(expected.SkyHorizon, sky.SkyHorizon);
        Assert.Equal(expected.FogColor, sky.FogColor);
        Assert.Equal(expected.Headlights, sky.Headlights);
        // The level the game has stored must be the one whose hour was expected, or the match
        // above would say little.
        Assert.Equal(run.Host.Prefs.GetInt(PrefKeys.Clevels), level);
    }

    [Fact]
    public void The_headlamps_light_the_road_ahead_of_the_driven_bus_whatever_camera_looks()
    {
        using var run = new CareerRun(2, weather: "Night");
        // Two frames run first, so the scene is going when the draw list is collected.
        run.Host.RunFrames(2, CareerRun.Dt);
        var list = new DrawList();
        list.Collect(run.Host, 16f / 9f);
        // Checked first because Assert.Same would also pass with null on both sides.
        Assert.NotNull(run.Sim.activeCar);
        Assert.Same(run.Sim.activeCar, list.HeadlightsOf);
        // with no camera following it (a stop's own camera looks on) the driven bus still lights the road
        foreach (var follow in run.Host.CurrentScene!.FindComponents<FollowCamera>()) follow.Target = null;
        // No frame runs after the targets are cleared, so no camera can take the bus up again. The
        // same list is collected a second time and has to drop its old Focus, yet still find the
        // bus for the headlamps.
        list.Collect(run.Host, 16f / 9f);
        Assert.Null(list.Focus);
        Assert.Same(run.Sim.activeCar, list.HeadlightsOf);
    }
}
