using System.Diagnostics;
using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

public class DataFolderLockTests
{
    [Fact]
    public void A_held_folder_refuses_a_second_lock_until_the_first_lets_go()
    {
        using var dir = new PrefTestFolder();
        var first = DataFolderLock.TryTake(dir.Path);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryTake(dir.Path));
        first!.Dispose();
        // the file stays behind and means nothing
        Assert.True(File.Exists(Path.Combine(dir.Path, DataFolderLock.FileName)));
        using var again = DataFolderLock.TryTake(dir.Path);
        Assert.NotNull(again);
    }

    [SkippableFact]
    public void A_lock_left_by_a_killed_game_never_blocks_the_next_start()
    {
        Skip.If(!File.Exists("/usr/bin/flock"), "no flock here");
        using var dir = new PrefTestFolder();
        string path = Path.Combine(dir.Path, DataFolderLock.FileName);
        File.WriteAllText(path, "");
        // another process holds the lock the way the game does, then dies without a word
        // (one process: the shell takes the lock on its own descriptor, then becomes the sleep)
        using var holder = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", "exec 9>>\"$0\"; /usr/bin/flock -x 9; exec sleep 60", path }))!;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DataFolderLock.TryTake(dir.Path) is { } early)
        {
            early.Dispose();
            Assert.True(DateTime.UtcNow < until, "the holder never took the lock");
            Thread.Sleep(20);
        }
        holder.Kill();
        holder.WaitForExit();

        using var next = DataFolderLock.TryTake(dir.Path);
        Assert.NotNull(next);
    }
}
