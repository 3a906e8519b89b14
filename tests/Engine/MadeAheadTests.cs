using BusRoute.Engine;
using BusRoute.Game.Scenes;
using Xunit;

namespace BusRoute.Tests.Engine;

/// <summary>What start-up makes ahead on other cores: all of the content, once each, and nothing that changes a drive.</summary>
public class MadeAheadTests
{
    [Fact]
    public void Content_made_ahead_is_every_picture_and_sound_once_with_the_music_first()
    {
        var order = GameScenes.ContentOrder();
        var made = order.Select(p => (p.IsSound ? "sound " : "art ") + p.Name).ToList();
        var all = Game.Fx.SoundBank.Names.Select(n => "sound " + n).Concat(Game.Content.Art.GameArt.Names.Select(n => "art " + n));
        Assert.Equal(all.OrderBy(n => n, StringComparer.Ordinal), made.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(Game.Fx.SoundBank.MusicNames.Select(n => "sound " + n), made.Take(Game.Fx.SoundBank.MusicNames.Count));
    }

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
            t.Join();
            Write(level, "here");
        });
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
