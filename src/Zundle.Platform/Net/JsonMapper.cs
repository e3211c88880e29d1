using System.Text.Json;

namespace Zundle.Platform.Net;

/// <summary>
/// Maps server JSON onto the game's records by field name (public fields and properties; lower_snake names as the
/// server writes them, so a field <c>link_url</c> or a property <c>LinkUrl</c> both take "link_url"). Keys without a
/// member are ignored, members without a key keep their defaults. A reply that does not map gives null or false;
/// nothing is thrown into the game.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>A JSON object mapped onto a new <typeparamref name="T"/>; false (and null) when it does not map.</summary>
    public static bool TryFromJson<T>(string? json, out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            value = doc.RootElement.Deserialize<T>(Options);
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A JSON object mapped onto a new <typeparamref name="T"/>, or null.</summary>
    public static T? FromJson<T>(string? json) where T : class => TryFromJson<T>(json, out var v) ? v : null;

    /// <summary>A JSON array of objects mapped onto a list; null when it is not such an array (a null element counts as not mapping).</summary>
    public static List<T>? FromJsonArray<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<T>();
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return null;
                var mapped = item.Deserialize<T>(Options);
                if (mapped is null) return null;
                list.Add(mapped);
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A record as JSON with the same field names (for the app server and for logs).</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
