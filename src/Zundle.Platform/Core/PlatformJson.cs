using System.Text.Json.Serialization;

namespace Zundle.Platform;

/// <summary>
/// The JSON shapes the platform reads and writes on the way to the first frame (font chains, the save's lists,
/// the preferences), with their readers and writers generated at build time: the reflection-based serializer
/// spends some 15 ms working out a type on its first use, which a start-up cannot spare. The text is the same
/// as the reflection-based serializer's with default options.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string[]>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(IReadOnlyList<string>))]
[JsonSerializable(typeof(IReadOnlyList<int>))]
internal sealed partial class PlatformJson : JsonSerializerContext;

/// <summary>The same shapes, written indented for a file a person may read.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PlatformJsonIndented : JsonSerializerContext;
