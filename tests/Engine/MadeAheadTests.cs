/*
 * Checks the order in which content is made ahead, and the muted logging used for quiet work. The
 * order becomes a list of strings with an "art " or "sound " prefix, which keeps a picture and a
 * sound of the same name apart, and the rules are then read off as positions in that list. The
 * logging test captures the log and writes one message from a thread started inside Log.Quietly,
 * one directly inside it and one after it.
 */
using BusRoute.Engine;
using BusRoute.Game.Scenes;
using Xunit;

namespace BusRoute.Tests.Engine;

/// <summary>What start-up makes ahead on other cores: all of the content, once each, and nothing that changes a drive.</summary>
public class MadeAheadTests
{
    /// <summary>
    /// The last two rows, -1 and 4, match no portrait of their own and fall back to Driver0.
    /// </summary>
    [Theory]
    [InlineData(0, "Driver0")]
    [InlineData(2, "Driver2")]
    [InlineData(3, "Driver3")]
    [InlineData(-1, "Driver0")]
    [InlineData(4, "Driver0")]
    public void Content_made_ahead_is_every_picture_and_sound_once_the_menus_own_first_the_other_portraits_after_the_music(int shownDriver, string first)
    {
        var order = GameScenes.ContentOrder(shownDriver);
        var made = order.Select(p => (p.IsSound ? "sound " : "art ") + p.Name).ToList();
        var all = Game.Fx.SoundBank.Names.Select(n => "sound " + n).Concat(Game.Content.Art.GameArt.Names.Select(n => "art " + n));
        // Both sides are sorted, so this finds missing, extra or repeated names and says nothing
        // about order.
        Assert.Equal(all.OrderBy(n => n, StringComparer.Ordinal), made.OrderBy(n => n, StringComparer.Ordinal));

        // the player's portrait, then the slow pictures, then every other picture of the menus before any sound
        Assert.Equal("art " + first, made[0]);
        var slow = Game.Content.Art.GameArt.SlowNames;
        Assert.Equal(slow.Select(n => "art " + n), made.Skip(1).Take(slow.Count));
        // The music has to be one unbroken run from the first sound on: with the first sound at 10
        // and three tracks, lastMusic below is 12.
        int firstSound = made.FindIndex(m => m.StartsWith("sound "));
        Assert.Equal(Game.Fx.SoundBank.MusicNames.Select(n => "sound " + n), made.Skip(firstSound).Take(Game.Fx.SoundBank.MusicNames.Count));
        Assert.All(made.Take(firstSound), m => Assert.True(m.StartsWith("art ") && !IsOtherPortrait(m, first), $"{m} comes before the music"));
        int lastMusic = firstSound + Game.Fx.SoundBank.MusicNames.Count - 1;
        Assert.All(Game.Content.Art.GameArt.DriverNames.Where(d => d != first),
            d => Assert.True(made.IndexOf("art " + d) > lastMusic, $"{d} is made before the music"));
    }

    /// <summary>
    /// DriverNames carry no prefix while the made list does, so "art " is added before comparing.
    /// </summary>
    static bool IsOtherPortrait(string made, string shown) =>
        Game.Content.Art.GameArt.DriverNames.Any(d => d != shown && made == "art " + d);

    [Theory]
    [InlineData("info", false)]
    [InlineData("warning", true)]
    [InlineData("error", true)]
    public void Work_done_quietly_keeps_only_its_warnings_and_errors(string level, bool kept)
    {
        using var log = Log.Capture();
        Log.Quietly(() =>
        {
            // a thread the quiet work starts is quiet too
            var t = new Thread(() => Write(level, "ahead"));
            t.Start();
            // Waiting here makes the thread write while the quiet work is still running.
            t.Join();
            Write(level, "here");
        });
        // Info is the level dropped inside, so seeing this line proves that the quiet ends with
        // the call.
        Write("info", "after");
        Assert.Equal(kept, log.Lines.Any(l => l.EndsWith(" ahead")));
        Assert.Equal(kept, log.Lines.Any(l => l.EndsWith(" here")));
        Assert.Contains(log.Lines, l => l.EndsWith(" after"));
    }

    static void Write(string level, string message)
    {
        if (level == "info") Log.Info(message);
        else if (level == "warning") Log.Warn(message);
        else Log.Error(message);
    }
}
