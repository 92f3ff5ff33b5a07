/*
 * Turns a seed file into a damaged copy by applying one to three random operations, each to the
 * result of the one before. Operations aimed at JSON find their place with Tokens, a tolerant scan
 * that still works on bytes damaged in an earlier round, and fall back to a blinder operation when
 * no fitting token is left. Every random choice comes from the Random passed in, so adding,
 * removing or reordering draws changes which input a given seed and number stand for. No operation
 * writes to the array it is given, because the targets reuse their seeds for many inputs.
 */
using System.Text;

namespace Frostbeam.Tools.FuzzRunner;

/// <summary>
/// Damages a file the way disks, editors and servers do: flipped bits, cut-off ends, spliced pieces, and,
/// for JSON, values swapped for deep nesting, huge or non-finite numbers, the wrong type, long strings and
/// lone surrogates. The same seed and input number always give the same damage.
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// Some entries are valid JSON but too large for a type, such as 2147483648, one above
    /// int.MaxValue; others, such as 01 or NaN, break the grammar. Keep them ASCII, since
    /// HugeNumber encodes them as such.
    /// </summary>
    private static readonly string[] s_numbers =
    {
        "1e309", "-1e309", "1e40", "-1e40", "1e30", "3.5e38", "3.4028236e38", "1e7", "1000001", "-0", "1e-400", "4.9e-324",
        "2147483648", "-2147483649", "9223372036854775808", "99999999999999999999999999999", "0.1e99999", "NaN", "Infinity",
        "-Infinity", "1.", ".5", "01", "0x10", "1e", "-", "1_0",
    };

    /// <summary>
    /// Each entry is a complete JSON value, so swapping one in keeps a well-formed document
    /// well-formed and the damage gets past the syntax check to the code that reads the value.
    /// </summary>
    private static readonly string[] s_values =
    {
        "\"x\"", "\"\"", "0", "-1", "1.5", "true", "false", "null", "[]", "{}", "[1,2,3]", "{\"a\":1}", "[null]", "\"@nothing\"",
        "\"res:../../etc/passwd\"", "\"res:Nope\"", "\"#zzzzzz\"", "[0,0,0,0]", "[1e309,0,0]",
    };

    /// <summary>
    /// These are escapes spelled out as text, a backslash and what follows, so it is the parser
    /// that meets the surrogate when it decodes the string.
    /// </summary>
    private static readonly string[] s_surrogates = { "\\ud800", "\\udfff", "\\udc00\\ud800", "\\ud83d", "\\u0000", "\\u001b[2J" };

    /// <summary>
    /// Order matters: LoneSurrogate draws from the first three entries only.
    /// </summary>
    private static readonly byte[][] s_badBytes =
    {
        new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xFF, 0xFE }, new byte[] { 0xC0, 0x80 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 },
        new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0 }, new byte[] { 0x1B, (byte)'[', (byte)'2', (byte)'J' }, new byte[] { 0xE2, 0x80, 0xA8 },
    };

    public static byte[] Mutate(byte[] seed, Random r, bool json)
    {
        var data = seed;
        int rounds = 1 + r.Next(3);
        for (int k = 0; k < rounds; k++)
        {
            // With JSON, 10 falls to the default arm, so numbers are hit twice as often as wrong
            // types; text files draw 0 to 6 and never reach the arms that need tokens.
            int op = r.Next(json ? 11 : 7);
            data = op switch
            {
                0 => FlipBits(data, r),
                1 => Truncate(data, r),
                2 => Splice(data, r),
                3 => InsertBytes(data, r),
                4 => LongText(data, r, json),
                5 => DeepNesting(data, r, json),
                6 => json ? LoneSurrogate(data, r) : TextDamage(data, r),
                7 => HugeNumber(data, r),
                8 => WrongType(data, r),
                9 => LoneSurrogate(data, r),
                _ => HugeNumber(data, r),
            };
        }
        return data;
    }

    private static byte[] FlipBits(byte[] d, Random r)
    {
        // An empty array has no byte to pick, so it is handed back as it is.
        if (d.Length == 0) return d;
        var c = (byte[])d.Clone();
        int n = 1 + r.Next(8);
        // The same bit can be drawn twice, which undoes the first flip.
        for (int i = 0; i < n; i++) c[r.Next(c.Length)] ^= (byte)(1 << r.Next(8));
        return c;
    }

    /// <summary>
    /// The new length is at most one less than the old, so at least one byte is lost, and possibly
    /// all.
    /// </summary>
    private static byte[] Truncate(byte[] d, Random r) => d.Length == 0 ? d : d[..r.Next(d.Length)];

    private static byte[] Splice(byte[] d, Random r)
    {
        if (d.Length < 2) return d;
        // The piece a..b holds at least 1 and at most 4096 bytes and is clipped at the end: with
        // 10 bytes, a = 8 and a draw of 5, b is min(10, 14) = 10.
        int a = r.Next(d.Length), b = Math.Min(d.Length, a + 1 + r.Next(Math.Min(4096, d.Length)));
        if (r.Next(2) == 0) return Concat(d[..a], d[b..]); // a piece cut out
        int at = r.Next(d.Length + 1);
        return Concat(d[..at], d[a..b], d[at..]); // a piece doubled elsewhere
    }

    private static byte[] InsertBytes(byte[] d, Random r)
    {
        // The upper bound is Length + 1, so the position may be the very end, and an empty array
        // works too.
        int at = r.Next(d.Length + 1);
        var bad = s_badBytes[r.Next(s_badBytes.Length)];
        return Concat(d[..at], bad, d[at..]);
    }

    private static byte[] LongText(byte[] d, Random r, bool json)
    {
        int length = r.Next(3) switch { 0 => 1_000, 1 => 100_000, _ => 2_000_000 };
        char fill = r.Next(3) switch { 0 => 'A', 1 => '冰', _ => '|' };
        // '冰' takes three bytes in UTF-8, so the longest text comes to 6,000,000 bytes.
        var text = Encoding.UTF8.GetBytes(new string(fill, length));
        if (json)
        {
            var strings = Tokens(d).Where(t => t.kind is Kind.String or Kind.Key).ToList();
            if (strings.Count > 0)
            {
                var t = strings[r.Next(strings.Count)];
                // Replaces what lies between the quotes and keeps both quotes, so the text arrives
                // as one long string or key.
                return Concat(d[..(t.start + 1)], text, d[(t.end - 1)..]);
            }
        }
        int at = r.Next(d.Length + 1);
        return Concat(d[..at], text, d[at..]);
    }

    private static byte[] DeepNesting(byte[] d, Random r, bool json)
    {
        int depth = r.Next(4) switch { 0 => 65, 1 => 300, 2 => 5_000, _ => 100_000 };
        string open, close;
        if (!json) { open = "{"; close = "}"; }
        else if (r.Next(2) == 0) { open = "["; close = "]"; }
        else { open = "{\"children\":"; close = "}"; }
        // Room for the whole nest up front: at depth 100,000 the "children" form has 12 characters
        // to open and 1 to close each level, about 1.3 million in all.
        var sb = new StringBuilder(depth * (open.Length + 1) + 4);
        for (int i = 0; i < depth; i++) sb.Append(open);
        sb.Append(json ? "0" : "x");
        for (int i = 0; i < depth; i++) sb.Append(close);
        var nest = Encoding.UTF8.GetBytes(sb.ToString());
        // The nest takes the place of a whole value, so in a well-formed file the brackets still
        // balance and depth is the only strain. Without a value token it goes in at a random
        // position.
        if (json && ValueTokens(d) is { Count: > 0 } values)
        {
            var t = values[r.Next(values.Count)];
            return Concat(d[..t.start], nest, d[t.end..]);
        }
        int at = r.Next(d.Length + 1);
        return Concat(d[..at], nest, d[at..]);
    }

    private static byte[] HugeNumber(byte[] d, Random r)
    {
        var numbers = Tokens(d).Where(t => t.kind == Kind.Number).ToList();
        if (numbers.Count == 0) return WrongType(d, r);
        // Up to four picks, but repeats are merged by Distinct, so fewer numbers may change.
        int n = 1 + r.Next(Math.Min(4, numbers.Count));
        // From the end, so the earlier spans stay where they are.
        foreach (var t in Enumerable.Range(0, n).Select(_ => numbers[r.Next(numbers.Count)]).Distinct().OrderByDescending(t => t.start))
            d = Concat(d[..t.start], Encoding.ASCII.GetBytes(s_numbers[r.Next(s_numbers.Length)]), d[t.end..]);
        return d;
    }

    private static byte[] WrongType(byte[] d, Random r)
    {
        var values = ValueTokens(d);
        // Last stop of the fallback chain: HugeNumber comes here when there are no numbers, and
        // FlipBits needs no tokens.
        if (values.Count == 0) return FlipBits(d, r);
        var t = values[r.Next(values.Count)];
        return Concat(d[..t.start], Encoding.UTF8.GetBytes(s_values[r.Next(s_values.Length)]), d[t.end..]);
    }

    private static byte[] LoneSurrogate(byte[] d, Random r)
    {
        var strings = Tokens(d).Where(t => t.kind is Kind.String or Kind.Key).ToList();
        if (strings.Count == 0) return InsertBytes(d, r);
        var t = strings[r.Next(strings.Count)];
        int at = t.start + 1 + r.Next(Math.Max(1, t.end - t.start - 1));
        // Matters only for a lone quote as the last byte, where end is start + 1; otherwise the
        // position already lies between the quotes.
        at = Math.Min(at, t.end - 1);
        byte[] piece = r.Next(4) == 0 ? s_badBytes[r.Next(3)] : Encoding.ASCII.GetBytes(s_surrogates[r.Next(s_surrogates.Length)]);
        return Concat(d[..at], piece, d[at..]);
    }

    /// <summary>Damage particular to line tables: lost separators, extra ones, broken format holes.</summary>
    private static byte[] TextDamage(byte[] d, Random r)
    {
        string[] pieces = { "|", "||||", "\r", "\n", "\r\n", "{0", "{1}", "{99999999}", "{0:", "}{", "^", "\t", "\ud800" };
        int at = r.Next(d.Length + 1);
        var p = r.Next(6) == 0 ? s_badBytes[r.Next(s_badBytes.Length)] : Encoding.UTF8.GetBytes(pieces[r.Next(pieces.Length - 1)]);
        return Concat(d[..at], p, d[at..]);
    }

    // ------------------------------------------------------------ a rough JSON token scan

    internal enum Kind { String, Key, Number, Literal, Open, Close }

    /// <summary>
    /// Offsets count bytes, with end exclusive; a string's span includes its quotes.
    /// </summary>
    internal readonly record struct Token(int start, int end, Kind kind);

    /// <summary>
    /// Keys and brackets are left out, so replacing one of these tokens leaves the structure around
    /// it standing.
    /// </summary>
    private static List<Token> ValueTokens(byte[] d) => Tokens(d).Where(t => t.kind is Kind.String or Kind.Number or Kind.Literal).ToList();

    /// <summary>
    /// Checks no grammar: 01-2e is one number. Each pass moves at least one byte on, so the scan
    /// ends on any input.
    /// </summary>
    internal static List<Token> Tokens(byte[] d)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < d.Length)
        {
            byte c = d[i];
            if (c == '"')
            {
                int s = i++;
                while (i < d.Length && d[i] != '"') i += d[i] == '\\' ? 2 : 1;
                // Steps over the closing quote. In an unterminated string, or after a final
                // backslash, i may already be at or past the end, so it is capped there.
                i = Math.Min(i + 1, d.Length);
                // A string is a key when the next byte after white space is a colon.
                int j = i;
                while (j < d.Length && d[j] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') j++;
                list.Add(new Token(s, i, j < d.Length && d[j] == ':' ? Kind.Key : Kind.String));
            }
            else if (c == '-' || (c >= '0' && c <= '9'))
            {
                int s = i++;
                while (i < d.Length && (d[i] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-' || (d[i] >= '0' && d[i] <= '9'))) i++;
                list.Add(new Token(s, i, Kind.Number));
            }
            else if (c is (byte)'t' or (byte)'f' or (byte)'n')
            {
                int s = i;
                while (i < d.Length && d[i] >= 'a' && d[i] <= 'z') i++;
                list.Add(new Token(s, i, Kind.Literal));
            }
            else
            {
                if (c is (byte)'[' or (byte)'{') list.Add(new Token(i, i + 1, Kind.Open));
                else if (c is (byte)']' or (byte)'}') list.Add(new Token(i, i + 1, Kind.Close));
                i++;
            }
        }
        return list;
    }

    private static byte[] Concat(params byte[][] parts)
    {
        var result = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }
}
