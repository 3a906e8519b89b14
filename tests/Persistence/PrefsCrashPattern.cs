using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>What the crash writer stores in each round, and how a reader recognises an intact value.</summary>
internal static class PrefsCrashPattern
{
    public const string CounterKey = "Counter";
    public const string StartedLine = "writing";
    public const string OpeningLine = "opening";
    public const int Slots = 16;

    public static void WriteRound(PrefStore store, int round)
    {
        store.SetInt(CounterKey, round);
        store.SetString("Text" + round % Slots, TextFor(round));
        store.SetFloat("Float" + round % Slots, FloatFor(round));
        store.SetInt("Int" + round % (2 * Slots), round);
    }

    /// <summary>Grows with the round and mixes quotes, newlines and emoji; starts with the round number.</summary>
    public static string TextFor(int round)
    {
        const string piece = "ab\"\\\n😀é ";
        int repeats = round % 300;
        return round + ":" + string.Concat(Enumerable.Repeat(piece, repeats));
    }

    public static float FloatFor(int round) => round * 0.37f;

    /// <summary>The round a stored text belongs to, or -1 when the text is not one the writer made.</summary>
    public static int RoundOf(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(0, colon), out int round)) return -1;
        return TextFor(round) == text ? round : -1;
    }
}
