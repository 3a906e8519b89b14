using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>What the crash writer stores in each round, and how a reader recognises an intact value.</summary>
internal static class PrefsCrashPattern
{
    public const string CounterKey = "Counter";
    public const string StartedLine = "writing";
    public const string OpeningLine = "opening";
    public const string LandedLine = "landed";
    public const int Slots = 16;

    /// <summary>Every round changes the counter and one slot of each kind.</summary>
    public const int ChangesPerRound = 4;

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

    /// <summary>
    /// Checks that the store holds exactly what the writer had set at one moment of round
    /// <paramref name="last"/> (counting from round <paramref name="from"/> + 1): every slot's latest
    /// value of the rounds before, and of the last round's changes the first few in the order they
    /// were made (a write can take its snapshot between two of them). Null when it does, else what differs.
    /// </summary>
    public static string? DiffersFromRound(PrefStore store, int from, int last)
    {
        bool before = true; // this round's changes seen so far are all in the store
        for (int kind = 0; kind < 3; kind++)
        {
            int slots = kind == 2 ? 2 * Slots : Slots;
            for (int slot = 0; slot < slots; slot++)
            {
                string key = (kind == 0 ? "Text" : kind == 1 ? "Float" : "Int") + slot;
                string held = Held(store, kind, key);
                string old = Expected(kind, LatestRound(from, last - 1, slot, slots));
                if (last % slots != slot || last <= from)
                {
                    if (held != old) return $"{key} holds {held} where {old} was wanted";
                    continue;
                }
                string now = Expected(kind, last);
                if (held == now && !before) return $"{key} holds round {last}'s value though an earlier change of that round is missing";
                if (held != now && held != old) return $"{key} holds {held} where {old} or {now} was wanted";
                before = held == now;
            }
        }
        return null;
    }

    static string Held(PrefStore store, int kind, string key) => !store.HasKey(key) ? "nothing" : kind switch
    {
        0 => "text of round " + RoundOf(store.GetString(key)),
        1 => "float " + store.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "int " + store.GetInt(key),
    };

    static string Expected(int kind, int round) => round < 0 ? "nothing" : kind switch
    {
        0 => "text of round " + round,
        1 => "float " + FloatFor(round).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "int " + round,
    };

    /// <summary>The last round in (from, last] that writes the slot, or -1.</summary>
    static int LatestRound(int from, int last, int slot, int slots)
    {
        int r = last - ((last % slots - slot + slots) % slots);
        return r > from ? r : -1;
    }

    /// <summary>The round a stored text belongs to, or -1 when the text is not one the writer made.</summary>
    public static int RoundOf(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(0, colon), out int round)) return -1;
        return TextFor(round) == text ? round : -1;
    }
}
