/*
 * Turns a skeleton JSON document into a SkeletonData, or into null and one error line when the
 * document cannot be used. Read deserialises the text into the plain classes at the end, whose
 * properties follow the JSON keys, and Build then checks that raw shape and converts it step by
 * step into the runtime objects. Names in the document become object references or list indices on
 * the way, so bones are built first, then slots, then skins and animations, which look both up. A
 * helper that meets bad content throws BadData with text saying where it was, and Read turns that
 * into the log line, so a caller gets a whole skeleton or none.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zundle.Platform.Skeleton;

/// <summary>
/// The skeleton file format and its reader. A file is one object:
/// <code>
/// { "clipBelow": 0,
///   "bones": [ { "name": "root" }, { "name": "neck", "parent": "root", "x": 0, "y": 0.1, "rotation": 90, "length": 0.3 } ],
///   "slots": [ { "name": "body", "bone": "root", "attachment": "body", "color": "#ffffff" } ],   // draw order
///   "skins": [ { "name": "default", "colors": { "base": "#e0a030" }, "pattern": "Skeleton/parts/spots",
///                "attachments": { "body": { "body": { "type": "tube", "bones": ["neck"], "widths": [0.3, 0.2] } },
///                                 "eye":  { "eye":  { "type": "sprite", "path": "Skeleton/parts/eye", "width": 0.2, "height": 0.2 } } } } ],
///   "animations": { "idle": { "duration": 2,
///        "bones": { "neck": { "rotate": [ { "time": 0, "value": 0, "curve": "smooth" }, { "time": 1, "value": 10 } ],
///                             "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///        "slots": { "eye": { "attachment": [ { "time": 0, "name": "eye" }, { "time": 1.8, "name": null } ],
///                            "color": [ { "time": 0, "color": "#ffffff" } ] } } } } }
/// </code>
/// Bones are listed parents first. The first skin, or the one named "default", is the default skin.
/// </summary>
internal static partial class SkeletonJson
{
    // the reader of the file's shape is generated at build time: worked out by reflection it costs the first scene
    // with a skeleton tens of milliseconds
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true, MaxDepth = 32)]
    [JsonSerializable(typeof(FileJson))]
    private sealed partial class FileContext : JsonSerializerContext;

    /// <summary>
    /// Raised for content that parses as JSON but breaks a rule of the format. The message is
    /// written for the person editing the file, since Read logs it as it stands.
    /// </summary>
    private sealed class BadData(string message) : Exception(message);

    /// <summary>
    /// Stops at the first problem, so a file with several mistakes reports them one load at a time.
    /// Exceptions of other types than those in the filter pass through to the caller.
    /// </summary>
    public static SkeletonData? Read(string name, string json, Func<string, Sprite?>? sprites)
    {
        try
        {
            // Text consisting of the JSON literal null deserialises to a null object without an
            // exception, hence the explicit check. Text with nothing in it is not valid JSON and
            // throws JsonException instead.
            var file = JsonSerializer.Deserialize(json, FileContext.Default.FileJson) ?? throw new BadData("the document is empty");
            return Build(name, file, sprites);
        }
        catch (Exception e) when (e is JsonException or BadData or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"skeleton {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Order matters here: each section looks up names in the lists filled by the sections before
    /// it. Bones and skins must have at least one entry, while slots and animations may be missing.
    /// </summary>
    private static SkeletonData Build(string name, FileJson file, Func<string, Sprite?>? sprites)
    {
        var data = new SkeletonData(name) { ClipBelow = file.ClipBelow };
        if (file.Bones is not { Count: > 0 }) throw new BadData("no bones");
        foreach (var b in file.Bones)
        {
            if (string.IsNullOrEmpty(b.Name)) throw new BadData("a bone without a name");
            if (data.FindBone(b.Name) is not null) throw new BadData($"bone \"{b.Name}\" is listed twice");
            BoneData? parent = null;
            // FindBone sees only the bones added so far, so a parent listed later, or a bone
            // naming itself, is refused. This guarantees parents a lower index than their children
            // and rules out cycles. A bone without a parent is a root, and several roots are
            // accepted.
            if (b.Parent is not null && (parent = data.FindBone(b.Parent)) is null)
                throw new BadData($"bone \"{b.Name}\": parent \"{b.Parent}\" is not listed before it");
            // The index is the list's count before the add, so it equals the bone's position in
            // BoneList; timelines store this number to refer to the bone.
            data.BoneList.Add(new BoneData(data.BoneList.Count, b.Name, parent)
            {
                X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY, Length = b.Length,
            });
        }
        foreach (var s in file.Slots ?? new List<SlotJson>())
        {
            if (string.IsNullOrEmpty(s.Name)) throw new BadData("a slot without a name");
            if (data.FindSlot(s.Name) is not null) throw new BadData($"slot \"{s.Name}\" is listed twice");
            var bone = Bone(data, s.Bone, $"slot \"{s.Name}\"");
            // Index is the position in the file and thereby the place in the draw order. The
            // attachment name is stored unchecked, because the skins that define attachments are
            // read afterwards.
            data.SlotList.Add(new SlotData(data.SlotList.Count, s.Name, bone)
            {
                AttachmentName = s.Attachment,
                Color = s.Color is null ? Color.White : ParseColor(s.Color, $"slot \"{s.Name}\""),
            });
        }
        if (file.Skins is not { Count: > 0 }) throw new BadData("no skins");
        foreach (var k in file.Skins)
        {
            if (string.IsNullOrEmpty(k.Name)) throw new BadData("a skin without a name");
            if (data.FindSkin(k.Name) is not null) throw new BadData($"skin \"{k.Name}\" is listed twice");
            data.SkinList.Add(BuildSkin(data, k, sprites));
        }
        // DefaultSkin stays null until this point, so nothing called while the skins are being
        // built may use it. The name match is case-sensitive: "Default" is not picked by name and
        // counts only if it is listed first.
        data.DefaultSkin = data.FindSkin("default") ?? data.SkinList[0];
        foreach (var (animName, a) in file.Animations ?? new Dictionary<string, AnimationJson>())
            data.AnimationMap[animName] = BuildAnimation(data, animName, a);
        return data;
    }

    /// <summary>
    /// Fills the skin's colours, pattern and attachments. Colour names are stored without the "@"
    /// that attachments put before them when they refer to one.
    /// </summary>
    private static Skin BuildSkin(SkeletonData data, SkinJson k, Func<string, Sprite?>? sprites)
    {
        var skin = new Skin(k.Name!) { PatternPath = k.Pattern };
        foreach (var (colorName, hex) in k.Colors ?? new Dictionary<string, string>())
            skin.Colors[colorName] = ParseColor(hex, $"skin \"{k.Name}\" colour \"{colorName}\"");
        // PatternPath is kept even if the picture does not load. SkeletonData.PatternOf goes by
        // the path, so such a skin gets no pattern rather than the default skin's.
        if (k.Pattern is not null) skin.Pattern = sprites?.Invoke(k.Pattern);
        foreach (var (slotName, byName) in k.Attachments ?? new Dictionary<string, Dictionary<string, AttachmentJson>>())
        {
            // Attachments are keyed by slot index and name, so two slots can each hold a different
            // attachment called "body". An unknown slot name rejects the whole file.
            var slot = data.FindSlot(slotName) ?? throw new BadData($"skin \"{k.Name}\": no slot \"{slotName}\"");
            foreach (var (attName, a) in byName)
                skin.Attachments[(slot.Index, attName)] = BuildAttachment(data, attName, a, $"skin \"{k.Name}\" attachment \"{attName}\"", sprites);
        }
        return skin;
    }

    /// <summary>
    /// Builds a sprite or a tube according to the type, with a missing type meaning sprite. Keys
    /// that belong to the other kind are ignored without an error.
    /// </summary>
    private static Attachment BuildAttachment(SkeletonData data, string name, AttachmentJson a, string where, Func<string, Sprite?>? sprites)
    {
        switch (a.Type ?? "sprite")
        {
            case "sprite":
            {
                var path = a.Path ?? throw new BadData($"{where}: a sprite needs a \"path\"");
                // Width and height are 0 when their keys are left out, so this also catches a
                // sprite that gives no size.
                if (a.Width <= 0 || a.Height <= 0) throw new BadData($"{where}: a sprite needs a positive width and height");
                return new SpriteAttachment(name, path)
                {
                    Sprite = sprites?.Invoke(path),
                    Offset = new Vector2(a.X, a.Y),
                    Rotation = a.Rotation,
                    Size = new Vector2(a.Width, a.Height),
                    Pivot = new Vector2(a.PivotX, a.PivotY),
                    Color = SkinColorOf(a.Color, Color.White, where),
                };
            }
            // The body follows the bones as one chain, so each bone must be the direct child of
            // the one before. Skipping a bone in between is an error, but the first may sit
            // anywhere in the skeleton.
            case "tube":
            {
                if (a.Bones is not { Count: > 0 }) throw new BadData($"{where}: a tube needs its chain of \"bones\"");
                var bones = new BoneData[a.Bones.Count];
                for (var i = 0; i < bones.Length; i++)
                {
                    bones[i] = Bone(data, a.Bones[i], where);
                    if (i > 0 && bones[i].Parent != bones[i - 1])
                        throw new BadData($"{where}: bone \"{bones[i].Name}\" is not a child of \"{bones[i - 1].Name}\"");
                }
                if (a.Widths is not { Count: > 0 }) throw new BadData($"{where}: a tube needs \"widths\"");
                // One width per bone origin plus one for the last tip. A shorter list repeats its
                // last entry and surplus entries are dropped: three bones with widths [0.3, 0.2]
                // give 0.3, 0.2, 0.2, 0.2. Negative widths become 0.
                var widths = new float[bones.Length + 1];
                for (var i = 0; i < widths.Length; i++) widths[i] = MathF.Max(0f, a.Widths[Math.Min(i, a.Widths.Count - 1)]);
                return new TubeAttachment(name, bones, widths)
                {
                    Segments = Math.Clamp(a.Segments ?? 6, 1, 32),
                    CapStart = a.CapStart ?? false,
                    CapEnd = a.CapEnd ?? true,
                    BaseColor = SkinColorOf(a.Base ?? "@base", Color.White, where),
                    BellyColor = SkinColorOf(a.Belly ?? "@belly", Color.White, where),
                    PatternColor = SkinColorOf(a.PatternColor ?? "@pattern", Color.White, where),
                };
            }
            default:
                throw new BadData($"{where}: unknown attachment type \"{a.Type}\"");
        }
    }

    /// <summary>
    /// Collects one timeline per animated property: for each bone rotate, translate, then scale,
    /// and after the bones the slots' colours and attachments. Empty key lists are skipped, which
    /// Times relies on. All timelines share "end", which grows to the latest key time seen.
    /// </summary>
    private static Animation BuildAnimation(SkeletonData data, string name, AnimationJson a)
    {
        var where = $"animation \"{name}\"";
        var timelines = new List<Timeline>();
        var end = 0f;
        foreach (var (boneName, b) in a.Bones ?? new Dictionary<string, BoneTimelinesJson>())
        {
            var bone = Bone(data, boneName, where);
            if (b.Rotate is { Count: > 0 } r) timelines.Add(BoneLine(bone, BoneProperty.Rotate, r, $"{where} bone \"{boneName}\" rotate", ref end));
            if (b.Translate is { Count: > 0 } t) timelines.Add(BoneLine(bone, BoneProperty.Translate, t, $"{where} bone \"{boneName}\" translate", ref end));
            if (b.Scale is { Count: > 0 } s) timelines.Add(BoneLine(bone, BoneProperty.Scale, s, $"{where} bone \"{boneName}\" scale", ref end));
        }
        foreach (var (slotName, s) in a.Slots ?? new Dictionary<string, SlotTimelinesJson>())
        {
            var slot = data.FindSlot(slotName) ?? throw new BadData($"{where}: no slot \"{slotName}\"");
            if (s.Color is { Count: > 0 } c)
            {
                // Times, colours and curves are parallel arrays with one entry per key. A key
                // without a colour counts as opaque white.
                var times = Times(c.Select(k => k.Time).ToList(), $"{where} slot \"{slotName}\" color", ref end);
                timelines.Add(new SlotColorTimeline(slot.Index, times,
                    c.Select(k => ParseColor(k.Color ?? "#ffffff", where)).ToArray(), c.Select(k => Curve(k.Curve, where)).ToArray()));
            }
            if (s.Attachment is { Count: > 0 } at)
            {
                var times = Times(at.Select(k => k.Time).ToList(), $"{where} slot \"{slotName}\" attachment", ref end);
                // A null name is kept as a key of its own, meaning that the slot shows nothing
                // from that time on. These keys carry no curve, as names cannot be blended.
                timelines.Add(new SlotAttachmentTimeline(slot.Index, times, at.Select(k => k.Name).ToArray()));
            }
        }
        // Without a given duration the animation ends at its last key: rotate keys up to 1 and
        // attachment keys up to 1.8 give 1.8. A given duration wins even when it is shorter than
        // the keys.
        var duration = a.Duration ?? end;
        if (duration < 0 || float.IsNaN(duration)) throw new BadData($"{where}: negative duration");
        return new Animation(name, duration, timelines.ToArray(), data.BoneList.Count, data.SlotList.Count);
    }

    /// <summary>
    /// Packs the keys into flat arrays: one value per key for rotation, and x, y pairs for
    /// translation and scale, so key i has its pair at 2i and 2i + 1.
    /// </summary>
    private static BoneTimeline BoneLine(BoneData bone, BoneProperty property, List<KeyJson> keys, string where, ref float end)
    {
        var times = Times(keys.Select(k => k.Time).ToList(), where, ref end);
        var width = property == BoneProperty.Rotate ? 1 : 2;
        var values = new float[keys.Count * width];
        var identity = property == BoneProperty.Scale ? 1f : 0f;
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (property == BoneProperty.Rotate) values[i] = k.Value ?? 0f;
            else
            {
                // A missing axis takes the key's "value", then the number that changes nothing: 1
                // for scale, 0 for translation. A scale key with value 2 gives (2, 2), while one
                // with only x = 2 gives (2, 1).
                values[i * 2] = k.X ?? k.Value ?? identity;
                values[i * 2 + 1] = k.Y ?? k.Value ?? identity;
            }
        }
        return new BoneTimeline(bone.Index, property, times, values, keys.Select(k => Curve(k.Curve, where)).ToArray());
    }

    /// <summary>
    /// Checks that key times are non-negative and in order, and raises "end" to the last one. The
    /// list must not be empty, because the last element is read.
    /// </summary>
    private static float[] Times(List<float> times, string where, ref float end)
    {
        for (var i = 0; i < times.Count; i++)
        {
            if (times[i] < 0 || float.IsNaN(times[i])) throw new BadData($"{where}: key time {times[i]} is negative");
            // Equal neighbours pass, so 0, 1, 1, 2 is valid while 0, 2, 1 is not. This order is
            // also what makes the last time the largest.
            if (i > 0 && times[i] < times[i - 1]) throw new BadData($"{where}: key times go backwards");
        }
        end = MathF.Max(end, times[^1]);
        return times.ToArray();
    }

    /// <summary>
    /// A missing curve means linear. Names must match exactly, in lower case.
    /// </summary>
    private static CurveType Curve(string? curve, string where) => curve switch
    {
        null or "linear" => CurveType.Linear,
        "stepped" => CurveType.Stepped,
        "smooth" => CurveType.Smooth,
        _ => throw new BadData($"{where}: unknown curve \"{curve}\""),
    };

    /// <summary>
    /// Looks up a bone that must exist; a missing name and an unknown one both end in BadData.
    /// "where" opens the message so that the author can find the place.
    /// </summary>
    private static BoneData Bone(SkeletonData data, string? name, string where) =>
        (name is null ? null : data.FindBone(name)) ?? throw new BadData($"{where}: no bone \"{name}\"");

    private static SkinColor SkinColorOf(string? text, Color fallback, string where)
    {
        if (text is null) return new SkinColor(fallback, null);
        if (text.StartsWith('@')) return new SkinColor(fallback, text[1..]);
        return new SkinColor(ParseColor(text, where), null);
    }

    /// <summary>
    /// Checks the text before converting it, so that a bad colour is reported with its place in the
    /// file. The parsed number is discarded, as TryParse serves only to test the digits. "#e0a030"
    /// passes, while the short form "#fff" is refused.
    /// </summary>
    private static Color ParseColor(string hex, string where)
    {
        var s = hex.TrimStart('#');
        if (!hex.StartsWith('#') || (s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            throw new BadData($"{where}: \"{hex}\" is not a colour (#rrggbb or #rrggbbaa)");
        return Color.FromHex(hex);
    }

    // The file's shape. Names match the JSON keys (case-insensitive).
    private sealed class FileJson
    {
        /// <summary>
        /// Null when the key is absent, which leaves the skeleton without a cut-off height; 0 is a
        /// real height and cuts at the origin's level.
        /// </summary>
        public float? ClipBelow { get; set; }
        public List<BoneJson>? Bones { get; set; }
        public List<SlotJson>? Slots { get; set; }
        public List<SkinJson>? Skins { get; set; }
        public Dictionary<string, AnimationJson>? Animations { get; set; }
    }

    private sealed class BoneJson
    {
        public string? Name { get; set; }
        public string? Parent { get; set; }
        public float X { get; set; }
        public float Y { get; set; }
        public float Rotation { get; set; }
        /// <summary>
        /// The initial value survives when the key is absent, so a bone that gives no scale keeps
        /// its size instead of collapsing to 0.
        /// </summary>
        public float ScaleX { get; set; } = 1f;
        public float ScaleY { get; set; } = 1f;
        public float Length { get; set; }
    }

    private sealed class SlotJson
    {
        public string? Name { get; set; }
        public string? Bone { get; set; }
        public string? Attachment { get; set; }
        public string? Color { get; set; }
    }

    private sealed class SkinJson
    {
        public string? Name { get; set; }
        public Dictionary<string, string>? Colors { get; set; }
        public string? Pattern { get; set; }
        public Dictionary<string, Dictionary<string, AttachmentJson>>? Attachments { get; set; }
    }

    /// <summary>
    /// Holds the keys of both attachment kinds side by side. Nullable properties let
    /// BuildAttachment tell an absent key from a given one and supply the default or the error
    /// there.
    /// </summary>
    private sealed class AttachmentJson
    {
        public string? Type { get; set; }
        public string? Path { get; set; }
        public float X { get; set; }
        public float Y { get; set; }
        public float Rotation { get; set; }
        public float Width { get; set; }
        public float Height { get; set; }
        public float PivotX { get; set; } = 0.5f;
        public float PivotY { get; set; } = 0.5f;
        public string? Color { get; set; }
        public List<string>? Bones { get; set; }
        public List<float>? Widths { get; set; }
        public int? Segments { get; set; }
        public bool? CapStart { get; set; }
        public bool? CapEnd { get; set; }
        public string? Base { get; set; }
        public string? Belly { get; set; }
        [JsonPropertyName("patternColor")] public string? PatternColor { get; set; }
    }

    private sealed class AnimationJson
    {
        public float? Duration { get; set; }
        public Dictionary<string, BoneTimelinesJson>? Bones { get; set; }
        public Dictionary<string, SlotTimelinesJson>? Slots { get; set; }
    }

    private sealed class BoneTimelinesJson
    {
        public List<KeyJson>? Rotate { get; set; }
        public List<KeyJson>? Translate { get; set; }
        public List<KeyJson>? Scale { get; set; }
    }

    /// <summary>
    /// Serves rotate, translate and scale alike: rotate reads Value, the other two read X and Y
    /// with Value standing in for either.
    /// </summary>
    private sealed class KeyJson
    {
        public float Time { get; set; }
        public float? Value { get; set; }
        public float? X { get; set; }
        public float? Y { get; set; }
        public string? Curve { get; set; }
    }

    private sealed class SlotTimelinesJson
    {
        public List<ColorKeyJson>? Color { get; set; }
        public List<AttachmentKeyJson>? Attachment { get; set; }
    }

    private sealed class ColorKeyJson
    {
        public float Time { get; set; }
        public string? Color { get; set; }
        public string? Curve { get; set; }
    }

    private sealed class AttachmentKeyJson
    {
        public float Time { get; set; }
        public string? Name { get; set; }
    }
}
