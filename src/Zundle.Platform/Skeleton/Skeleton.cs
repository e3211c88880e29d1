using System.Numerics;

namespace Zundle.Platform.Skeleton;

/// <summary>A bone of a skeleton instance: its current local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, where it is.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise, relative to the parent.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>The bone's coordinates to skeleton coordinates.</summary>
    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    /// <summary>The bone's origin in skeleton coordinates.</summary>
    public Vector2 WorldPosition => World.Translation;

    /// <summary>Direction of the bone's x axis in skeleton coordinates, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(World.M12, World.M11) * 180f / MathF.PI;

    /// <summary>The bone's tip (its length along its x axis) in skeleton coordinates.</summary>
    public Vector2 WorldTip => Vector2.Transform(new Vector2(Data.Length, 0f), World);

    /// <summary>A point in the bone's coordinates, in skeleton coordinates.</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, World);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(X, Y);
        World = Parent is null ? local : local * Parent.World;
    }

    public override string ToString() => Name;
}

/// <summary>A slot of a skeleton instance: its tint and the attachment it shows.</summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;
    private string? _resolvedName;
    private Skin? _resolvedSkin;
    private Attachment? _resolved;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        _skeleton = skeleton;
        SetToSetupPose();
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; }

    /// <summary>Name of the attachment shown (looked up in the current skin, then the default one); null shows nothing.</summary>
    public string? AttachmentName { get; set; }

    /// <summary>The attachment shown, or null when the name is empty or no skin has it.</summary>
    public Attachment? Attachment
    {
        get
        {
            var name = AttachmentName;
            if (name is null) return null;
            var skin = _skeleton.Skin;
            if (!ReferenceEquals(name, _resolvedName) || skin != _resolvedSkin)
            {
                _resolvedName = name;
                _resolvedSkin = skin;
                _resolved = skin.GetAttachment(Data.Index, name) ?? _skeleton.Data.DefaultSkin.GetAttachment(Data.Index, name);
            }
            return _resolved;
        }
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.AttachmentName;
    }

    public override string ToString() => Name;
}

/// <summary>
/// One posable copy of a <see cref="SkeletonData"/>: bones with their current pose and world transforms, slots,
/// and the skin that chooses attachments and colours.
/// </summary>
public sealed class Skeleton
{
    internal readonly Bone[] BoneArray;
    internal readonly Slot[] SlotArray;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        BoneArray = new Bone[data.BoneList.Count];
        for (var i = 0; i < BoneArray.Length; i++)
        {
            var bd = data.BoneList[i];
            BoneArray[i] = new Bone(bd, bd.Parent is null ? null : BoneArray[bd.Parent.Index]);
        }
        Skin = data.DefaultSkin;
        SlotArray = new Slot[data.SlotList.Count];
        for (var i = 0; i < SlotArray.Length; i++) SlotArray[i] = new Slot(data.SlotList[i], BoneArray[data.SlotList[i].Bone.Index], this);
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Bones in parent-first order.</summary>
    public IReadOnlyList<Bone> Bones => BoneArray;

    /// <summary>Slots in draw order.</summary>
    public IReadOnlyList<Slot> Slots => SlotArray;

    /// <summary>The current skin.</summary>
    public Skin Skin { get; private set; }

    /// <summary>
    /// Switches to the skin of that name (the pets' species name their skins). An unknown name writes an error
    /// line and keeps the skin in use; returns whether the skin was found.
    /// </summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            Log.Error($"skeleton {Data.Name}: no skin \"{name}\"; keeping \"{Skin.Name}\"");
            return false;
        }
        Skin = skin;
        return true;
    }

    public Bone? FindBone(string name)
    {
        foreach (var b in BoneArray) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in SlotArray) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>A colour of the current skin by name, else of the default skin, else <paramref name="fallback"/>.</summary>
    public Color GetSkinColor(string name, Color fallback)
    {
        if (Skin.TryGetColor(name, out var c)) return c;
        return Data.DefaultSkin.TryGetColor(name, out c) ? c : fallback;
    }

    /// <summary>The tube pattern of the current skin, else of the default skin.</summary>
    public Sprite? Pattern => Data.PatternOf(Skin);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        foreach (var s in SlotArray) s.SetToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in BoneArray) b.SetToSetupPose();
    }

    /// <summary>Works out every bone's world transform from the local poses (parents come before children).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in BoneArray) b.UpdateWorld();
    }
}
