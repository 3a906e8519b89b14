/*
 * Checks what settles the size of the 3D picture: the stored choice applied to the host's render
 * settings, the pixel count worked out from window and scale, and the automatic mode that moves
 * its scale by frame time. The tests of the automatic mode share Run, which feeds equal frames to
 * one AutoResolution; that object carries its history from call to call, so the order of the runs
 * matters. Stretches that must end on a decision are counted in the class's own Window and
 * FirstWait and follow those constants.
 */
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Tests.Rendering;

/// <summary>The 3D resolution scale: the player's choice as the renderer gets it, and the automatic mode holding a frame rate.</summary>
public class ResolutionScaleTests
{
    [Theory]
    [InlineData(null, 1f, false)]   // never chosen: full
    [InlineData(0, 1f, false)]
    [InlineData(1, 0.5f, false)]
    [InlineData(2, 1f, true)]
    [InlineData(7, 1f, false)]      // a store from another version: full, not a crash
    [InlineData(-1, 1f, false)]
    public void The_stored_choice_reaches_the_render_settings(int? stored, float scale, bool auto)
    {
        using var host = new GameHost(new HostOptions());
        // Both settings start at values Apply has to replace: auto is the opposite of what is
        // expected and 0.75 is no row's scale, so an Apply that did nothing would fail.
        host.Render.AutoResolution = !auto;
        host.Render.ResolutionScale = 0.75f;
        if (stored is int s) host.Prefs.SetInt(PrefKeys.RenderScale, s);
        RenderScaleChoice.Apply(host);
        Assert.Equal(auto, host.Render.AutoResolution);
        if (!auto) Assert.Equal(scale, host.Render.ResolutionScale);
    }

    /// <summary>
    /// Half of 721 is 360.5 and must give 361, so a half pixel counts as a whole one.
    /// </summary>
    [Theory]
    [InlineData(1280, 1f, 1280)]
    [InlineData(1280, 0.5f, 640)]
    [InlineData(721, 0.5f, 361)]
    [InlineData(1280, 0.1f, 640)]   // held at half
    [InlineData(1280, 3f, 1280)]    // and at full
    [InlineData(1, 0.5f, 1)]        // never an empty picture
    public void The_target_is_the_window_times_the_scale_within_its_range(int window, float scale, int pixels) =>
        Assert.Equal(pixels, ResolutionScale.Pixels(window, scale));

    /// <summary>Feeds frames of a fixed time; returns the scale after them.</summary>
    static float Run(AutoResolution a, int frames, float ms, int fps = 60)
    {
        float s = a.Scale;
        // Note takes seconds, so 25 ms goes in as 0.025; at 60 fps a frame has about 16.7 ms.
        for (int i = 0; i < frames; i++) s = a.Note(ms / 1000f, fps);
        return s;
    }

    [Fact]
    public void Slow_frames_lower_the_scale_step_by_step_down_to_half_and_no_further()
    {
        var a = new AutoResolution();
        Assert.Equal(1f - AutoResolution.Step, Run(a, AutoResolution.Window, 25f), 3);
        float last = a.Scale;
        for (int i = 0; i < 20; i++)
        {
            float now = Run(a, AutoResolution.Window, 25f);
            Assert.True(now <= last && now >= ResolutionScale.Min, $"stretch {i}: {last} to {now}");
            last = now;
        }
        Assert.Equal(ResolutionScale.Min, last, 3);
    }

    [Fact]
    public void Frames_at_the_rate_keep_the_scale_and_frames_a_hair_slower_are_not_slow()
    {
        var a = new AutoResolution();
        Assert.Equal(1f, Run(a, 600, 1000f / 60));
        // 5 % over is 17.5 ms a frame, which still has to count as on time.
        Assert.Equal(1f, Run(a, 600, 1000f / 60 * 1.05f));
    }

    [Fact]
    public void After_a_drop_the_scale_comes_back_only_after_a_calm_stretch()
    {
        var a = new AutoResolution();
        Run(a, AutoResolution.Window * 4, 30f);
        float low = a.Scale;
        // One Window short of the wait nothing may move yet; the next Window completes it and
        // gives back a single Step.
        Assert.Equal(low, Run(a, AutoResolution.FirstWait - AutoResolution.Window, 16f), 3);
        Assert.Equal(low + AutoResolution.Step, Run(a, AutoResolution.Window, 16f), 3);
    }

    [Fact]
    public void A_raise_that_brings_slow_frames_back_makes_the_next_try_wait_twice_as_long()
    {
        var a = new AutoResolution();
        Run(a, AutoResolution.Window * 4, 30f);
        Run(a, AutoResolution.FirstWait, 16f);      // raised
        float raised = a.Scale;
        Run(a, AutoResolution.Window, 30f);         // too slow at once: down again
        float back = a.Scale;
        Assert.True(back < raised);
        Assert.Equal(back, Run(a, AutoResolution.FirstWait * 2 - AutoResolution.Window, 16f), 3);
        Assert.Equal(back + AutoResolution.Step, Run(a, AutoResolution.Window, 16f), 3);
    }

    [Fact]
    public void A_reset_starts_from_full_and_no_target_leaves_the_scale_alone()
    {
        var a = new AutoResolution();
        Run(a, AutoResolution.Window * 3, 30f);
        Assert.Equal(a.Scale, Run(a, 300, 100f, fps: 0));
        a.Reset();
        Assert.Equal(1f, a.Scale);
    }
}
