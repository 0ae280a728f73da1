/*
 * Checks the bytes of a font file and keeps a standalone copy with its metrics, family name and
 * set of covered code points. Parse is the way in: it wraps ParseCore, which cuts a face out of a
 * collection if need be, indexes the tables, rejects fonts that lack required ones, and then reads
 * metrics, character map and name from them. Table offsets count from the start of the standalone
 * copy, so the cut must come before the directory is read. The small big-endian readers at the end
 * throw on a read past the data, and Parse turns that into a FontLoadException. An instance does
 * not change after construction.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnvale.Engine.Text;

/// <summary>
/// Reads what the engine needs from a TrueType/OpenType file before a rasteriser sees it: that it is a
/// well-formed font (every table inside the file, the tables a rasteriser needs present), which code
/// points it covers, its vertical metrics and family name. A face of a collection (.ttc) is cut out as
/// a standalone font file. Every read is bounds-checked, so malformed bytes give a
/// <see cref="FontLoadException"/>, never a crash in native code.
/// </summary>
public sealed class OpenTypeFile
{
    /// <summary>
    /// Holds only code points that map to a glyph other than 0, because glyph 0 is the
    /// missing-glyph box; ReadCoverage fills it.
    /// </summary>
    private readonly HashSet<int> coverage;

    /// <summary>
    /// Private, so that an instance exists only after ParseCore's checks: a positive height, 16 to
    /// 16384 units per em and at least one covered code point.
    /// </summary>
    private OpenTypeFile(byte[] data, string familyName, int unitsPerEm, int ascent, int descent, int lineGap, HashSet<int> coverage)
    {
        Data = data;
        FamilyName = familyName;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        this.coverage = coverage;
    }

    /// <summary>The font as a standalone file (the chosen face cut out of a collection).</summary>
    public byte[] Data { get; }

    /// <summary>
    /// Taken from the name table, or the name given to Parse when that table is absent or holds no
    /// usable family entry.
    /// </summary>
    public string FamilyName { get; }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender, in font units (positive, above the baseline).</summary>
    public int Ascent { get; }

    /// <summary>hhea descender, in font units (negative, below the baseline).</summary>
    public int Descent { get; }

    /// <summary>
    /// Extra space between lines in font units; ParseCore raises a negative gap to 0, so the line
    /// height is not less than ascender to descender.
    /// </summary>
    public int LineGap { get; }

    /// <summary>Number of code points the character map covers.</summary>
    public int CoverageCount => coverage.Count;

    /// <summary>Whether the character map has <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => coverage.Contains(codepoint);

    /// <summary>
    /// Metrics at a pixel size, where the pixel size spans ascender to descender (the convention of the
    /// rasteriser: a 20-pixel font is 20 pixels from its ascender to its descender).
    /// </summary>
    public LineMetrics GetLineMetrics(int pixelSize)
    {
        // With ascender 1900, descender -500 and line gap 100, 24 pixels give a scale of 24 / 2400
        // = 0.01, so ascent 19, descent 5 and line height 25.
        var scale = (float)pixelSize / Math.Max(1, Ascent - Descent);
        return new LineMetrics(Ascent * scale, -Descent * scale, (Ascent - Descent + LineGap) * scale);
    }

    /// <summary>Parses a font file; <paramref name="faceIndex"/> picks the face of a collection.</summary>
    public static OpenTypeFile Parse(string name, ReadOnlySpan<byte> file, int faceIndex = 0)
    {
        try
        {
            return ParseCore(name, file, faceIndex);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // A slice beyond the data throws ArgumentOutOfRangeException, a copy into too short a
            // target ArgumentException, and a negative array size OverflowException. A
            // FontLoadException from ParseCore does not match the filter and keeps its more
            // precise message.
            throw new FontLoadException($"Font '{name}' is damaged: a table points outside the file.", e);
        }
    }

    private static OpenTypeFile ParseCore(string name, ReadOnlySpan<byte> file, int faceIndex)
    {
        // Twelve bytes are the fixed header before the table records, and also what the collection
        // branch needs to read its face count at offset 8.
        if (file.Length < 12) throw new FontLoadException($"Font '{name}' is {file.Length} bytes long: not a TrueType or OpenType file.");
        var data = file;
        byte[] standalone;
        if (file.StartsWith("ttcf"u8))
        {
            var count = ReadU32(file, 8);
            if (faceIndex < 0 || faceIndex >= count) throw new FontLoadException($"Font collection '{name}' has {count} faces; face {faceIndex} does not exist.");
            // Face offsets are 4 bytes each from offset 12 on, so face 2 has its offset at byte
            // 20. They count from the start of the collection.
            standalone = ExtractFace(file, (int)ReadU32(file, 12 + 4 * faceIndex));
            data = standalone;
        }
        else
        {
            var tag = ReadU32(file, 0);
            if (tag != 0x00010000 && !file.StartsWith("OTTO"u8) && !file.StartsWith("true"u8))
                throw new FontLoadException($"Font '{name}' is not a TrueType or OpenType file (it starts with {Convert.ToHexString(file[..4])}).");
            // The object outlives the caller's span, which cannot be stored in a field, so the
            // bytes are copied.
            standalone = file.ToArray();
        }

        var tables = ReadTables(name, data, 0);
        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx" })
        {
            if (!tables.ContainsKey(required)) throw new FontLoadException($"Font '{name}' has no '{required}' table.");
        }

        // TrueType outlines live in 'glyf', PostScript ones in 'CFF '; either will do. Tags have
        // four characters, so the trailing space is part of the key.
        if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF "))
            throw new FontLoadException($"Font '{name}' has no glyph outlines ('glyf' or 'CFF ' table).");

        var head = tables["head"];
        var unitsPerEm = ReadU16(data, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) throw new FontLoadException($"Font '{name}' has {unitsPerEm} units per em; fonts have 16 to 16384.");
        var hhea = tables["hhea"];
        int ascent = ReadI16(data, hhea.Offset + 4), descent = ReadI16(data, hhea.Offset + 6), lineGap = ReadI16(data, hhea.Offset + 8);
        // GetLineMetrics divides by this span, so a font with none is turned away here.
        if (ascent - descent <= 0) throw new FontLoadException($"Font '{name}' has no height (ascender {ascent}, descender {descent}).");
        var coverage = ReadCoverage(name, data, tables["cmap"]);
        if (coverage.Count == 0) throw new FontLoadException($"Font '{name}' maps no Unicode characters.");
        var family = tables.TryGetValue("name", out var nameTable) ? ReadFamily(data, nameTable) : null;
        return new OpenTypeFile(standalone, family ?? name, unitsPerEm, ascent, descent, Math.Max(0, lineGap), coverage);
    }

    private readonly record struct TableEntry(int Offset, int Length);

    /// <summary>
    /// Maps each tag to a range that has been checked to lie inside the data. If a tag occurs
    /// twice, the later record wins.
    /// </summary>
    private static Dictionary<string, TableEntry> ReadTables(string name, ReadOnlySpan<byte> data, int start)
    {
        var count = ReadU16(data, start + 4);
        if (start + 12 + count * 16 > data.Length) throw new FontLoadException($"Font '{name}' is cut short: its table directory runs past the end.");
        var tables = new Dictionary<string, TableEntry>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + i * 16;
            var tag = Encoding.ASCII.GetString(data.Slice(record, 4));
            var offset = ReadU32(data, record + 8);
            var length = ReadU32(data, record + 12);
            // The offset is tested first so that the unsigned subtraction cannot wrap. In a
            // 100-byte file, offset 90 with length 20 fails because 20 is more than the 10 bytes
            // left; adding the two could overflow instead.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                throw new FontLoadException($"Font '{name}' is damaged: table '{tag}' lies outside the file.");
            tables[tag] = new TableEntry((int)offset, (int)length);
        }

        return tables;
    }

    /// <summary>Writes one face of a collection as a file of its own, its tables copied after a new directory.</summary>
    private static byte[] ExtractFace(ReadOnlySpan<byte> file, int faceOffset)
    {
        var count = ReadU16(file, faceOffset + 4);
        var headerLength = 12 + count * 16;
        var total = headerLength;
        // Each table is rounded up to a multiple of 4 bytes, so one of 10 bytes takes 12. The copy
        // loop must round the same way, or tables would overrun the output.
        for (var i = 0; i < count; i++) total += (int)((ReadU32(file, faceOffset + 12 + i * 16 + 12) + 3) & ~3u);
        var output = new byte[total];
        // Tags, checksums and lengths stay as they were; only the offset in each record is
        // rewritten below.
        file.Slice(faceOffset, headerLength).CopyTo(output);
        var position = headerLength;
        for (var i = 0; i < count; i++)
        {
            var record = faceOffset + 12 + i * 16;
            var offset = (int)ReadU32(file, record + 8);
            var length = (int)ReadU32(file, record + 12);
            file.Slice(offset, length).CopyTo(output.AsSpan(position));
            // The offset field is 8 bytes into the record. With two tables the header is 44 bytes,
            // so a first table of 10 bytes lands at 44 and the second at 56.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)position);
            position += (length + 3) & ~3;
        }

        return output;
    }

    /// <summary>
    /// Picks the best-ranked subtable of the character map, then expands it into single code points
    /// according to its format.
    /// </summary>
    private static HashSet<int> ReadCoverage(string name, ReadOnlySpan<byte> data, TableEntry cmap)
    {
        var count = ReadU16(data, cmap.Offset + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Offset + 4 + i * 8;
            int platform = ReadU16(data, record), encoding = ReadU16(data, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap.Offset + (int)ReadU32(data, record + 4);
            var format = ReadU16(data, offset);
            // Format 12 maps reach beyond U+FFFF and rank highest, then Unicode format 4, then the
            // symbol map, then other readable maps of platforms 0 and 3. A font with both (3, 1,
            // 4) and (3, 10, 12) is read through the latter.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 3,
                (3, 0, 4) => 2,
                (_, _, 4 or 12 or 6) when platform is 0 or 3 => 1,
                _ => -1,
            };
            // Strictly greater, so the first of equally ranked subtables is kept and rank -1 is
            // never chosen.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0) throw new FontLoadException($"Font '{name}' has no Unicode character map this reader understands (formats 4, 6 and 12).");
        var result = new HashSet<int>();
        switch (ReadU16(data, best))
        {
            case 4:
            {
                // The file stores twice the segment count. Four parallel arrays follow, with 2
                // padding bytes after the first: for 3 segments the ends are at 14, starts at 22,
                // deltas at 28 and range offsets at 34.
                var segments = ReadU16(data, best + 6) / 2;
                var ends = best + 14;
                var starts = ends + segments * 2 + 2;
                var deltas = starts + segments * 2;
                var rangeOffsets = deltas + segments * 2;
                for (var s = 0; s < segments; s++)
                {
                    int end = ReadU16(data, ends + s * 2), start = ReadU16(data, starts + s * 2);
                    var delta = ReadI16(data, deltas + s * 2);
                    var rangeOffset = ReadU16(data, rangeOffsets + s * 2);
                    // The counter is an int, so it can pass an end of 0xFFFF without wrapping.
                    // That value itself is left out, as it only marks the closing segment.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        // Glyph numbers are modulo 65536: code 65 with delta -29 gives glyph 36.
                        if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            // The range offset counts from its own place in the array. With a
                            // range offset of 8, the third code of the segment is read 8 + 2 * 2 =
                            // 12 bytes after that place.
                            var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                            glyph = ReadU16(data, at);
                            // A stored 0 means no glyph and must stay 0, so the delta applies only
                            // to other values.
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }

                        if (glyph != 0) result.Add(c);
                    }
                }

                break;
            }

            case 6:
            {
                // One dense run of codes: with first code 32, entry 5 stands for code 37, and an
                // entry of 0 is a gap.
                int first = ReadU16(data, best + 6), entries = ReadU16(data, best + 8);
                for (var i = 0; i < entries; i++)
                {
                    if (ReadU16(data, best + 10 + i * 2) != 0) result.Add(first + i);
                }

                break;
            }

            case 12:
            {
                var groups = ReadU32(data, best + 12);
                // A group takes 12 bytes, so a count the remaining bytes could not hold is refused
                // before the loop starts.
                if (groups > (uint)(data.Length - best) / 12) throw new FontLoadException($"Font '{name}' is damaged: its character map claims {groups} groups.");
                for (var g = 0; g < groups; g++)
                {
                    var group = best + 16 + g * 12;
                    var start = ReadU32(data, group);
                    // Capped at the last Unicode code point, which bounds the inner loop whatever
                    // the file claims; a group that starts above the cap then has end below start
                    // and is skipped.
                    var end = Math.Min(ReadU32(data, group + 4), 0x10FFFFu);
                    var glyph = ReadU32(data, group + 8);
                    if (end < start || end - start > 0x10FFFF) continue;
                    for (var c = start; c <= end; c++)
                    {
                        // Glyphs rise with the codes, so in a group starting at glyph 0 only the
                        // first code is left out.
                        if (glyph + (c - start) != 0) result.Add((int)c);
                    }
                }

                break;
            }
        }

        return result;
    }

    /// <summary>
    /// Looks for name ID 1, the family. A Unicode or Windows entry is returned at once as UTF-16;
    /// the first Macintosh entry is kept in case none turns up. Null makes ParseCore use the
    /// caller's name.
    /// </summary>
    private static string? ReadFamily(ReadOnlySpan<byte> data, TableEntry table)
    {
        var count = ReadU16(data, table.Offset + 2);
        var strings = table.Offset + ReadU16(data, table.Offset + 4);
        string? fallback = null;
        for (var i = 0; i < count; i++)
        {
            var record = table.Offset + 6 + i * 12;
            int platform = ReadU16(data, record), nameId = ReadU16(data, record + 6);
            int length = ReadU16(data, record + 8), offset = ReadU16(data, record + 10);
            // A string that runs past the data is skipped rather than failing the font, since
            // there is another name to fall back on.
            if (nameId != 1 || strings + offset + length > data.Length) continue;
            var bytes = data.Slice(strings + offset, length);
            if (platform is 0 or 3) return Encoding.BigEndianUnicode.GetString(bytes);
            if (platform == 1) fallback ??= Encoding.Latin1.GetString(bytes);
        }

        return fallback;
    }

    /// <summary>
    /// Font files are big-endian. Slice throws when the bytes are not there, which is the bounds
    /// check the parsing code and Parse's catch rely on; the two readers below work alike.
    /// </summary>
    private static ushort ReadU16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static short ReadI16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    private static uint ReadU32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
