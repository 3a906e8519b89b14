/*
 * Runs ControlsFile against real folders on disk. Constructing a ControlsFile is the act under
 * test: it reads the file at the fixed name, or writes one if there is none, and the tests then
 * look at its Bindings, Problems and KeptAs and at what lies in the folder. A test that needs a
 * certain content must therefore write it before constructing. The clock is passed in as a fixed
 * time, so kept-aside names depend on nothing else that changes between runs. The last test does
 * the same with thousands of mutated files in parallel, one subfolder per worker.
 */
using System.Text;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>controls.json: written at once and atomically, and no content of it can stop a start.</summary>
public class ControlsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the fresh Guid gives every
    /// one its own folder and counts of files in it are exact.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-controls-tests", Guid.NewGuid().ToString("N"));
    static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0);

    public ControlsFileTests()
    {
        Log.ToStandardError = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // is swallowed; the Guid keeps a leftover folder out of later runs.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string PathOf => Path.Combine(_dir, ControlsFile.FileName);
    /// <summary>
    /// Directory.GetFiles promises no order, hence the ordinal sort.
    /// </summary>
    string[] Kept() => Directory.GetFiles(_dir, ControlsFile.FileName + ".bad-*").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Serves both as the expected bytes of a default file and as the seed for the truncated row
    /// and the mutations. Comparing with it byte for byte needs ToJson to give the same output for
    /// the same bindings.
    /// </summary>
    static readonly byte[] Valid = ControlsFile.ToJson(ControlBindings.Defaults());

    [Fact]
    public void A_first_start_writes_the_defaults_and_a_change_is_on_disk_at_once_with_no_temporary_file_left()
    {
        var file = new ControlsFile(_dir, () => Noon);
        Assert.Equal(Valid, File.ReadAllBytes(PathOf));
        file.Bindings.RebindKey(ControlBindings.Actions.Single(a => a.Label == "HORN"), 0, Key.J);
        Assert.True(file.Save());
        // One file in the folder rules out both a leftover temporary file and a kept-aside copy.
        Assert.Single(Directory.GetFiles(_dir));
        // A second instance has only the disk to go by, so finding J here proves that Save wrote
        // it.
        var again = new ControlsFile(_dir, () => Noon);
        Assert.Equal("J", again.Bindings.KeysOf(ControlBindings.Actions.Single(a => a.Label == "HORN"))[0].Name);
        Assert.Empty(again.Problems);
        Assert.Null(again.KeptAs);
        // The reset writes the file itself; no Save is called before the bytes are compared.
        Assert.True(again.ResetToDefaults());
        Assert.Equal(Valid, File.ReadAllBytes(PathOf));
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a piece of text that one of the reported
    /// problems must contain. Bad syntax and bad meaning are both covered: 0xC3 opens a two-byte
    /// UTF-8 sequence that 0x28 cannot continue, 1e400 is beyond the range of a double, and W on
    /// two controls is wrong only when the entries are taken together.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "unknown key", Utf8("""{"keyboard":{"Horn":["Banana"]}}"""), "unknown key 'Banana' for Horn" },
        { "unknown gamepad input", Utf8("""{"gamepad":{"Horn":["Z9"]}}"""), "unknown gamepad input 'Z9'" },
        { "unknown control", Utf8("""{"keyboard":{"Jump":["J"]}}"""), "unknown control 'Jump'" },
        { "one key twice", Utf8("""{"keyboard":{"Throttle":["W"],"Horn":["W"]}}"""), "'W' is bound to both Throttle and Horn" },
        { "a reserved key", Utf8("""{"keyboard":{"Horn":["Escape"]}}"""), "unknown key 'Escape'" },
        { "invalid UTF-8", Concat(Utf8("""{"keyboard":{"Horn":["""), new byte[] { 0x22, 0xC3, 0x28, 0x22 }, Utf8("]}}")), "could not be read" },
        { "lone surrogate escape", Utf8("""{"keyboard":{"Horn":["\ud800"]}}"""), "could not be read" },
        { "lone surrogate in a name", Utf8("""{"keyboard":{"\ud800":["H"]}}"""), "could not be read" },
        { "truncated", Valid[..(Valid.Length / 2)], "could not be read" },
        { "deep nesting", Utf8(new string('[', 5000) + new string(']', 5000)), "could not be read" },
        { "huge dead zone", Utf8("""{"deadZone": 1e400}"""), "deadZone" },
        { "not an object", Utf8("[1,2,3]"), "not a JSON object" },
        { "wrong shape", Utf8("""{"keyboard":["W"]}"""), "keyboard must be an object" },
        { "empty", Array.Empty<byte>(), "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_reported_and_replaced_by_sound_bindings(string kind, byte[] content, string problem)
    {
        File.WriteAllBytes(PathOf, content);
        var file = new ControlsFile(_dir, () => Noon);
        Assert.Contains(file.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Empty(file.Bindings.Problems());
        var kept = Assert.Single(Kept());
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Equal(kept, file.KeptAs);
        // the file written in its place reads cleanly
        var (_, again) = ControlsFile.Read(File.ReadAllBytes(PathOf));
        Assert.True(again.Count == 0, kind + ": " + string.Join("; ", again));
    }

    [Fact]
    public void Good_entries_survive_next_to_a_bad_one()
    {
        File.WriteAllBytes(PathOf, Utf8("""{"keyboard":{"Horn":["J"],"Camera":["Banana"]}}"""));
        var file = new ControlsFile(_dir, () => Noon);
        Assert.Equal("J", file.Bindings.Keyboard[Control.Horn].Single().Name);
        // Only the bad entry falls back: Camera gets its default V, while Horn keeps J from the
        // same file.
        Assert.Equal("V", file.Bindings.Keyboard[Control.Camera].Single().Name);
    }

    [Fact]
    public void An_older_file_without_the_new_controls_gets_their_defaults_less_the_keys_it_uses()
    {
        File.WriteAllBytes(PathOf, Utf8("""{"keyboard":{"Throttle":["P"],"Brake":["S"],"Steer":["-A","+D"],"Handbrake":["Space"]}}"""));
        var file = new ControlsFile(_dir, () => Noon);
        Assert.Empty(file.Problems);
        // Throttle has taken P in this file, so Pause is left without a key instead of doubling
        // it; Horn, also absent from the file, still gets its H. Missing controls are not reported
        // as problems.
        Assert.Empty(file.Bindings.Keyboard[Control.Pause]);
        Assert.Equal("H", file.Bindings.Keyboard[Control.Horn].Single().Name);
        Assert.Empty(file.Bindings.Problems());
    }

    [Fact]
    public void Each_bad_file_gets_its_own_kept_name_and_none_is_overwritten()
    {
        var contents = new List<byte[]>();
        for (int i = 0; i < 3; i++)
        {
            var bad = Utf8("{ broken " + i);
            contents.Add(bad);
            File.WriteAllBytes(PathOf, bad);
            _ = new ControlsFile(_dir, () => Noon);   // the same second every time
        }
        var kept = Kept();
        Assert.Equal(3, kept.Length);
        // Compared as sorted Base64 strings because byte arrays do not compare by content and the
        // kept names need not sort in the order of writing.
        Assert.Equal(contents.Select(Convert.ToBase64String).OrderBy(x => x),
            kept.Select(f => Convert.ToBase64String(File.ReadAllBytes(f))).OrderBy(x => x));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_left_alone_and_the_defaults_are_used()
    {
        Directory.CreateDirectory(PathOf);
        var file = new ControlsFile(_dir, () => Noon);
        Assert.True(file.Bindings.SameAs(ControlBindings.Defaults()));
        // With a folder in the way, Save must report failure by returning false, not by throwing.
        Assert.False(file.Save());
        Assert.True(Directory.Exists(PathOf));
    }

    /// <summary>
    /// Thousands of seeded mutations of a valid file: byte flips, cuts, invalid UTF-8, surrogate
    /// escapes, deep nesting, huge numbers, inserted junk. Every start succeeds with sound bindings;
    /// a file kept as it was must read cleanly, and every other one is kept aside byte for byte.
    /// </summary>
    [Fact]
    public void Every_start_succeeds_on_a_corpus_of_mutated_files_and_every_bad_file_is_kept_aside()
    {
        const int Count = 5000;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Worker w takes i = w, w + 8, w + 16 and so on, 625 files each, in a folder of its own,
        // so no worker sees another's kept files.
        Parallel.For(0, 8, worker =>
        {
            string dir = Path.Combine(_dir, "w" + worker);
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, ControlsFile.FileName);
            for (int i = worker; i < Count; i += 8)
            {
                // Seeded by the file's number and not by worker, so a failure reported as #42 can
                // be replayed alone with seed 1042.
                var rng = new Random(1000 + i);
                byte[] bad = Mutate(Valid, rng);
                File.WriteAllBytes(path, bad);
                // Clears what the previous round kept, so that the count below belongs to this
                // file alone.
                foreach (var f in Directory.GetFiles(dir, "*.bad-*")) File.Delete(f);
                try
                {
                    var file = new ControlsFile(dir, () => Noon);
                    if (file.Bindings.Problems().Count > 0) { failures.Add($"#{i}: unsound bindings {string.Join("; ", file.Bindings.Problems())}"); continue; }
                    var kept = Directory.GetFiles(dir, "*.bad-*");
                    // A mutation can leave the file valid, so either outcome is allowed, but each
                    // has its own conditions.
                    if (file.Problems.Count == 0)
                    {
                        // accepted as it is: it must really be a clean file, left untouched
                        if (kept.Length != 0 || !File.ReadAllBytes(path).SequenceEqual(bad)) failures.Add($"#{i}: a clean file was moved or changed");
                        var (_, again) = ControlsFile.Read(bad);
                        if (again.Count != 0) failures.Add($"#{i}: accepted but reads with problems");
                    }
                    else
                    {
                        if (kept.Length != 1 || !File.ReadAllBytes(kept[0]).SequenceEqual(bad)) failures.Add($"#{i}: bad file not kept aside as it was");
                        var (_, again) = ControlsFile.Read(File.ReadAllBytes(path));
                        if (again.Count != 0) failures.Add($"#{i}: the replacement reads with problems: {string.Join("; ", again)}");
                    }
                }
                catch (Exception e)
                {
                    failures.Add($"#{i}: {e.GetType().Name}: {e.Message}");
                }
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
    }

    /// <summary>
    /// Applies one to three random mutations, as the upper bound of Next is exclusive. Each works
    /// on the result of the one before.
    /// </summary>
    static byte[] Mutate(byte[] valid, Random rng)
    {
        var b = valid.ToList();
        int kinds = rng.Next(1, 4);
        for (int k = 0; k < kinds; k++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;                                // bit flip
                case 1: b.RemoveRange(at, b.Count - at); break;                                   // truncation
                case 2: b.Insert(at, (byte)rng.Next(0x80, 0x100)); break;                         // stray byte
                // The doubled backslash inserts the escape as plain ASCII text, so the bytes stay
                // valid UTF-8 and the fault shows only when the JSON string is decoded.
                case 3: b.InsertRange(at, Utf8(rng.Next(2) == 0 ? "\\ud800" : "\\udc00x")); break; // surrogate escape
                case 4: b.InsertRange(at, Utf8(new string('[', rng.Next(10, 400)))); break;        // deep nesting
                case 5: b.InsertRange(at, Utf8("1" + new string('9', rng.Next(20, 400)))); break;  // huge number
                // Well-formed text that, landing inside a key list, gives an unknown or a doubled
                // key instead of a syntax error.
                case 6: b.InsertRange(at, Utf8(rng.Next(2) == 0 ? "\"Banana\"," : "\"W\",")); break;
                default: if (b.Count > 1) b.RemoveAt(at); break;
            }
            // A cut at index 0 empties the list, and a further round would then index into
            // nothing.
            if (b.Count == 0) break;
        }
        return b.ToArray();
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
