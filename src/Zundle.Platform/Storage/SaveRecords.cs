using System.Text;

namespace Zundle.Platform.Storage;

/// <summary>A record the game saves as bytes: it writes its own fields, one by one, in a layout it owns.</summary>
public interface ISaveRecord
{
    /// <summary>Writes the fields of this version of the layout.</summary>
    void Write(BinaryWriter writer);
}

/// <summary>
/// The contract of a saved record type: its name and layout version, and how to read a layout of that version
/// (or an older one). Reading a record never instantiates a type named by the data: the bytes only choose
/// among the types registered with <see cref="SaveRecordCodec"/>.
/// </summary>
public interface ISaveRecord<TSelf> : ISaveRecord where TSelf : class, ISaveRecord<TSelf>
{
    /// <summary>The name written into the bytes; keep it stable across renames of the class.</summary>
    static abstract string TypeName { get; }

    /// <summary>The layout version that <see cref="ISaveRecord.Write"/> produces (1 or more).</summary>
    static abstract int Version { get; }

    /// <summary>Reads the fields written by a layout of <paramref name="version"/> (never newer than <see cref="Version"/>).</summary>
    static abstract TSelf Read(BinaryReader reader, int version);
}

/// <summary>
/// Record bytes: the marker "ZR", the codec format (1), the record's type name, its layout version, the payload
/// length and the payload. A load fails (false, never an exception) on a wrong marker, an unknown or other type
/// name, a version newer than the reader knows, a short or overlong payload, or a reader that throws.
/// </summary>
public static class SaveRecordCodec
{
    private const byte Format = 1;
    private static readonly byte[] Marker = "ZR"u8.ToArray();
    private static readonly Dictionary<string, (int Version, Func<BinaryReader, int, object> Read)> Readers = new(StringComparer.Ordinal);

    /// <summary>Makes <typeparamref name="T"/> readable by name. Registering again is harmless.</summary>
    public static void Register<T>() where T : class, ISaveRecord<T>
    {
        lock (Readers) Readers[T.TypeName] = (T.Version, static (r, v) => T.Read(r, v));
    }

    /// <summary>True when a reader is registered under <paramref name="typeName"/>.</summary>
    public static bool IsRegistered(string typeName) { lock (Readers) return Readers.ContainsKey(typeName); }

    /// <summary>The bytes of <paramref name="record"/> (and registers its type, so that it can be read back).</summary>
    public static byte[] Serialize<T>(T record) where T : class, ISaveRecord<T>
    {
        ArgumentNullException.ThrowIfNull(record);
        Register<T>();
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) record.Write(w);
        using var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Marker);
            w.Write(Format);
            w.Write(T.TypeName);
            w.Write(T.Version);
            w.Write(checked((int)payload.Length));
            w.Write(payload.GetBuffer(), 0, (int)payload.Length);
        }
        return output.ToArray();
    }

    /// <summary>Reads a record of whichever registered type the bytes name; false when the bytes are not a readable record.</summary>
    public static bool TryDeserialize(byte[]? bytes, out object? record)
    {
        record = null;
        if (bytes is null) return false;
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(input, Encoding.UTF8);
            if (bytes.Length < Marker.Length + 1 || bytes[0] != Marker[0] || bytes[1] != Marker[1]) return false;
            input.Position = Marker.Length;
            if (r.ReadByte() != Format) return false;
            var name = r.ReadString();
            var version = r.ReadInt32();
            var length = r.ReadInt32();
            (int Version, Func<BinaryReader, int, object> Read) reader;
            lock (Readers) if (!Readers.TryGetValue(name, out reader)) return false;
            if (version < 1 || version > reader.Version) return false;
            if (length < 0 || length != input.Length - input.Position) return false;
            var result = reader.Read(r, version);
            if (input.Position != input.Length) return false; // the reader did not take the whole payload: not this layout
            record = result;
            return result is not null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Reads a record that must be a <typeparamref name="T"/>; false for another type or unreadable bytes.</summary>
    public static bool TryDeserialize<T>(byte[]? bytes, out T? record) where T : class, ISaveRecord<T>
    {
        Register<T>();
        record = null;
        if (!TryDeserialize(bytes, out var any) || any is not T typed) return false;
        record = typed;
        return true;
    }
}
