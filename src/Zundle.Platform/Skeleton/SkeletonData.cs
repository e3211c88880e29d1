using System.Numerics;

namespace Zundle.Platform.Skeleton;

/// <summary>A bone of the setup pose: its parent and its place, turn and scale relative to the parent.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }

    /// <summary>Degrees, counter-clockwise; 0 points along the parent's x axis.</summary>
    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;

    /// <summary>Length along the bone's own x axis (where its tip, and usually its first child, is).</summary>
    public float Length { get; internal set; }
}

/// <summary>A place in the draw order, on a bone, showing one attachment at a time.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }

    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; internal set; }

    public Color Color { get; internal set; } = Color.White;
}

/// <summary>Something a slot draws.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name;
    public string Name { get; }
}

/// <summary>A colour given either directly or by the name of one of the skin's colours ("@belly").</summary>
public readonly record struct SkinColor(Color Value, string? Name)
{
    /// <summary>The colour under <paramref name="skeleton"/>'s current skin (the default skin, then the fixed value, when it names none).</summary>
    public Color Resolve(Skeleton skeleton) => Resolve(skeleton.Skin, skeleton.Data.DefaultSkin);

    /// <summary>The colour under <paramref name="skin"/>, else the default skin, else the fixed value.</summary>
    public Color Resolve(Skin skin, Skin defaultSkin)
    {
        if (Name is null) return Value;
        if (skin.TryGetColor(Name, out var c)) return c;
        return defaultSkin.TryGetColor(Name, out c) ? c : Value;
    }
}

/// <summary>An SVG (or bitmap) picture placed on the slot's bone.</summary>
public sealed class SpriteAttachment : Attachment
{
    internal SpriteAttachment(string name, string path) : base(name) => Path = path;

    /// <summary>Resource path of the picture.</summary>
    public string Path { get; }

    /// <summary>The picture; null when it did not load (the attachment then draws nothing).</summary>
    public Sprite? Sprite { get; internal set; }

    /// <summary>Offset of the pivot from the bone's origin, in the bone's coordinates.</summary>
    public Vector2 Offset { get; internal set; }

    /// <summary>Degrees relative to the bone.</summary>
    public float Rotation { get; internal set; }

    /// <summary>Size in skeleton units (world units for a skeleton drawn at scale 1).</summary>
    public Vector2 Size { get; internal set; } = Vector2.One;

    /// <summary>The point of the picture at the offset, as a fraction of its size from the bottom left.</summary>
    public Vector2 Pivot { get; internal set; } = new(0.5f, 0.5f);

    public SkinColor Color { get; internal set; } = new(Platform.Color.White, null);
}

/// <summary>
/// A smooth body drawn along a chain of bones: a spline through the bone joints, as wide as given at each
/// joint, with rounded ends, filled across its width from the skin's "belly" colour to its "base" colour and
/// overlaid with the skin's pattern picture tinted by its "pattern" colour.
/// </summary>
public sealed class TubeAttachment : Attachment
{
    internal TubeAttachment(string name, BoneData[] bones, float[] widths) : base(name)
    {
        Bones = bones;
        Widths = widths;
        for (var i = 0; i < bones.Length; i++) RestLength += MathF.Max(0f, bones[i].Length);
    }

    /// <summary>The chain from base to tip; each bone a child of the one before.</summary>
    public BoneData[] Bones { get; }

    /// <summary>Width at each joint: at every bone's origin, then at the last bone's tip (one more than the bones).</summary>
    public float[] Widths { get; }

    /// <summary>Rows of the body between two joints.</summary>
    public int Segments { get; internal set; } = 6;

    /// <summary>Rounds the base end (off for a body that rises out of the ground).</summary>
    public bool CapStart { get; internal set; }

    /// <summary>Rounds the tip end.</summary>
    public bool CapEnd { get; internal set; } = true;

    /// <summary>Sum of the bone lengths in the setup pose.</summary>
    public float RestLength { get; }

