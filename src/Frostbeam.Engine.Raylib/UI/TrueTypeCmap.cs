/*
 * Reads a font's character map into sorted ranges of covered codepoints, and separately its
 * vertical metrics. Parse hands the bytes to ParseCore, which picks one subtable, collects the
 * runs that lead to a real glyph, then sorts and merges them. Has depends on that order for its
 * binary search. TryReadMetrics stands apart and needs no instance.
 */
using System.Buffers.Binary;

namespace Frostbeam.Engine.Raylib.UI;

/// <summary>Which codepoints a TrueType font maps to a glyph (its 'cmap' table, formats 4 and 12).</summary>
internal sealed class TrueTypeCmap
{
    /// <summary>
    /// Parallel arrays: range i runs from _starts[i] to _ends[i], both included. They are ascending
    /// with a gap between neighbours, which Has needs.
    /// </summary>
    private readonly uint[] _starts, _ends;

    private TrueTypeCmap(uint[] starts, uint[] ends) { _starts = starts; _ends = ends; }

    public int RangeCount => _starts.Length;

    public bool Has(int codepoint)
    {
        // A negative codepoint becomes a huge unsigned value instead of sorting below the first
        // range.
        uint c = (uint)codepoint;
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

    /// <summary>Null when the data is not a TrueType font with a Unicode map.</summary>
    public static TrueTypeCmap? Parse(ReadOnlySpan<byte> font)
    {
        // Offsets come from the font itself, so a truncated or corrupt file shows up as a read
        // outside the span and ends as null.
        try { return ParseCore(font); }
        catch (ArgumentOutOfRangeException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
    }

    /// <summary>Units per em ('head') and the ascent and descent the rasteriser scales by ('hhea').</summary>
    public static bool TryReadMetrics(ReadOnlySpan<byte> f, out int unitsPerEm, out int ascent, out int descent)
    {
        // A false result can still leave values read from the font here, so use them only after
        // true.
        unitsPerEm = ascent = descent = 0;
        try
        {
            int head = Table(f, "head"), hhea = Table(f, "hhea");
            if (head < 0 || hhea < 0) return false;
            unitsPerEm = U16(f, head + 18);
            // Both are signed 16-bit values: a stored 0xFF38 reads as -200.
            ascent = (short)U16(f, hhea + 4);
            descent = (short)U16(f, hhea + 6);
            return unitsPerEm > 0 && ascent > descent;
        }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    private static int Table(ReadOnlySpan<byte> f, string tag)
    {
        int numTables = U16(f, 4);
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so the third starts at 12 + 2 * 16 =
            // 44; the table's offset is 8 bytes into it.
            int rec = 12 + i * 16;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3]) return (int)U32(f, rec + 8);
        }
        return -1;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    private static TrueTypeCmap? ParseCore(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return null;
        int numTables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') { cmap = (int)U32(f, rec + 8); break; }
        }
        if (cmap < 0) return null;
        int n = U16(f, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            // Format 12 reaches beyond 0xFFFF, so it outranks format 4. Unsupported subtables get
            // -1, which never beats the initial bestRank, and on a tie the earlier one stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return null;
        var starts = new List<uint>();
        var ends = new List<uint>();
        if (U16(f, best) == 12)
        {
            uint groups = U32(f, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + g * 12;
                uint s = U32(f, at), e = U32(f, at + 4), glyph = U32(f, at + 8);
                if (glyph == 0) s++; // the first code of the group maps to the missing glyph
                // A group of one code that was moved past its missing glyph, such as 65..65
                // becoming 66..65, is dropped here.
                if (s <= e) Add(starts, ends, s, e);
            }
        }
        else
        {
            int segX2 = U16(f, best + 6);
            int seg = segX2 / 2;
            // Four arrays of segX2 bytes each, with 2 bytes of padding after the first. For segX2
            // = 8 they start at best + 14, 24, 32 and 40.
            int endAt = best + 14, startAt = endAt + segX2 + 2, deltaAt = startAt + segX2, rangeAt = deltaAt + segX2;
            for (int i = 0; i < seg; i++)
            {
                uint end = U16(f, endAt + i * 2), start = U16(f, startAt + i * 2);
                if (start == 0xFFFF) continue;
                short delta = (short)U16(f, deltaAt + i * 2);
                int rangeOffset = U16(f, rangeAt + i * 2);
                uint runStart = 0; bool inRun = false;
                // The counter is wider than 16 bits, so a segment ending at 0xFFFF still
                // terminates.
                for (uint c = start; c <= end; c++)
                {
                    int glyph;
                    // Addition wraps at 65536: code 65 with delta -36 gives glyph 29.
                    if (rangeOffset == 0) glyph = (int)((c + (uint)delta) & 0xFFFF);
                    else
                    {
                        // The offset counts from its own slot in the range array, with 2 bytes per
                        // code after start.
                        int addr = rangeAt + i * 2 + rangeOffset + (int)(c - start) * 2;
                        glyph = addr + 1 < f.Length ? U16(f, addr) : 0;
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0 && !inRun) { runStart = c; inRun = true; }
                    else if (glyph == 0 && inRun) { Add(starts, ends, runStart, c - 1); inRun = false; }
                }
                if (inRun) Add(starts, ends, runStart, end);
            }
        }
        // Sort by start; merge touching ranges.
        var idx = Enumerable.Range(0, starts.Count).OrderBy(i => starts[i]).ToArray();
        var ms = new List<uint>(); var me = new List<uint>();
        foreach (int i in idx)
        {
            // For example 65..90 followed by 91..95 becomes 65..95, while a range already
            // contained changes nothing.
            if (ms.Count > 0 && starts[i] <= me[^1] + 1) { if (ends[i] > me[^1]) me[^1] = ends[i]; }
            else { ms.Add(starts[i]); me.Add(ends[i]); }
        }
        return new TrueTypeCmap(ms.ToArray(), me.ToArray());
    }

    private static void Add(List<uint> s, List<uint> e, uint a, uint b) { s.Add(a); e.Add(b); }
}
