using System.Text;
using System.Text.Json;

namespace Zundle.Platform.Net;

/// <summary>One save entry in a snapshot: its name, the store's type tag for it and its value in the store's text form.</summary>
public sealed record SaveSnapshotEntry(string Key, string Type, string Value);

/// <summary>How reading a snapshot went.</summary>
public enum SaveSnapshotRead
{
    Ok,
    /// <summary>Well formed, but written by a newer game: its entries may mean something this one does not know.</summary>
    NewerFormat,
    /// <summary>Not a snapshot at all, or one with a broken entry.</summary>
    Damaged,
}

/// <summary>
/// The whole save as it travels through the app server from one machine to another, as JSON:
/// <code>{"format":1,"entries":[{"key":"kvs/points","type":"int32","value":"120"}, ...]}</code>
/// <list type="bullet">
/// <item><c>format</c>: the layout's version, <see cref="CurrentFormat"/> today. A reader refuses a higher one
/// rather than guess at it.</item>
/// <item><c>entries</c>: every entry of the save, each name at most once. <c>key</c> is the entry's full name,
/// <c>type</c> the store's type tag (int32, bool, float32, text, datetime, text_list, int32_list, record_list, ...)
/// and <c>value</c> the value as the store keeps it, always a JSON string, so nothing is lost to number
/// conversions on the way.</item>
/// </list>
/// The game uploads it in the body of a POST to "dataTransfer_add"; "dataTransfer_get" hands it back under
/// <see cref="ReplyProperty"/> beside the reply's other fields. The server checks the layout and keeps it as
/// written here; what the entries mean is the game's business alone.
/// </summary>
public sealed record SaveSnapshot(int Format, IReadOnlyList<SaveSnapshotEntry> Entries)
{
    public const int CurrentFormat = 1;

    /// <summary>The property of the "dataTransfer_get" reply that holds the snapshot (absent for a code issued without one).</summary>
    public const string ReplyProperty = "snapshot";

    public const int MaxKeyLength = 256;
    public const int MaxTypeLength = 32;

    /// <summary>The snapshot of <paramref name="entries"/> in the current format.</summary>
    public static SaveSnapshot Of(IEnumerable<SaveSnapshotEntry> entries) => new(CurrentFormat, entries.ToList());

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("entries");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("type", e.Type);
                w.WriteString("value", e.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a snapshot from its JSON text; <paramref name="snapshot"/> is set only for <see cref="SaveSnapshotRead.Ok"/>.</summary>
    public static SaveSnapshotRead TryParse(string? json, out SaveSnapshot? snapshot)
    {
        snapshot = null;
        if (string.IsNullOrWhiteSpace(json)) return SaveSnapshotRead.Damaged;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            return TryRead(doc.RootElement, out snapshot);
        }
        catch (JsonException) { return SaveSnapshotRead.Damaged; }
    }

    /// <summary>Reads the snapshot of a "dataTransfer_get" reply; <see cref="SaveSnapshotRead.Damaged"/> when the reply carries none.</summary>
    public static SaveSnapshotRead TryParseReply(string? replyJson, out SaveSnapshot? snapshot)
    {
        snapshot = null;
        if (string.IsNullOrWhiteSpace(replyJson)) return SaveSnapshotRead.Damaged;
        try
        {
            using var doc = JsonDocument.Parse(replyJson, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(ReplyProperty, out var inner)
                ? TryRead(inner, out snapshot)
                : SaveSnapshotRead.Damaged;
        }
        catch (JsonException) { return SaveSnapshotRead.Damaged; }
    }

    private static SaveSnapshotRead TryRead(JsonElement root, out SaveSnapshot? snapshot)
    {
        snapshot = null;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var version) || version < 1)
            return SaveSnapshotRead.Damaged;
        if (version > CurrentFormat) return SaveSnapshotRead.NewerFormat;
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array) return SaveSnapshotRead.Damaged;
        var entries = new List<SaveSnapshotEntry>(list.GetArrayLength());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return SaveSnapshotRead.Damaged;
            var key = Text(item, "key");
            var type = Text(item, "type");
            var value = Text(item, "value");
            if (key is not { Length: > 0 and <= MaxKeyLength } || type is not { Length: > 0 and <= MaxTypeLength } || value is null
                || key.Any(char.IsControl) || type.Any(char.IsControl) || !seen.Add(key))
                return SaveSnapshotRead.Damaged;
            entries.Add(new SaveSnapshotEntry(key, type, value));
        }
        snapshot = new SaveSnapshot(version, entries);
        return SaveSnapshotRead.Ok;
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
