/*
 * Exercises PrefStore against real folders on disk, covering a file that is absent, one around the
 * size limits, and a path where nothing can be written. Each test arranges the disk before it
 * creates the store. It then compares what the store returns with what is left behind: log lines,
 * files set aside, and the notice for the player. Where a write cannot land, Flush must return
 * false while the value that was set stays readable from memory.
 */
using System.Text;
using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>The store at its edges: a missing file with a backup, the size limits, a folder it cannot use, a flush that cannot land.</summary>
public class PrefStoreLimitsTests
{
    [Fact]
    public void A_missing_file_is_taken_from_the_backup_which_stays_until_the_values_are_written_back()
    {
        using var dir = new PrefTestFolder();
        const string backup = "{\"Coins\": {\"int\": 750}, \"PlayerName\": {\"string\": \"Ann\"}}";
        File.WriteAllText(dir.BackupFile, backup);

        using var store = new PrefStore(dir.Path);

        Assert.Equal(750, store.GetInt("Coins"));
        Assert.Equal("Ann", store.GetString("PlayerName"));
        string line = Assert.Single(dir.LogLines());
        Assert.Contains("is missing; restored the settings from prefs.json.bak", line);
        Assert.True(store.Flush());
        // The first store is still open here, so the second can only get 750 from disk, not from
        // the first one's memory.
        Assert.Equal(750, new PrefStore(dir.Path).GetInt("Coins"));
        Assert.Empty(dir.CorruptFiles());
    }

    /// <summary>A store padded with blanks to the given size around each limit.</summary>
    [Theory]
    [InlineData(PrefStore.LargeFileBytes, true, false)]
    [InlineData(PrefStore.LargeFileBytes + 1, true, true)]
    [InlineData(PrefStore.MaxFileBytes, true, true)]
    [InlineData(PrefStore.MaxFileBytes + 1, false, false)]
    public void Files_up_to_the_size_limit_are_read_and_a_larger_one_is_kept_aside(long size, bool read, bool toldLarge)
    {
        using var dir = new PrefTestFolder();
        // These are 22 bytes of valid JSON. Blanks after them are still valid JSON, so size is the
        // only thing that differs between the cases.
        byte[] store = Encoding.UTF8.GetBytes("{\"Coins\": {\"int\": 42}}");
        using (var f = new FileStream(dir.PrefsFile, FileMode.Create))
        {
            f.Write(store);
            var blanks = new byte[1 << 20];
            Array.Fill(blanks, (byte)' ');
            // The last chunk is cut to what is left: 2.5 MiB goes out as 1, 1 and 0.5 MiB, after
            // which left is negative and the loop ends.
            for (long left = size - store.Length; left > 0; left -= blanks.Length) f.Write(blanks, 0, (int)Math.Min(left, blanks.Length));
        }
        // Padding that was off by one byte would put a case on the wrong side of its limit, so the
        // length is checked first.
        Assert.Equal(size, new FileInfo(dir.PrefsFile).Length);

        using var opened = new PrefStore(dir.Path);

        Assert.Equal(read ? 42 : 0, opened.GetInt("Coins"));
        Assert.Equal(read ? 0 : 1, dir.CorruptFiles().Length);
        Assert.Equal(toldLarge, dir.LogLines().Any(l => l.Contains("unusually large", StringComparison.Ordinal)));
        // Single() is evaluated only for the refused file, where exactly one file was set aside.
        Assert.Equal(read ? null : PrefStore.KeptAsideNotice(Path.GetFileName(dir.CorruptFiles().Single())), opened.TakeNotice());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_the_values_in_memory_flushes_false_and_tells_the_player_once()
    {
        using var dir = new PrefTestFolder();
        string blocker = Path.Combine(dir.Path, "a-file");
        // No folder can be created beneath an ordinary file, so the store's path is impossible to
        // make.
        File.WriteAllText(blocker, "");

        using var store = new PrefStore(Path.Combine(blocker, "busroute"));
        store.SetInt("Coins", 300);

        Assert.False(store.Flush(500));
        Assert.Equal(300, store.GetInt("Coins"));
        Assert.Equal(PrefStore.CannotSaveNotice, store.TakeNotice());
        // Taking the notice also clears it, so a second call gets null.
        Assert.Null(store.TakeNotice());
        Assert.Equal("", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_store_whose_file_is_a_folder_is_left_alone_and_never_flushes()
    {
        using var dir = new PrefTestFolder();
        Directory.CreateDirectory(dir.PrefsFile);

        using var store = new PrefStore(dir.Path);
        store.SetInt("Coins", 5);

        Assert.False(store.Flush(500));
        Assert.True(Directory.Exists(dir.PrefsFile));
        Assert.Equal(5, store.GetInt("Coins"));
    }

    [Fact]
    public void A_flush_after_the_folder_went_away_is_false_and_true_again_once_it_is_back()
    {
        using var dir = new PrefTestFolder();
        string data = Path.Combine(dir.Path, "busroute");
        using var store = new PrefStore(data);
        store.SetInt("Coins", 1);
        Assert.True(store.Flush());

        Directory.Delete(data, recursive: true);
        // A plain file at the folder's path keeps the folder from simply being made again.
        File.WriteAllText(data, "in the way");
        store.SetInt("Coins", 2);
        Assert.False(store.Flush(1000));

        File.Delete(data);
        Directory.CreateDirectory(data);
        // Each stage sets a different number, so reading 3 at the end shows that this last write
        // landed.
        store.SetInt("Coins", 3);
        Assert.True(store.Flush());
        Assert.Equal(3, new PrefStore(data).GetInt("Coins"));
    }
}
