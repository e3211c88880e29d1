using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;

namespace Zundle.Platform.Text;

/// <summary>
/// One font face loaded from an OpenType file (or one face of a collection), with the metrics the layout
/// needs in font units. Glyph outlines are rasterised by the stb_truetype port FontStashSharp brings.
/// A face is immutable once loaded, so loaded faces are shared by every text service of the process.
/// </summary>
public sealed unsafe class FontFace
{
    private static readonly Dictionary<(string, int), FontFace?> Loaded = new();

    private readonly StbTrueType.stbtt_fontinfo _font = new();
    // what the font's bytes live in for as long as the face does: the file's mapping, or a copy of given bytes
    private readonly object _keep;
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphIds = new();

    // The face whose table directory starts at <paramref name="start"/> of the <paramref name="length"/> bytes at
    // <paramref name="data"/> (in a collection the tables' offsets count from the start of the file).
    private FontFace(string name, byte* data, long length, int start, object keep)
    {
        Name = name;
        _keep = keep;
        var file = new ReadOnlySpan<byte>(data, (int)Math.Min(length, int.MaxValue));
        var tables = ReadTableDirectory(file, start);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx))
            throw new InvalidDataException($"{name}: no head, hhea or hmtx table");
        var s = file;
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(s[(head.Offset + 18)..]);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea.Offset + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea.Offset + 6)..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea.Offset + 8)..]);
        var metrics = BinaryPrimitives.ReadUInt16BigEndian(s[(hhea.Offset + 34)..]);
        if (UnitsPerEm == 0 || metrics == 0 || hmtx.Offset + metrics * 4 > file.Length)
            throw new InvalidDataException($"{name}: bad metrics");
        _advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++)
            _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(s[(hmtx.Offset + i * 4)..]);
        if (StbTrueType.stbtt_InitFont(_font, data, start) == 0) throw new InvalidDataException($"{name}: the outlines do not read");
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
        id = StbTrueType.stbtt_FindGlyphIndex(_font, codepoint);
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
    internal void GlyphBox(int glyphId, float pixelSize, out int x0, out int y0, out int x1, out int y1)
    {
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(_font, pixelSize * EmToStbSize);
        int a, b, c, d;
        StbTrueType.stbtt_GetGlyphBitmapBox(_font, glyphId, scale, scale, &a, &b, &c, &d);
        (x0, y0, x1, y1) = (a, b, c, d);
    }

    /// <summary>Rasterises a glyph's coverage (one byte a pixel) into <paramref name="buffer"/>.</summary>
    internal void Rasterize(int glyphId, float pixelSize, byte[] buffer, int width, int height)
    {
        if (buffer.Length < width * height) throw new ArgumentException("too small a buffer for the glyph", nameof(buffer));
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(_font, pixelSize * EmToStbSize);
        fixed (byte* output = buffer) StbTrueType.stbtt_MakeGlyphBitmap(_font, output, width, height, width, scale, scale, glyphId);
    }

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
                face = Map($"{Path.GetFileName(file)}#{faceIndex}", file, faceIndex);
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
    public static FontFace FromBytes(string name, byte[] bytes, int faceIndex = 0)
    {
        var sfnt = ExtractFace(bytes, faceIndex);
        // stb_truetype keeps a pointer to the bytes: they stay pinned for the face's life
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(sfnt, System.Runtime.InteropServices.GCHandleType.Pinned);
        return new FontFace(name, (byte*)pin.AddrOfPinnedObject(), sfnt.Length, 0, pin);
    }

    // A face read where it lies in its file, mapped: only the pages of the tables and glyphs in use are read into
    // memory, and they are the file's pages, not the process's own. Read into arrays, the face of a CJK collection
    // (some 18 MB) lay twice in memory, as the array and as stb_truetype's copy of it.
    private static FontFace Map(string name, string file, int faceIndex)
    {
        var length = new FileInfo(file).Length;
        if (length < 12) throw new InvalidDataException("not a font: too short");
        if (length > int.MaxValue) throw new InvalidDataException("the font file is too large");
        var map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* data = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        try
        {
            data += view.PointerOffset;
            var start = FaceStart(new ReadOnlySpan<byte>(data, (int)length), faceIndex);
            return new FontFace(name, data, length, start, (map, view));
        }
        catch
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            map.Dispose();
            throw;
        }
    }

    // Where a face's table directory starts in a font file or collection, every table it names checked to lie in the file.
    private static int FaceStart(ReadOnlySpan<byte> file, int faceIndex)
    {
        var start = 0;
        if (System.Text.Encoding.ASCII.GetString(file[..4]) == "ttcf")
        {
            var count = (int)BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
            if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"the collection has {count} faces, not face {faceIndex}");
            if (12 + 4L * faceIndex + 4 > file.Length) throw new InvalidDataException("face outside the file");
            var offset = BinaryPrimitives.ReadUInt32BigEndian(file[(12 + 4 * faceIndex)..]);
            if (offset + 12L > file.Length) throw new InvalidDataException("face outside the file");
            start = (int)offset;
        }
        else if (faceIndex != 0) throw new InvalidDataException($"face {faceIndex} asked of a single-face font");
        ReadTableDirectory(file, start);
        return start;
    }

    /// <summary>
    /// A standalone font of one face. A single-face file comes back as it is; for a collection the face's
    /// table directory and the tables it names are copied into a new file with fresh offsets.
    /// </summary>
    public static byte[] ExtractFace(byte[] file, int faceIndex)
    {
        if (file.Length < 12) throw new InvalidDataException("not a font: too short");
        var tag = System.Text.Encoding.ASCII.GetString(file, 0, 4);
        if (tag != "ttcf")
        {
            if (faceIndex != 0) throw new InvalidDataException($"face {faceIndex} asked of a single-face font");
            return file;
        }
        var s = file.AsSpan();
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(s[8..]);
        if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"the collection has {count} faces, not face {faceIndex}");
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(12 + 4 * faceIndex)..]);
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(s[(faceOffset + 4)..]);

        var headerSize = 12 + 16 * numTables;
        var total = headerSize;
        var records = new (int Offset, int Length)[numTables];
        for (var i = 0; i < numTables; i++)
        {
            var rec = faceOffset + 12 + 16 * i;
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > file.Length) throw new InvalidDataException("table outside the file");
            records[i] = (off, len);
            total += (len + 3) & ~3;
        }

        var output = new byte[total];
        var o = output.AsSpan();
        s.Slice(faceOffset, 12).CopyTo(o);
        var at = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var rec = faceOffset + 12 + 16 * i;
            var outRec = 12 + 16 * i;
            s.Slice(rec, 8).CopyTo(o[outRec..]); // tag and checksum stay as they were
            BinaryPrimitives.WriteUInt32BigEndian(o[(outRec + 8)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o[(outRec + 12)..], (uint)records[i].Length);
            s.Slice(records[i].Offset, records[i].Length).CopyTo(o[at..]);
            at += (records[i].Length + 3) & ~3;
        }
        return output;
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(ReadOnlySpan<byte> s, int at)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(s[(at + 4)..]);
        if (at + 12L + 16L * n > s.Length) throw new InvalidDataException("table directory outside the file");
        var map = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var rec = at + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(s.Slice(rec, 4));
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > s.Length) throw new InvalidDataException($"table {tag} outside the file");
            map[tag] = (off, len);
        }
        return map;
    }
}
