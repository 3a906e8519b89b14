using System.Diagnostics;
using System.Globalization;

namespace BusRoute.Engine;

/// <summary>
/// The system's fonts for one text style in the order the font configuration prefers them, each with
/// the characters it covers: a character is drawn by the first font that has it. Read from the lines
/// <c>file|index|outline|charset</c> that <c>fc-match -s</c> prints (charset as hex ranges, "20-7e a0").
/// Only outline fonts at index 0 are kept (a bitmap-only colour font cannot be scaled).
/// </summary>
public sealed class FontChain
{
    public sealed record Face(string File, CharRanges Chars);

    readonly Face[] _faces;
    readonly Dictionary<int, int> _faceOf = new();

    public FontChain(IEnumerable<Face> faces) { _faces = faces.ToArray(); }

    public IReadOnlyList<Face> Faces => _faces;

    /// <summary>The chain in the listing's order, each file once; lines that cannot be read are skipped.</summary>
    public static FontChain Parse(string listing)
    {
        var faces = new List<Face>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in listing.Split('\n'))
        {
            var f = raw.Trim().Split('|');
            if (f.Length < 4 || f[0].Length == 0) continue;
            if (f[1] != "0" || !f[2].Equals("True", StringComparison.OrdinalIgnoreCase)) continue;
            if (!seen.Add(f[0])) continue;
            var chars = CharRanges.Parse(f[3]);
            if (chars.IsEmpty) continue;
            faces.Add(new Face(f[0], chars));
        }
        return new FontChain(faces);
    }

    /// <summary>The fonts fontconfig prefers for a pattern ("sans-serif:bold"), or null when it cannot be asked.</summary>
    public static FontChain? Query(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-s", "--format", "%{file}|%{index}|%{outline}|%{charset}\\n", pattern }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var err = p.StandardError.ReadToEndAsync();
            string listing = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000) || p.ExitCode != 0) return null;
            _ = err.Result;
            var chain = Parse(listing);
            if (chain.Faces.Count == 0) return null;
            Log.Info($"fonts for {pattern}: {string.Join(", ", chain.Faces.Take(6).Select(f => Path.GetFileName(f.File)))}{(chain.Faces.Count > 6 ? $" and {chain.Faces.Count - 6} more" : "")}");
            return chain;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Index of the first face that has the character; -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out int i)) return i;
        i = -1;
        for (int k = 0; k < _faces.Length; k++)
            if (_faces[k].Chars.Contains(codepoint)) { i = k; break; }
        _faceOf[codepoint] = i;
        return i;
    }

    /// <summary>
    /// Characters that shape their neighbours and have no picture of their own (joiners, variation
    /// selectors, tags, skin-tone modifiers): when no face has them they are left out, not boxed.
    /// </summary>
    public static bool IsInvisibleModifier(int c) =>
        c is 0x200B or 0x200C or 0x200D or 0x2060 or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0000 and <= 0xE007F)
            or (>= 0xE0100 and <= 0xE01EF) or (>= 0x1F3FB and <= 0x1F3FF);
}

/// <summary>A set of characters as sorted, disjoint inclusive ranges.</summary>
public readonly struct CharRanges
{
    readonly int[] _starts, _ends;

    CharRanges(int[] starts, int[] ends) { _starts = starts; _ends = ends; }

    public bool IsEmpty => _starts == null || _starts.Length == 0;

    /// <summary>Reads fontconfig's charset form: hex codepoints and ranges separated by spaces ("20-7e a0-17f 2026").</summary>
    public static CharRanges Parse(string text)
    {
        var list = new List<(int S, int E)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = part.IndexOf('-');
            string a = dash < 0 ? part : part[..dash], b = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int s)) continue;
            if (!int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int e)) continue;
            if (e < s || s < 0 || e > 0x10FFFF) continue;
            list.Add((s, e));
        }
        list.Sort();
        var starts = new List<int>(); var ends = new List<int>();
        foreach (var (s, e) in list)
        {
            if (ends.Count > 0 && s <= ends[^1] + 1) { ends[^1] = Math.Max(ends[^1], e); continue; }
            starts.Add(s); ends.Add(e);
        }
        return new CharRanges(starts.ToArray(), ends.ToArray());
    }

    public bool Contains(int c)
    {
        if (IsEmpty) return false;
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < _starts[mid]) hi = mid - 1;
            else if (c > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
