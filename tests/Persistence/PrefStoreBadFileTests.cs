using System.Text;
using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

public class PrefStoreBadFileTests
{
    /// <summary>
    /// No bad row contains 750, and an absent int reads as 0, so finding 750 can only mean that the
    /// backup was used.
    /// </summary>
    const string GoodBackup = "{\"Coins\": {\"int\": 750}, \"PlayerName\": {\"string\": \"Ann\"}}";

    /// <summary>
    /// The label names the case in failure messages; the second value is the whole file text. The
    /// rows move from text that is not JSON, through valid JSON of the wrong shape, to typed
    /// members whose value does not fit: 4294967296 is 2 to the power 32, far past the int maximum
    /// of 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not JSON", "Coins=50" },
        { "empty", "" },
        { "only blanks", " \n\t " },
        { "cut short", "{\"Coins\": {\"int\": 5" },
        { "trailing comma", "{\"Coins\": {\"int\": 5},}" },
        { "top level array", "[{\"Coins\": {\"int\": 5}}]" },
        { "top level number", "50" },
        { "top level null", "null" },
        { "untyped value", "{\"Coins\": 50}" },
        { "null value", "{\"Coins\": null}" },
        { "int holding text", "{\"Coins\": {\"int\": \"x\"}}" },
        { "int holding a fraction", "{\"Coins\": {\"int\": 1.5}}" },
        { "int out of range", "{\"Coins\": {\"int\": 4294967296}}" },
        { "float holding text", "{\"MusicVolume\": {\"float\": \"loud\"}}" },
        { "string holding a number", "{\"PlayerName\": {\"string\": 5}}" },
        { "unknown type", "{\"Sound\": {\"bool\": true}}" },
        { "two types at once", "{\"Coins\": {\"int\": 1, \"float\": 1.0}}" },
        { "no type", "{\"Coins\": {}}" },
        { "one good member, one bad", "{\"Coins\": {\"int\": 5}, \"Bike\": {\"int\": []}}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_is_kept_aside_and_the_game_starts_from_defaults(string what, string content)
    {
        using var dir = new PrefTestFolder();
        File.WriteAllText(dir.PrefsFile, content);

        var store = new PrefStore(dir.Path);

        // A file counts as a whole or not at all: in the last row the good Coins member is dropped
        // along with the bad Bike.
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(dir.PrefsFile), what);
        string kept = Assert.Single(dir.CorruptFiles());
        Assert.Equal(content, File.ReadAllText(kept));
        string line = Assert.Single(dir.LogLines());
        Assert.Contains(" warn ", line);
        Assert.Contains(Path.GetFileName(kept), line);

        // the game goes on writing a good file
        store.SetInt("Coins", 50);
        Assert.True(store.Flush());
        Assert.Equal(50, new PrefStore(dir.Path).GetInt("Coins"));
        Assert.Single(dir.CorruptFiles());
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_with_a_good_backup_restores_the_backup_for_good(string what, string content)
    {
        using var dir = new PrefTestFolder();
        File.WriteAllText(dir.PrefsFile, content);
        File.WriteAllText(dir.BackupFile, GoodBackup);

        var store = new PrefStore(dir.Path);

        Assert.Equal(750, store.GetInt("Coins"));
        Assert.Equal("Ann", store.GetString("PlayerName"));
        Assert.True(store.Flush());
        Assert.Equal(content, File.ReadAllText(Assert.Single(dir.CorruptFiles())));
        string line = Assert.Single(dir.LogLines());
        Assert.Contains(".bak", line);

        // restored values are written back: the next start finds them without any change in between
        var next = new PrefStore(dir.Path);
        Assert.Equal(750, next.GetInt("Coins"));
        Assert.Equal("Ann", next.GetString("PlayerName"));
        // Still one set-aside file and one log line after a second start, so that start read a
        // good main file and did not recover again.
        Assert.Single(dir.CorruptFiles());
        Assert.Single(dir.LogLines());
        Assert.True(File.Exists(dir.PrefsFile), what);
    }

    [Fact]
    public void Bad_file_and_bad_backup_start_from_defaults_with_one_line()
    {
        using var dir = new PrefTestFolder();
        File.WriteAllText(dir.PrefsFile, "{");
        File.WriteAllText(dir.BackupFile, "[]");

        var store = new PrefStore(dir.Path);

        Assert.Empty(store.Keys);
        Assert.Single(dir.CorruptFiles());
        // Both failures share a single line, which has to mention the backup as well as the
        // defaults.
        string line = Assert.Single(dir.LogLines());
        Assert.Contains(".bak", line);
        Assert.Contains("defaults", line);
    }

    [Fact]
    public void A_file_kept_aside_earlier_is_never_overwritten()
    {
        using var dir = new PrefTestFolder();
        // With a fixed clock all three starts ask for the same name, which forces the collision
        // that the numbered suffixes resolve.
        var moment = new DateTime(2026, 1, 2, 3, 4, 5);
        string[] contents = { "first bad", "second bad", "third bad" };
        foreach (string content in contents)
        {
            File.WriteAllText(dir.PrefsFile, content);
            // Constructing the store is enough to move the bad file away, so the next round writes
            // a new main file.
            new PrefStore(dir.Path, () => moment);
        }

        string stem = dir.PrefsFile + ".corrupt-20260102-030405";
        Assert.Equal(new[] { stem, stem + "-1", stem + "-2" }, dir.CorruptFiles());
        Assert.Equal(contents, dir.CorruptFiles().Select(File.ReadAllText));
        Assert.Equal(3, dir.LogLines().Length);
    }

    [Fact]
    public void Hand_edited_files_that_are_still_a_store_load()
    {
        using var dir = new PrefTestFolder();
        string text = "\uFEFF{ \"Coins\" : { \"int\" : -3 },\n\"MusicVolume\": {\"float\": 1},"
            + " \"SoundVolume\": {\"float\": 2.5E-1}, \"Gain\": {\"float\": \"NaN\"},"
            + " \"PlayerName\": {\"string\": \"\\u0041nn\\n\"} }";
        // GetBytes turns the leading U+FEFF into the bytes EF BB BF, so the file really begins
        // with a byte order mark.
        File.WriteAllBytes(dir.PrefsFile, Encoding.UTF8.GetBytes(text));

        var store = new PrefStore(dir.Path);

        Assert.Empty(dir.CorruptFiles());
        Assert.Empty(dir.LogLines());
        Assert.Equal(-3, store.GetInt("Coins"));
        Assert.Equal(1f, store.GetFloat("MusicVolume"));
        Assert.Equal(0.25f, store.GetFloat("SoundVolume"));
        Assert.True(float.IsNaN(store.GetFloat("Gain")));
        Assert.Equal("Ann\n", store.GetString("PlayerName"));
    }

    static string Read(PrefStore store, string key) => store.GetString(key) is { Length: > 0 } text ? text : store.GetInt(key).ToString();

    [Theory]
    [InlineData("{\"Coins\": {\"int\": 5}, \"Coins\": {\"int\": 9}}", "Coins", "9")]
    [InlineData("{\"Coins\": {\"int\": 5}, \"PlayerName\": {\"string\": \"Ann\"}, \"Coins\": {\"string\": \"many\"}}", "Coins", "many")]
    [InlineData("{\"PlayerName\": {\"string\": \"A\"}, \"PlayerName\": {\"string\": \"B\"}, \"Coins\": {\"int\": 1}, \"PlayerName\": {\"string\": \"C\"}}", "PlayerName", "C")]
    public void A_key_written_twice_takes_its_last_value_and_the_file_is_kept_aside_and_told(string content, string key, string last)
    {
        using var dir = new PrefTestFolder();
        File.WriteAllText(dir.PrefsFile, content);

        var store = new PrefStore(dir.Path);

        Assert.Equal(last, Read(store, key));
        string kept = Assert.Single(dir.CorruptFiles());
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Equal(PrefStore.RepeatedKeyNotice(Path.GetFileName(kept)), store.TakeNotice());
        Assert.Null(store.TakeNotice());
        string line = Assert.Single(dir.LogLines());
        Assert.Contains($"\"{key}\" is written more than once", line);
        Assert.Contains(Path.GetFileName(kept), line);

        // the values are written back once: the next start reads them without a word
        Assert.True(store.Flush());
        var again = new PrefStore(dir.Path);
        Assert.Equal(last, Read(again, key));
        Assert.Null(again.TakeNotice());
        Assert.Single(dir.CorruptFiles());
    }
}
