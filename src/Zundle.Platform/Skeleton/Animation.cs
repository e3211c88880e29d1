namespace Zundle.Platform.Skeleton;

/// <summary>How a keyframe's value runs to the next key's.</summary>
public enum CurveType
{
    /// <summary>Straight from one value to the next.</summary>
    Linear,

    /// <summary>Holds the value until the next key.</summary>
    Stepped,

    /// <summary>Eases out of the key and into the next (smoothstep).</summary>
    Smooth,
}

public enum BoneProperty { Rotate, Translate, Scale }

/// <summary>
/// A named animation: timelines of bone turns, moves and scales and of slot colours and attachments.
/// Bone keys are relative to the setup pose (degrees added to its rotation, units added to its position,
/// factors on its scale), so one animation serves every skin and bone length.
/// </summary>
public sealed class Animation
{
    internal Animation(string name, float duration, Timeline[] timelines, int boneCount, int slotCount)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        KeyedBones = new bool[boneCount * 3];
        KeyedSlotColors = new bool[slotCount];
        KeyedSlotAttachments = new bool[slotCount];
        foreach (var t in timelines)
        {
            switch (t)
            {
                case BoneTimeline b: KeyedBones[b.Bone * 3 + (int)b.Property] = true; break;
                case SlotColorTimeline c: KeyedSlotColors[c.Slot] = true; break;
                case SlotAttachmentTimeline a: KeyedSlotAttachments[a.Slot] = true; break;
            }
        }
    }

    public string Name { get; }

    /// <summary>Seconds; a looping track starts over after this.</summary>
    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    internal bool[] KeyedBones { get; }
    internal bool[] KeyedSlotColors { get; }
    internal bool[] KeyedSlotAttachments { get; }

    /// <summary>True when the animation keys that property of the bone.</summary>
    public bool Keys(int bone, BoneProperty property) => KeyedBones[bone * 3 + (int)property];

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> seconds into the animation, blended over the pose it has:
    /// 1 replaces what the animation keys, less mixes toward it.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        var timelines = (Timeline[])Timelines;
        for (var i = 0; i < timelines.Length; i++) timelines[i].Apply(skeleton, time, alpha);
    }
}

/// <summary>Keyed values of one property over time.</summary>
public abstract class Timeline
{
    protected Timeline(float[] times, CurveType[] curves)
    {
        Times = times;
        Curves = curves;
    }

    /// <summary>Key times in seconds, increasing.</summary>
    public float[] Times { get; }

    /// <summary>Curve of each key toward the next.</summary>
    public CurveType[] Curves { get; }

    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The key at or before <paramref name="time"/> (0 before the first) and how far toward the next one it is, eased.</summary>
    protected (int Key, float Fraction) Locate(float time)
    {
        var times = Times;
        if (time <= times[0] || times.Length == 1) return (0, 0f);
        var last = times.Length - 1;
        if (time >= times[last]) return (last, 0f);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        var f = span > 0f ? (time - times[lo]) / span : 0f;
        return (lo, Ease(Curves[lo], f));
    }

    public static float Ease(CurveType curve, float f) => curve switch
    {
        CurveType.Stepped => 0f,
        CurveType.Smooth => f * f * (3f - 2f * f),
        _ => f,
    };
}

/// <summary>Rotation (one value: degrees), translation or scale (two values: x, y) of one bone.</summary>
public sealed class BoneTimeline : Timeline
{
    internal BoneTimeline(int bone, BoneProperty property, float[] times, float[] values, CurveType[] curves) : base(times, curves)
    {
        Bone = bone;
        Property = property;
        Values = values;
    }

    public int Bone { get; }
    public BoneProperty Property { get; }

    /// <summary>One value per key for rotation, two (x, y) for translation and scale.</summary>
    public float[] Values { get; }

    /// <summary>The keyed value(s) at a time: (degrees, 0) for rotation, else (x, y).</summary>
    public (float X, float Y) ValueAt(float time)
    {
        var (k, f) = Locate(time);
        var v = Values;
        if (Property == BoneProperty.Rotate)
        {
            var a = v[k];
            return (f > 0f ? a + (v[k + 1] - a) * f : a, 0f);
        }
        float x = v[k * 2], y = v[k * 2 + 1];
        if (f > 0f)
        {
            x += (v[k * 2 + 2] - x) * f;
            y += (v[k * 2 + 3] - y) * f;
        }
        return (x, y);
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.BoneArray[Bone];
        var setup = bone.Data;
        var (x, y) = ValueAt(time);
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation += WrapDegrees(setup.Rotation + x - bone.Rotation) * alpha;
                break;
            case BoneProperty.Translate:
                bone.X += (setup.X + x - bone.X) * alpha;
                bone.Y += (setup.Y + y - bone.Y) * alpha;
                break;
            default:
                bone.ScaleX += (setup.ScaleX * x - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * y - bone.ScaleY) * alpha;
                break;
        }
    }

    /// <summary>An angle difference taken the short way round (−180 to 180).</summary>
    internal static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>A slot's tint over time.</summary>
public sealed class SlotColorTimeline : Timeline
{
    internal SlotColorTimeline(int slot, float[] times, Color[] colors, CurveType[] curves) : base(times, curves)
    {
        Slot = slot;
        Colors = colors;
    }

    public int Slot { get; }
    public Color[] Colors { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (k, f) = Locate(time);
        var c = f > 0f ? Color.Lerp(Colors[k], Colors[k + 1], f) : Colors[k];
        var slot = skeleton.SlotArray[Slot];
        slot.Color = alpha >= 1f ? c : Color.Lerp(slot.Color, c, alpha);
    }
}

/// <summary>Which attachment a slot shows over time (always stepped: a blink, a mouth opening); null shows none.</summary>
public sealed class SlotAttachmentTimeline : Timeline
{
    internal SlotAttachmentTimeline(int slot, float[] times, string?[] names) : base(times, new CurveType[times.Length])
    {
        Slot = slot;
        Names = names;
    }

    public int Slot { get; }
    public string?[] Names { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        // an attachment cannot be half shown: it changes when a mix is half way
        if (alpha < 0.5f) return;
        var (k, _) = Locate(time);
        skeleton.SlotArray[Slot].AttachmentName = Names[k];
    }
}
