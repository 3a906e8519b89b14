using System.Text;
using System.Text.Unicode;
using BusRoute.Engine;
using BusRoute.Tests.Frontend;

namespace BusRoute.Tests.Persistence;

/// <summary>
/// The store starts on whatever the disk holds: named kinds of broken files, then thousands of seeded
/// mutations of a good one. Every start succeeds; a file that is not a store is kept aside byte for byte.
/// </summary>
public class PrefStoreCorpusTests
{
    /// <summary>
    /// The accented letter is written as a JSON escape, so the text is pure ASCII and one character
    /// is one byte. Cutting it by Length therefore cuts bytes too, and a mutation can land inside
    /// the escape.
    /// </summary>
    const string Good = "{\n  \"Bike\": {\"int\": 2},\n  \"Coins\": {\"int\": 4350},\n  \"MusicVolume\": {\"float\": 0.75},\n"
        + "  \"PlayerName\": {\"string\": \"Ann \\u00e9\"},\n  \"Weather\": {\"string\": \"Rain\"}\n}\n";

    /// <summary>
    /// Joins the parts in order, strings as UTF-8 and byte arrays as they are, so that bytes no
    /// string can produce may stand amid readable JSON. A lone byte array counts as one part,
    /// because byte[] does not convert to object[]. Another type fails at the cast.
    /// </summary>
    static byte[] Bytes(params object[] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts) all.AddRange(p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p);
        return all.ToArray();
    }

    /// <summary>
    /// The byte rows break UTF-8 in different ways: FF occurs in no valid sequence, C3 needs a
    /// continuation byte but meets 28, C0 AF is a two-byte spelling of a slash, and F0 9F 98 lacks
    /// its fourth byte. The surrogate rows are valid UTF-8 whose JSON escapes name no real
    /// character, so checking the bytes alone would let them through.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenKinds => new()
    {
        { "invalid UTF-8 in a text", Bytes("{\"PlayerName\": {\"string\": \"A", new byte[] { 0xFF }, "nn\"}}") },
        { "invalid UTF-8 in a key", Bytes("{\"Co", new byte[] { 0xC3, 0x28 }, "ins\": {\"int\": 5}}") },
        { "overlong UTF-8", Bytes("{\"PlayerName\": {\"string\": \"", new byte[] { 0xC0, 0xAF }, "\"}}") },
        { "lone continuation byte", Bytes("{\"PlayerName\": {\"string\": \"", new byte[] { 0x80 }, "\"}}") },
        { "cut inside a character", Bytes("{\"PlayerName\": {\"string\": \"", new byte[] { 0xF0, 0x9F, 0x98 }) },
        { "lone high surrogate escape in a text", Bytes("{\"PlayerName\": {\"string\": \"\\ud800\"}}") },
        { "lone low surrogate escape in a key", Bytes("{\"\\udc00Coins\": {\"int\": 5}}") },
        { "reversed surrogate pair", Bytes("{\"PlayerName\": {\"string\": \"\\udc00\\ud800\"}}") },
        { "nesting 65 deep", Bytes("{\"Coins\": ", new string('[', 65), new string(']', 65), "}") },
        { "nesting 100000 deep", Bytes(new string('[', 100_000)) },
        { "huge int", Bytes("{\"Coins\": {\"int\": 99999999999999999999999999999999999999}}") },
        { "huge exponent", Bytes("{\"Coins\": {\"int\": 1e999999999}}") },
        { "a 5000-digit number", Bytes("{\"Coins\": {\"int\": ", new string('9', 5000), "}}") },
        { "NUL bytes", new byte[64] },
        { "UTF-16 text", Encoding.Unicode.GetBytes("{\"Coins\": {\"int\": 5}}") },
        { "only a byte order mark", Bytes(new byte[] { 0xEF, 0xBB, 0xBF }) },
        { "cut in half", Bytes(Good[..(Good.Length / 2)]) },
        { "two stores back to back", Bytes(Good, Good) },
    };

    [Theory]
    [MemberData(nameof(BrokenKinds))]
    public void A_broken_file_is_kept_aside_told_once_and_the_game_goes_on(string what, byte[] content)
    {
        using var dir = new PrefTestFolder();
        File.WriteAllBytes(dir.PrefsFile, content);

        using var store = new PrefStore(dir.Path);

        Assert.Empty(store.Keys);
        string kept = Assert.Single(dir.CorruptFiles());
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Single(dir.LogLines());
        Assert.Equal(PrefStore.KeptAsideNotice(Path.GetFileName(kept)), store.TakeNotice());
        // Taking the notice clears it, so the player can be told only once per start.
        Assert.Null(store.TakeNotice());
        store.SetInt("Coins", 50);
        Assert.True(store.Flush(), what);
        using var next = new PrefStore(dir.Path);
        Assert.Equal(50, next.GetInt("Coins"));
        // This start read a good file, so the earlier trouble must not be reported again.
        Assert.Null(next.TakeNotice());
    }

    [Theory]
    [MemberData(nameof(BrokenKinds))]
    public void A_broken_backup_with_no_main_file_is_kept_aside_and_not_replaced(string what, byte[] content)
    {
        using var dir = new PrefTestFolder();
        File.WriteAllBytes(dir.BackupFile, content);

        using (var store = new PrefStore(dir.Path))
        {
            Assert.Empty(store.Keys);
            // Two writes are needed: the second one finds a main file to turn into the new backup,
            // and by then the broken bytes must be out of its way. The value 2 is never flushed
            // here, so finding it below shows that disposal writes pending changes.
            store.SetInt("Coins", 1);
            store.Flush();
            store.SetInt("Coins", 2);
        }

        string kept = Assert.Single(Directory.GetFiles(dir.Path, PrefStore.FileName + ".bak.corrupt-*"));
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), what);
        Assert.Equal(2, new PrefStore(dir.Path).GetInt("Coins"));
    }

    [Fact]
    public void A_missing_main_file_is_taken_from_the_backup_which_stays_until_the_main_file_is_written()
    {
        using var dir = new PrefTestFolder();
        File.WriteAllText(dir.BackupFile, Good);

        using (var store = new PrefStore(dir.Path))
        {
            Assert.Equal(4350, store.GetInt("Coins"));
            // the backup is the only copy until the main file is on disk
            Assert.Equal(Good, File.ReadAllText(dir.BackupFile));
            Assert.True(store.Flush());
        }
        // Reads the main file directly, since a new PrefStore could get the same 4350 from the
        // backup and hide a missing write.
        Assert.Equal(4350, PrefsFile.Read(File.ReadAllBytes(dir.PrefsFile))["Coins"].Int);
        // There was no main file to replace, so this first write had nothing to turn into a backup
        // and leaves the old one alone.
        Assert.Equal(Good, File.ReadAllText(dir.BackupFile));
        Assert.Empty(dir.CorruptFiles());
    }

    [Fact]
    public void A_store_over_a_megabyte_is_read_whole_and_one_beyond_the_limit_is_kept_aside()
    {
        using var dir = new PrefTestFolder();
        using (var big = new PrefStore(dir.Path))
        {
            big.SetInt("Coins", 77); // on disk first, so the backup of the big write holds it too
            Assert.True(big.Flush());
            // The values alone come to 20,000 x 60 = 1,200,000 bytes, before keys and punctuation.
            for (int i = 0; i < 20_000; i++) big.SetString("Note" + i, new string('n', 60));
            Assert.True(big.Flush());
        }
        Assert.True(new FileInfo(dir.PrefsFile).Length > PrefStore.LargeFileBytes);

        using (var reread = new PrefStore(dir.Path))
        {
            Assert.Equal(20_001, reread.Keys.Count);
            Assert.Equal(77, reread.GetInt("Coins"));
        }
        Assert.Contains(dir.LogLines(), l => l.Contains("unusually large", StringComparison.Ordinal));

        // OpenWrite keeps the existing content, and SetLength brings the file to one byte past the
        // limit without the test writing that much.
        using (var huge = File.OpenWrite(dir.PrefsFile)) huge.SetLength(PrefStore.MaxFileBytes + 1);
        using var after = new PrefStore(dir.Path);
        Assert.Single(dir.CorruptFiles());
        Assert.Equal(77, after.GetInt("Coins")); // from the backup the last write left
    }

    const int Mutations = 10_000;

    /// <summary>Seeded damage of the kinds a disk or a hand edit does.</summary>
    internal static byte[] Mutate(Random r, byte[] good)
    {
        var b = new List<byte>(good);
        int edits = r.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = r.Next(b.Count + 1);
            switch (r.Next(8))
            {
                case 0: if (b.Count > 0) b[Math.Min(at, b.Count - 1)] ^= (byte)(1 << r.Next(8)); break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2: b.InsertRange(at, new[] { (byte)r.Next(0x80, 0x100) }); break;
                case 3: b.InsertRange(at, Encoding.UTF8.GetBytes(r.Next(2) == 0 ? "\\ud800" : "\\udfff")); break;
                case 4: b.InsertRange(at, Encoding.UTF8.GetBytes(new string('[', r.Next(1, 300)) + new string(']', r.Next(0, 300)))); break;
                case 5: b.InsertRange(at, Encoding.UTF8.GetBytes(new string('9', r.Next(10, 400)))); break;
                case 6: if (b.Count > 0) b.RemoveAt(Math.Min(at, b.Count - 1)); break;
                default: b.InsertRange(at, new[] { (byte)r.Next(0, 0x80) }); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Ten_thousand_mutations_of_a_good_store_all_start_and_every_rejected_file_is_kept_aside()
    {
        byte[] good = Encoding.UTF8.GetBytes(Good);
        const int Parts = 8;
        var kept = new int[Parts];
        var read = new int[Parts];
        // Each part has its own generator, folder and slot in kept and read, so no locking is
        // needed; a seeded Random must not be shared between threads.
        Parallel.For(0, Parts, part =>
        {
            var random = new Random(20261224 + part);
            using var dir = new PrefTestFolder();
            // The parts take turns: part 3 handles 3, 11, 19 and so on, which gives 1,250
            // mutations to each of the 8.
            for (int i = part; i < Mutations; i += Parts)
            {
                byte[] bad = Mutate(random, good);
                // Empties the folder so that no backup or set-aside file of the round before can
                // affect this start. The previous store was disposed at the end of its own round.
                foreach (string old in Directory.GetFiles(dir.Path)) File.Delete(old);
                File.WriteAllBytes(dir.PrefsFile, bad);
                string context = $"mutation {i}: {Convert.ToBase64String(bad)}";

                using var store = new PrefStore(dir.Path);
                var aside = dir.CorruptFiles();
                if (aside.Length == 0)
                {
                    // taken as a store: it was real UTF-8 text left in place, and no text came out broken
                    Assert.True(Utf8.IsValid(bad), context);
                    Assert.True(File.ReadAllBytes(dir.PrefsFile).AsSpan().SequenceEqual(bad), context);
                    // U+FFFD would show that a decoder had quietly replaced bad input. GetString
                    // gives an empty string for int and float keys, so only the text values are
                    // really examined.
                    Assert.True(store.Keys.All(k => store.GetString(k).IndexOf('\uFFFD') < 0), context);
                    Assert.Null(store.TakeNotice());
                    read[part]++;
                }
                else
                {
                    Assert.True(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bad), context);
                    Assert.Empty(store.Keys);
                    Assert.NotNull(store.TakeNotice());
                    kept[part]++;
                }
            }
        });
        // the mutations mostly break the file, and a few leave a store that still reads
        Assert.Equal(Mutations, kept.Sum() + read.Sum());
        Assert.True(kept.Sum() > Mutations / 2, $"only {kept.Sum()} were kept aside");
    }

    [Fact]
    public void Damaged_pictures_fail_as_unreadable_pictures_and_nothing_else()
    {
        byte[] png = TinyPng.Solid(16, 9, 0x2EC4B6);
        var random = new Random(77);
        int decoded = 0;
        for (int i = 0; i < 2000; i++)
        {
            byte[] bad = Mutate(random, png);
            try
            {
                // Only InvalidDataException is caught below; another exception type escapes the
                // loop and fails the test. A damaged picture may still decode, but then it needs a
                // positive size.
                var p = Picture.FromBytes("x.png", bad);
                Assert.True(p.Width > 0 && p.Height > 0);
                decoded++;
            }
            catch (InvalidDataException) { }
        }
        // At least one mutation has to be refused, or the catch above was never put to the test.
        Assert.True(decoded < 2000);
    }
}
