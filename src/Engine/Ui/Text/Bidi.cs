using System.Globalization;
using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// Direction of one line of text, enough for names and labels: right-to-left runs (Hebrew, Arabic)
/// inside left-to-right text and the reverse, numbers kept left to right, neutrals (spaces,
/// punctuation) taking the side of their neighbours. No explicit embeddings or isolates: a typed name
/// has none. The paragraph runs the way its first strong letter reads.
/// </summary>
public static class Bidi
{
    enum Kind : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>Embedding level per UTF-16 unit of <paramref name="text"/> (even: left to right); both halves of a pair get the same.</summary>
    public static byte[] Levels(string text, out int paragraph)
    {
        int n = text.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            var kind = KindOf(rune);
            for (int k = 0; k < used; k++) kinds[i + k] = kind;
            i += used;
        }

        paragraph = 0;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.L) break;
            if (kinds[i] is Kind.R or Kind.AL) { paragraph = 1; break; }
        }
        var sos = paragraph == 1 ? Kind.R : Kind.L;

        // W1: a mark takes the kind of what it sits on
        for (int i = 0; i < n; i++)
            if (kinds[i] == Kind.NSM) kinds[i] = i == 0 ? sos : kinds[i - 1] is Kind.WS or Kind.ON ? Kind.ON : kinds[i - 1];
        // W2: European digits after an Arabic letter are Arabic numbers; W3: Arabic letters are right-to-left
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R or Kind.AL) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++) if (kinds[i] == Kind.AL) kinds[i] = Kind.R;
        // W4: one separator between two numbers of a kind joins them
        for (int i = 1; i + 1 < n; i++)
        {
            if (kinds[i] == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN) kinds[i] = Kind.EN;
            else if (kinds[i] == Kind.CS && kinds[i - 1] is Kind.EN or Kind.AN && kinds[i + 1] == kinds[i - 1]) kinds[i] = kinds[i - 1];
        }
        // W5: currency and percent signs next to digits go with them
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET) continue;
            int j = i;
            while (j < n && kinds[j] == Kind.ET) j++;
            bool nearDigit = (i > 0 && kinds[i - 1] == Kind.EN) || (j < n && kinds[j] == Kind.EN);
            for (int k = i; k < j; k++) kinds[k] = nearDigit ? Kind.EN : Kind.ON;
            i = j - 1;
        }
        // W6: other separators are neutral; W7: digits after a left-to-right letter read as it does
        for (int i = 0; i < n; i++) if (kinds[i] is Kind.ES or Kind.CS or Kind.ET) kinds[i] = Kind.ON;
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }
        // N1, N2: neutrals between two of one side take it, else the paragraph's
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is not (Kind.WS or Kind.ON)) continue;
            int j = i;
            while (j < n && kinds[j] is Kind.WS or Kind.ON) j++;
            var before = i == 0 ? sos : Side(kinds[i - 1]);
            var after = j == n ? sos : Side(kinds[j]);
            var side = before == after ? before : sos;
            for (int k = i; k < j; k++) kinds[k] = side;
            i = j - 1;
        }
        // I1, I2
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            levels[i] = paragraph == 0
                ? (byte)(k == Kind.R ? 1 : k is Kind.AN or Kind.EN ? 2 : 0)
                : (byte)(k is Kind.L or Kind.EN or Kind.AN ? 2 : 1);
        }
        // L1: trailing spaces sit at the paragraph's level
        for (int i = n - 1; i >= 0 && IsSpace(text[i]); i--) levels[i] = (byte)paragraph;
        return levels;
    }

    /// <summary>
    /// The runs of equal level in the order they show from left to right (rule L2), as
    /// (start, length, level) over UTF-16 units.
    /// </summary>
    public static List<(int Start, int Length, byte Level)> VisualRuns(byte[] levels)
    {
        var runs = new List<(int Start, int Length, byte Level)>();
        for (int i = 0; i < levels.Length;)
        {
            int j = i;
            while (j < levels.Length && levels[j] == levels[i]) j++;
            runs.Add((i, j - i, levels[i]));
            i = j;
        }
        if (runs.Count == 0) return runs;
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (var r in runs)
        {
            highest = Math.Max(highest, r.Level);
            if ((r.Level & 1) == 1) lowestOdd = Math.Min(lowestOdd, r.Level);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < runs.Count;)
            {
                if (runs[i].Level < level) { i++; continue; }
                int j = i;
                while (j < runs.Count && runs[j].Level >= level) j++;
                runs.Reverse(i, j - i);
                i = j;
            }
        }
        return runs;
    }

    static Kind Side(Kind k) => k is Kind.R or Kind.EN or Kind.AN ? Kind.R : Kind.L;

    static bool IsSpace(char c) => c is ' ' or '\t' or '\u00A0' or '\u3000' || (c >= '\u2000' && c <= '\u200A');

    /// <summary>True for a character that reads right to left (Hebrew, Arabic, Syriac, Thaana, N'Ko and their blocks).</summary>
    public static bool IsRightToLeft(int c) =>
        c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF)
            or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EFFF);

    static bool IsArabicLetter(int c) =>
        c is (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF);

    static Kind KindOf(Rune r)
    {
        int c = r.Value;
        if (c is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 or 0x066B or 0x066C) return Kind.AN;
        if (c is >= '0' and <= '9' or >= 0xFF10 and <= 0xFF19) return Kind.EN;
        if (c is '+' or '-' or 0x2212) return Kind.ES;
        if (c is ',' or '.' or ':' or '/') return Kind.CS;
        if (c is '#' or '$' or '%' or 0xB0 or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0x20AC or 0x2030) return Kind.ET;
        if (IsSpace((char)Math.Min(c, 0xFFFF))) return Kind.WS;
        var cat = Rune.GetUnicodeCategory(r);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        if (cat is UnicodeCategory.Format) return Kind.NSM;
        bool strong = cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.LetterNumber;
        if (IsRightToLeft(c)) return strong ? (IsArabicLetter(c) ? Kind.AL : Kind.R) : Kind.ON;
        if (cat == UnicodeCategory.DecimalDigitNumber) return Kind.EN;
        return strong ? Kind.L : Kind.ON;
    }
}
