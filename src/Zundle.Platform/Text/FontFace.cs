using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Zundle.Platform.Text;

/// <summary>
/// One font face loaded from an OpenType file (or one face of a collection), with the metrics the layout
/// needs in font units. Glyph outlines are rasterised by FontStashSharp's stb_truetype port.
/// A face is immutable once loaded, so loaded faces are shared by every text service of the process.
/// </summary>
public sealed class FontFace
{
    private static readonly Dictionary<(string, int), FontFace?> Loaded = new();
    private static readonly StbTrueTypeSharpLoader Loader = new(new StbTrueTypeSharpSettings());

    private readonly IFontSource _source;
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphIds = new();

    private FontFace(string name, byte[] sfnt)
    {
        Name = name;
        var tables = ReadTableDirectory(sfnt, 0);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx))
            throw new InvalidDataException($"{name}: no head, hhea or hmtx table");
        var s = sfnt.AsSpan();
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(s[(head.Offset + 18)..]);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea.Offset + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea.Offset + 6)..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea.Offset + 8)..]);
        var metrics = BinaryPrimitives.ReadUInt16BigEndian(s[(hhea.Offset + 34)..]);
        if (UnitsPerEm == 0 || metrics == 0 || hmtx.Offset + metrics * 4 > sfnt.Length)
            throw new InvalidDataException($"{name}: bad metrics");
        _advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++)
            _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(s[(hmtx.Offset + i * 4)..]);
        _source = Loader.Load(sfnt);
        // stb_truetype sizes a face by ascent − descent; this factor turns an em size into that size.
        EmToStbSize = (Ascender - Descender) / (float)UnitsPerEm;
    }

    /// <summary>Family and face, for log lines.</summary>
    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>stb_truetype's "pixel height" that draws an em of one pixel.</summary>
    internal float EmToStbSize { get; }

    /// <summary>The face's glyph for a code point, or 0 when it has none.</summary>
    public int GlyphId(int codepoint)
    {
        if (_glyphIds.TryGetValue(codepoint, out var id)) return id;
        id = _source.GetGlyphId(codepoint) ?? 0;
        _glyphIds[codepoint] = id;
        return id;
    }

    /// <summary>Advance of a glyph in ems.</summary>
    public float Advance(int glyphId)
    {
        var i = Math.Min(glyphId, _advances.Length - 1);
        return _advances[Math.Max(i, 0)] / (float)UnitsPerEm;
    }

    /// <summary>The bitmap box of a glyph drawn with an em of <paramref name="pixelSize"/> pixels, relative to the pen on the baseline.</summary>
    internal void GlyphBox(int glyphId, float pixelSize, out int x0, out int y0, out int x1, out int y1) =>
        _source.GetGlyphMetrics(glyphId, pixelSize * EmToStbSize, out _, out x0, out y0, out x1, out y1);

    /// <summary>Rasterises a glyph's coverage (one byte a pixel) into <paramref name="buffer"/>.</summary>
    internal void Rasterize(int glyphId, float pixelSize, byte[] buffer, int width, int height) =>
        _source.RasterizeGlyphBitmap(glyphId, pixelSize * EmToStbSize, buffer, 0, width, height, width);

    /// <summary>Loads a face from a font file, a face of a collection (TTC) by its index; null with an error line when unreadable.</summary>
    public static FontFace? Load(string file, int faceIndex = 0)
    {
        lock (Loaded)
        {
            var key = (Path.GetFullPath(file), faceIndex);
            if (Loaded.TryGetValue(key, out var hit)) return hit;
            FontFace? face = null;
            try
            {
                face = new FontFace($"{Path.GetFileName(file)}#{faceIndex}", ReadFace(file, faceIndex));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
            {
                Log.Error($"font {file} (face {faceIndex}) unreadable: {e.Message}");
            }
            Loaded[key] = face;
            return face;
        }
    }

    /// <summary>A face from the bytes of a font file or collection.</summary>
    public static FontFace FromBytes(string name, byte[] bytes, int faceIndex = 0) => new(name, ExtractFace(bytes, faceIndex));

    /// <summary>
    /// A standalone font of one face. A single-face file comes back as it is; for a collection the face's
    /// table directory and the tables it names are copied into a new file with fresh offsets.
    /// </summary>
    public static byte[] ExtractFace(byte[] file, int faceIndex) =>
        IsCollection(file.Length, file) ? ExtractFace(file.Length, (at, into) => file.AsSpan((int)at, into.Length).CopyTo(into), faceIndex)
            : SingleFace(faceIndex, () => file);

    // The face of a file read from the disk: of a collection only the face's own tables are read. A CJK collection
    // is some 20 MB for its ten faces, and read whole it lay in the large-object heap beside the face taken from it.
    internal static byte[] ReadFace(string file, int faceIndex)
    {
        using var handle = File.OpenHandle(file);
        var length = RandomAccess.GetLength(handle);
        var start = new byte[Math.Min(length, 12)];
        ReadAt(handle, 0, start);
        return IsCollection(length, start) ? ExtractFace(length, (at, into) => ReadAt(handle, at, into), faceIndex)
            : SingleFace(faceIndex, () => File.ReadAllBytes(file));
    }

    private static void ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long at, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = RandomAccess.Read(handle, into, at);
            if (n <= 0) throw new InvalidDataException("table outside the file");
            into = into[n..];
            at += n;
        }
    }

    private static bool IsCollection(long length, byte[] start)
    {
        if (length < 12) throw new InvalidDataException("not a font: too short");
        return System.Text.Encoding.ASCII.GetString(start, 0, 4) == "ttcf";
    }

    private static byte[] SingleFace(int faceIndex, Func<byte[]> file) =>
        faceIndex == 0 ? file() : throw new InvalidDataException($"face {faceIndex} asked of a single-face font");

    private delegate void ReadBytes(long at, Span<byte> into);

    // a collection's face, from a file of this length read through the given reader
    private static byte[] ExtractFace(long length, ReadBytes read, int faceIndex)
    {
        var header = new byte[12];
        read(0, header);
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"the collection has {count} faces, not face {faceIndex}");
        var word = new byte[4];
        if (12 + 4L * faceIndex + 4 > length) throw new InvalidDataException("face outside the file");
        read(12 + 4 * faceIndex, word);
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(word);
        if (faceOffset + 12L > length) throw new InvalidDataException("face outside the file");
        var faceHeader = new byte[12];
        read(faceOffset, faceHeader);
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(faceHeader.AsSpan(4));

        var headerSize = 12 + 16 * numTables;
        if (faceOffset + (long)headerSize > length) throw new InvalidDataException("table directory outside the file");
        var directory = new byte[16 * numTables];
        read(faceOffset + 12, directory);
        var total = (long)headerSize;
        var records = new (long Offset, int Length)[numTables];
        for (var i = 0; i < numTables; i++)
        {
            var off = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(16 * i + 8));
            var len = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(16 * i + 12));
            if (len > int.MaxValue || off + (long)len > length) throw new InvalidDataException("table outside the file");
            records[i] = (off, (int)len);
            total += (len + 3) & ~3L;
        }
        if (total > int.MaxValue) throw new InvalidDataException("the face is too large");

        var output = new byte[total];
        var o = output.AsSpan();
        faceHeader.CopyTo(o);
        var at = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var outRec = 12 + 16 * i;
            directory.AsSpan(16 * i, 8).CopyTo(o[outRec..]); // tag and checksum stay as they were
            BinaryPrimitives.WriteUInt32BigEndian(o[(outRec + 8)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o[(outRec + 12)..], (uint)records[i].Length);
            read(records[i].Offset, o.Slice(at, records[i].Length));
            at += (records[i].Length + 3) & ~3;
        }
        return output;
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] sfnt, int at)
    {
        var s = sfnt.AsSpan();
        var n = BinaryPrimitives.ReadUInt16BigEndian(s[(at + 4)..]);
        var map = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var rec = at + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(sfnt, rec, 4);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
            if (off < 0 || (long)off + len > sfnt.Length) throw new InvalidDataException($"table {tag} outside the file");
            map[tag] = (off, len);
        }
        return map;
    }
}