    public SkinColor BaseColor { get; internal set; } = new(Platform.Color.White, "base");
    public SkinColor BellyColor { get; internal set; } = new(Platform.Color.White, "belly");
    public SkinColor PatternColor { get; internal set; } = new(Platform.Color.White, "pattern");
}

/// <summary>
/// A look of the skeleton (one per species): attachments by slot and name that override the default skin's,
/// named colours that the attachments use ("base", "belly", "pattern", "@cheek" …) and a pattern picture for tubes.
/// </summary>
public sealed class Skin
{
    internal Skin(string name) => Name = name;

    public string Name { get; }
    internal Dictionary<(int Slot, string Name), Attachment> Attachments { get; } = new();
    internal Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    /// <summary>Resource path of the tube pattern, or null for a plain body.</summary>
    public string? PatternPath { get; internal set; }
    public Sprite? Pattern { get; internal set; }

    public Attachment? GetAttachment(int slot, string name) => Attachments.TryGetValue((slot, name), out var a) ? a : null;
    public bool TryGetColor(string name, out Color color) => Colors.TryGetValue(name, out color);
}

/// <summary>
/// A skeleton as loaded from data/Skeleton/&lt;name&gt;.json: bones in parent-first order, slots in draw order,
/// skins and animations. Loaded once per resource path and shared by every display of it.
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => BoneList;
    public IReadOnlyList<SlotData> Slots => SlotList;
    public IReadOnlyList<Skin> Skins => SkinList;
    public IReadOnlyDictionary<string, Animation> Animations => AnimationMap;

    /// <summary>The skin whose attachments and colours stand in for what another skin does not give.</summary>
    public Skin DefaultSkin { get; internal set; } = null!;

    /// <summary>Every skin's pictures drawn into one texture, at the sizes they were drawn at lately (last used last).</summary>
    internal List<SkeletonAtlas> Atlases { get; } = new();

    /// <summary>The tube pattern of a skin, else of the default skin.</summary>
    internal Sprite? PatternOf(Skin skin) => skin.PatternPath is not null ? skin.Pattern : DefaultSkin.Pattern;

    /// <summary>
    /// When set, what lies below this height (in skeleton units, before the display's transform) is not drawn:
    /// a body that sinks below that line disappears, as into the ground.
    /// </summary>
    public float? ClipBelow { get; internal set; }

    internal List<BoneData> BoneList { get; } = new();
    internal List<SlotData> SlotList { get; } = new();
    internal List<Skin> SkinList { get; } = new();
    internal Dictionary<string, Animation> AnimationMap { get; } = new(StringComparer.Ordinal);

    public BoneData? FindBone(string name)
    {
        foreach (var b in BoneList) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in SlotList) if (s.Name == name) return s;
        return null;
    }

    public Skin? FindSkin(string name)
    {
        foreach (var s in SkinList) if (s.Name == name) return s;
        return null;
    }

    public Animation? FindAnimation(string name) => AnimationMap.TryGetValue(name, out var a) ? a : null;

    /// <summary>Reads skeleton JSON; data that is malformed or inconsistent writes an error line and yields null.</summary>
    /// <param name="name">Used in error lines (the resource path).</param>
    /// <param name="json">The document.</param>
    /// <param name="sprites">Loads a picture by resource path (the engine's resources); null leaves sprites unloaded.</param>
    public static SkeletonData? Parse(string name, string json, Func<string, Sprite?>? sprites = null) =>
        SkeletonJson.Read(name, json, sprites);
}

/// <summary>Makes skeletons loadable by resource path: "Skeleton/demo_eel" is data/Skeleton/demo_eel.json.</summary>
public static class SkeletonResources
{
    public static void Register(Resources resources)
    {
        resources.RegisterLoader<SkeletonData>(path =>
        {
            var text = resources.LoadText(path, ".json");
            return text is null ? null : SkeletonData.Parse(path, text, p => resources.Load<Sprite>(p));
        });
    }
}
