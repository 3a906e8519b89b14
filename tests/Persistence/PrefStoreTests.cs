/*
 * Pins down the normal behaviour of PrefStore: typed values under string keys, kept in memory or
 * in a folder. The round trip tests write through one store, dispose or flush it, and read through
 * a second one on the same folder, since the first would answer from memory. The InMemory tests
 * cover rules that need no disk, such as defaults, type mismatches and addition that stops at the
 * int limits. The others look at the files themselves and at folders that cannot be written.
 */
using System.Text.Json;
using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

public class PrefStoreTests
{
    public static TheoryData<int> Ints => new() { 0, 1, -1, 50, int.MaxValue, int.MinValue };

    /// <summary>
    /// Values that a careless text form would damage: 0.1f and 0.3f are not exact in binary, -0f
    /// differs from 0f only in its sign bit, and NaN and the infinities cannot be written as JSON
    /// numbers.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, 0.1f, 0.3f, -2.5f, 123456789f, 1e10f, 1e-10f,
        float.MaxValue, float.MinValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Includes text that must be escaped in JSON, characters outside the basic plane, and a string
    /// that itself looks like a typed value but has to come back as plain text.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "", "Ann", "two\nlines\r\nand a tab\t", "quotes \" and 'single' and \\ backslash",
        "emoji 😀🚌 and é ü ß 中文", "\u0000 nul and \u001f control", "{\"int\": 5}", "</script>&<>",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_survives_a_new_store_on_the_same_folder(int value)
    {
        using var dir = new PrefTestFolder();
        // Disposing the store writes the pending value, so no Flush is needed before the next
        // store opens.
        using (var first = new PrefStore(dir.Path)) first.SetInt("Coins", value);
        // The default differs from the values in the table; with the usual default of 0, losing
        // the row 0 would go unnoticed.
        Assert.Equal(value, new PrefStore(dir.Path).GetInt("Coins", 12345));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_survives_bit_for_bit(float value)
    {
        using var dir = new PrefTestFolder();
        using (var first = new PrefStore(dir.Path)) first.SetFloat("MusicVolume", value);
        float back = new PrefStore(dir.Path).GetFloat("MusicVolume", 42f);
        // Compares bits because -0f == 0f is true as numbers, which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        Assert.Empty(dir.CorruptFiles());
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void String_survives_exactly(string value)
    {
        using var dir = new PrefTestFolder();
        using (var first = new PrefStore(dir.Path)) first.SetString("PlayerName", value);
        Assert.Equal(value, new PrefStore(dir.Path).GetString("PlayerName", "default"));
    }

    [Fact]
    public void Broken_text_in_values_and_keys_reads_the_same_before_and_after_a_restart()
    {
        using var dir = new PrefTestFolder();
        using var store = new PrefStore(dir.Path);
        // A lone surrogate has no UTF-8 form. The replacement must already show in the running
        // store, before anything is written, or the value would change at the next start.
        store.SetString("PlayerName", "A\uD800B");
        store.SetInt("Odd\uDC00Key", 3);
        Assert.Equal("A\uFFFDB", store.GetString("PlayerName"));
        Assert.True(store.Flush());

        var next = new PrefStore(dir.Path);
        Assert.Equal("A\uFFFDB", next.GetString("PlayerName"));
        // The lookup uses the broken spelling again, so reading must treat a key the same way as
        // writing does.
        Assert.Equal(3, next.GetInt("Odd\uDC00Key"));
        Assert.Equal(3, store.GetInt("Odd\uDC00Key"));
    }

    [Fact]
    public void Many_keys_of_all_types_come_back_together_and_keys_are_case_sensitive()
    {
        using var dir = new PrefTestFolder();
        var first = new PrefStore(dir.Path);
        first.SetInt("Coins", 50);
        first.SetInt("coins", 7);
        first.SetFloat("MusicVolume", 0.25f);
        first.SetString("PlayerName", "Ann");
        first.SetInt("Coins", 250);
        first.Dispose();

        var second = new PrefStore(dir.Path);
        // Ordinal order puts capitals before small letters, which is why coins comes last.
        Assert.Equal(new[] { "Coins", "MusicVolume", "PlayerName", "coins" }, second.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(250, second.GetInt("Coins"));
        Assert.Equal(7, second.GetInt("coins"));
        Assert.Equal(0.25f, second.GetFloat("MusicVolume"));
        Assert.Equal("Ann", second.GetString("PlayerName"));
        Assert.False(second.HasKey("COINS"));
    }

    /// <summary>
    /// The sum is held within the int range instead of wrapping. In the second row 2147483547 + 200
    /// would be 2147483747, 100 past the maximum, so the result is 2147483647. The last row mixes
    /// the two extremes, but their sum of -1 fits and must come out exactly.
    /// </summary>
    [Theory]
    [InlineData(50, 200, 250)]
    [InlineData(int.MaxValue - 100, 200, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue + 5, -4000, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    public void Adding_to_a_counter_stops_at_the_ends_of_the_int_range(int start, int delta, int expected)
    {
        var store = PrefStore.InMemory();
        store.SetInt("Coins", start);
        Assert.Equal(expected, store.AddInt("Coins", delta));
        Assert.Equal(expected, store.GetInt("Coins"));
        Assert.Equal(delta, PrefStore.InMemory().AddInt("Fresh", delta)); // an absent key counts from 0
    }

    [Fact]
    public void Absent_keys_read_as_the_default_given_or_zero_and_empty()
    {
        var store = PrefStore.InMemory();
        Assert.Null(store.FilePath);
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(0f, store.GetFloat("MusicVolume"));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal(9, store.GetInt("Coins", 9));
        Assert.Equal(0.5f, store.GetFloat("MusicVolume", 0.5f));
        Assert.Equal("x", store.GetString("PlayerName", "x"));
        // The reads above must not create the key, not even those that passed a default.
        Assert.False(store.HasKey("Coins"));
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Reading_with_another_type_gives_the_default()
    {
        var store = PrefStore.InMemory();
        store.SetInt("Coins", 50);
        store.SetFloat("MusicVolume", 1f);
        store.SetString("PlayerName", "Ann");

        // A value of another type reads like an absent one. Nothing is converted, even where 50 as
        // a float or 1f as an int would be exact.
        Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        Assert.Equal("d", store.GetString("Coins", "d"));
        Assert.Equal(-1, store.GetInt("MusicVolume", -1));
        Assert.Equal("d", store.GetString("MusicVolume", "d"));
        Assert.Equal(-1, store.GetInt("PlayerName", -1));
        Assert.Equal(-1f, store.GetFloat("PlayerName", -1f));
        // The key still exists, so a true HasKey does not promise that a given getter will find a
        // value.
        Assert.True(store.HasKey("Coins"));

        // a later write of another type replaces the value
        store.SetString("Coins", "many");
        Assert.Equal("many", store.GetString("Coins"));
        Assert.Equal(0, store.GetInt("Coins"));
    }

    [Fact]
    public void File_holds_one_typed_member_per_key()
    {
        using var dir = new PrefTestFolder();
        var store = new PrefStore(dir.Path);
        store.SetInt("Coins", 50);
        store.SetFloat("MusicVolume", 1f);
        store.SetFloat("SoundVolume", 0.1f);
        store.SetString("PlayerName", "Ann");
        Assert.True(store.Flush());

        // Parses with JsonDocument so that the layout is checked independently of the store's own
        // reader.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.PrefsFile));
        var members = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(new[] { "Coins", "MusicVolume", "PlayerName", "SoundVolume" }, members.Keys.Order(StringComparer.Ordinal));

        (string type, string raw) Typed(string key)
        {
            var only = Assert.Single(members[key].EnumerateObject());
            // Raw text is returned because parsed numbers would not tell 1.0 from 1, and the file
            // is expected to say 1.0 for a float.
            return (only.Name, only.Value.GetRawText());
        }
        Assert.Equal(("int", "50"), Typed("Coins"));
        Assert.Equal(("float", "1.0"), Typed("MusicVolume"));
        Assert.Equal(("float", "0.1"), Typed("SoundVolume"));
        Assert.Equal(("string", "\"Ann\""), Typed("PlayerName"));
    }

    [Fact]
    public void Each_flushed_write_keeps_the_previous_file_as_the_backup()
    {
        using var dir = new PrefTestFolder();
        using var store = new PrefStore(dir.Path);
        store.SetInt("Coins", 1);
        Assert.True(store.Flush());
        // The first write had no earlier file to keep.
        Assert.False(File.Exists(dir.BackupFile));
        store.SetInt("Coins", 2);
        Assert.True(store.Flush());
        store.SetInt("Coins", 2); // unchanged: nothing to write, the backup still holds the value before
        Assert.True(store.Saved);
        Assert.True(store.Flush());

        Assert.Equal(2, ReadInt(dir.PrefsFile, "Coins"));
        Assert.Equal(1, ReadInt(dir.BackupFile, "Coins"));
        // The listing must match exactly, so a temporary file left behind by either write would
        // fail here.
        Assert.Equal(new[] { dir.PrefsFile, dir.BackupFile }, Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_write_are_removed_only_when_old()
    {
        using var dir = new PrefTestFolder();
        string old = dir.PrefsFile + ".0123abcd.tmp";
        string fresh = dir.PrefsFile + ".4567ef01.tmp";
        File.WriteAllText(old, "{\"Coins\": {\"in");
        File.WriteAllText(fresh, "{\"Coins\": {\"in");
        // Age is judged by the last write time: the file moved back an hour is removed, while the
        // one just written stays.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        // The constructor does the clean-up, so the instance itself is not needed.
        new PrefStore(dir.Path);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_game_going_in_memory_with_one_log_line()
    {
        using var dir = new PrefTestFolder();
        // No folder can be created beneath a plain file, so this blocks writing without touching
        // permissions.
        string blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        string dataDir = Path.Combine(blocker, "busroute");

        var store = new PrefStore(dataDir);
        for (int i = 1; i <= 5; i++) store.SetInt("Coins", i * 100);
        store.SetString("PlayerName", "Ann");

        Assert.Equal(500, store.GetInt("Coins"));
        Assert.Equal("Ann", store.GetString("PlayerName"));
        // Six changes were made, yet only one warning is logged.
        string line = Assert.Single(dir.LogLines());
        Assert.Contains(" warn ", line);
    }

    [Fact]
    public void A_folder_that_appears_later_gets_the_next_write()
    {
        using var dir = new PrefTestFolder();
        string blocker = Path.Combine(dir.Path, "later");
        File.WriteAllText(blocker, "");
        // Here the data folder path is itself taken by a file, so the store opens but cannot
        // write.
        using var store = new PrefStore(blocker);
        store.SetInt("Coins", 10);
        Assert.False(store.Flush());

        // Removes the obstacle without creating the folder; the store has to do that itself at its
        // next write.
        File.Delete(blocker);
        store.SetInt("Coins", 20);
        Assert.True(store.Flush());

        Assert.Equal(20, new PrefStore(blocker).GetInt("Coins"));
    }

    [Fact]
    public void Two_threads_writing_lose_nothing()
    {
        using var dir = new PrefTestFolder();
        var store = new PrefStore(dir.Path);
        // The threads use separate keys, so nothing they write overwrites the other's value and a
        // missing key means a lost update.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 150; i++)
            {
                store.SetInt($"T{t}-{i}", i);
                store.SetString($"T{t}-last", i.ToString());
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Runs after both threads have ended, so the final write holds all their changes.
        store.Dispose();

        var reloaded = new PrefStore(dir.Path);
        // Each thread leaves 150 numbered keys and one last key, which makes 302.
        Assert.Equal(2 * 150 + 2, reloaded.Keys.Count);
        for (int t = 0; t < 2; t++)
        {
            Assert.Equal(149, reloaded.GetInt($"T{t}-149"));
            Assert.Equal("149", reloaded.GetString($"T{t}-last"));
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// Reads the file without opening a PrefStore, which could recover from the backup or move
    /// files and so change what is being checked. Throws if the key is absent or is not stored as
    /// an int.
    /// </summary>
    static int ReadInt(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty(key).GetProperty("int").GetInt32();
    }
}
