namespace Zundle.Platform.Skeleton;

/// <summary>An animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, Animation animation, bool loop, float mix)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        MixDuration = mix;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds since the entry started (scaled by the time scales).</summary>
    public float TrackTime { get; set; }

    /// <summary>Speed of this entry on top of the state's own.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of cross-fade from what played before on the track (or from the pose under an empty track).</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds into the cross-fade.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one fades in over, until the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>For a queued entry: the previous entry's track time at which this one starts.</summary>
    public float StartsAt { get; internal set; }

    /// <summary>True once the entry has begun playing.</summary>
    public bool Started { get; internal set; }

    /// <summary>True once the entry was replaced or cleared.</summary>
    public bool Ended { get; internal set; }

    /// <summary>Seconds into the animation: wraps when looping, holds the last pose when not.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f) return 0f;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    /// <summary>True when a non-looping entry has reached its end (it holds its last pose until replaced).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>Raised when the entry begins to play.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Raised at the end of every loop, or once when a non-looping entry reaches its end.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised when the entry stops being the track's current one (replaced, followed or cleared).</summary>
    public event Action<TrackEntry>? End;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}

/// <summary>
/// Plays animations on numbered tracks. Each track plays one entry at a time and may hold a queue of entries
/// to follow it; tracks are applied in order, so a higher track's keys override the lower tracks' for the bones
/// they touch. Switching on a track cross-fades for <see cref="DefaultMix"/> seconds so the pose does not jump.
/// </summary>
public sealed class AnimationState
{
    private enum EventKind { Start, Complete, End }

    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(EventKind Kind, TrackEntry Entry)> _events = new();
    private bool _draining;

    // the pose under a track, kept while it mixes (bone rotation, x, y, scale x, scale y; slot colour and attachment)
    private readonly float[] _savedBones;
    private readonly Color[] _savedColors;
    private readonly string?[] _savedAttachments;

    public AnimationState(SkeletonData data)
    {
        Data = data;
        _savedBones = new float[data.BoneList.Count * 5];
        _savedColors = new Color[data.SlotList.Count];
        _savedAttachments = new string?[data.SlotList.Count];
        _empty = new Animation(EmptyName, 0f, Array.Empty<Timeline>(), data.BoneList.Count, data.SlotList.Count);
    }

    /// <summary>Name of the animation that keys nothing (what an emptied track plays while it fades out).</summary>
    public const string EmptyName = "<empty>";

    private readonly Animation _empty;

    public SkeletonData Data { get; }

    /// <summary>Speed of every track; 0 pauses.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of cross-fade given to new entries.</summary>
    public float DefaultMix { get; set; } = 0.15f;

    /// <summary>
    /// When true (the default), <see cref="Apply"/> starts from the setup pose, so the pose is exactly what the
    /// tracks key; switch off to animate over a pose set by hand.
    /// </summary>
    public bool ResetToSetupPose { get; set; } = true;

    /// <summary>Raised when any entry begins to play.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Raised at the end of every loop of any entry, or when a non-looping one reaches its end.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised when any entry stops being its track's current one.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>Number of tracks that have ever been used (some may be empty).</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>What plays on a track now, or null.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>
    /// Plays an animation on a track at once, replacing what played there (which ends) and dropping what was
    /// queued. An unknown animation writes an error line and changes nothing.
    /// </summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var animation = Find(track, name);
        return animation is null ? null : SetAnimation(track, animation, loop);
    }

    private TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        var entry = new TrackEntry(track, animation, loop, DefaultMix);
        var current = GetCurrent(track);
        EnsureTrack(track);
        if (current is not null)
        {
            current.Next = null;
            EndEntry(current);
            // a fade that was still going is dropped: the newest pose is what we fade from
            current.MixingFrom = null;
            entry.MixingFrom = current;
        }
        _tracks[track] = entry;
        StartEntry(entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation to follow the last one queued on a track (or the current one). It starts
    /// <paramref name="delay"/> seconds after the entry before it started when the delay is above 0; otherwise
    /// when that entry ends: a non-looping one at its end, a looping one when the loop in progress completes.
    /// On an empty track it starts at once (after the delay). Unknown animations write an error line and are not queued.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var animation = Find(track, name);
        return animation is null ? null : AddAnimation(track, animation, loop, delay);
    }

    private TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay)
    {
        var last = GetCurrent(track);
        if (last is null)
        {
            var first = SetAnimation(track, animation, loop);
            if (delay > 0f) first.TrackTime = -delay;
            return first;
        }
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(track, animation, loop, DefaultMix);
        var d = last.Animation.Duration;
        if (delay > 0f) entry.StartsAt = delay;
        else if (!last.Loop || d <= 0f) entry.StartsAt = MathF.Max(0f, d);
        else
        {
            // the loop in progress; an entry that has not begun yet plays one loop first
            var loops = MathF.Ceiling(MathF.Max(0f, last.TrackTime) / d);
            entry.StartsAt = MathF.Max(1f, loops) * d;
        }
        last.Next = entry;
        return entry;
    }

    /// <summary>
    /// Fades a track out over <paramref name="mixDuration"/> seconds, so the tracks below show through again
    /// without a jump; the track then holds an entry that keys nothing.
    /// </summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = SetAnimation(track, _empty, false);
        entry.MixDuration = mixDuration;
        return entry;
    }

    /// <summary>Queues a fade-out of the track (see <see cref="AddAnimation(int, string, bool, float)"/> for when it starts).</summary>
    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay = 0f)
    {
        var entry = AddAnimation(track, _empty, false, delay);
        entry.MixDuration = mixDuration;
        return entry;
    }

    /// <summary>Stops a track (its entry ends) and drops its queue; the pose below shows through at once.</summary>
    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current is null) return;
        current.Next = null;
        EndEntry(current);
        _tracks[track] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="dt"/> seconds: loops, completions, queued entries starting, fades.</summary>
    public void Update(float dt)
    {
        dt *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null) continue;
            var step = dt * e.TimeScale;
            if (e.MixingFrom is { } from)
            {
                from.TrackTime += dt * from.TimeScale;
                e.MixTime += dt;
                if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
            }
            else if (e.MixTime < e.MixDuration && e.TrackTime >= 0f) e.MixTime += dt; // a delayed start fades in once it plays

            var before = e.TrackTime;
            e.TrackTime += step;
            Completions(e, before);

            // queued entries whose time has come; the time past the switch carries over
            while (e.Next is { } next && e.TrackTime >= next.StartsAt)
            {
                var over = e.TrackTime - next.StartsAt;
                e.Next = null;
                EndEntry(e);
                e.MixingFrom = null;
                next.MixingFrom = next.MixDuration > 0f ? e : null;
                next.TrackTime = 0f;
                _tracks[i] = next;
                StartEntry(next);
                next.TrackTime = over;
                Completions(next, 0f);
                e = next;
            }
        }
        Drain();
    }

    private void Completions(TrackEntry e, float before)
    {
        var d = e.Animation.Duration;
        var now = e.TrackTime;
        if (now < 0f) return;
        if (d <= 0f)
        {
            if (before <= 0f && (now > 0f || !e.Loop)) Queue(EventKind.Complete, e);
            return;
        }
        if (e.Loop)
        {
            if (MathF.Floor(now / d) > MathF.Floor(MathF.Max(0f, before) / d)) Queue(EventKind.Complete, e);
        }
        else if (before < d && now >= d) Queue(EventKind.Complete, e);
    }

    /// <summary>Poses the skeleton from the tracks (lowest first). Call <see cref="Skeleton.UpdateWorldTransform"/> after.</summary>
    public void Apply(Skeleton skeleton)
    {
        if (ResetToSetupPose) skeleton.SetToSetupPose();
        for (var i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null || e.TrackTime < 0f) continue;
            var alpha = e.MixDuration > 0f && e.MixTime < e.MixDuration ? e.MixTime / e.MixDuration : 1f;
            var from = e.MixingFrom;
            if (from is null)
            {
                e.Animation.Apply(skeleton, e.AnimationTime, alpha);
                continue;
            }
            Save(skeleton);
            from.Animation.Apply(skeleton, from.AnimationTime, 1f);
            e.Animation.Apply(skeleton, e.AnimationTime, alpha);
            // what only the old entry keyed fades back to the pose under this track
            FadeOut(skeleton, from.Animation, e.Animation, alpha);
        }
    }

    private void Save(Skeleton skeleton)
    {
        var bones = skeleton.BoneArray;
        for (var b = 0; b < bones.Length; b++)
        {
            var k = b * 5;
            _savedBones[k] = bones[b].Rotation;
            _savedBones[k + 1] = bones[b].X;
            _savedBones[k + 2] = bones[b].Y;
            _savedBones[k + 3] = bones[b].ScaleX;
            _savedBones[k + 4] = bones[b].ScaleY;
        }
        var slots = skeleton.SlotArray;
        for (var s = 0; s < slots.Length; s++)
        {
            _savedColors[s] = slots[s].Color;
            _savedAttachments[s] = slots[s].AttachmentName;
        }
    }

    private void FadeOut(Skeleton skeleton, Animation from, Animation to, float alpha)
    {
        var bones = skeleton.BoneArray;
        for (var b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            var k = b * 5;
            if (from.Keys(b, BoneProperty.Rotate) && !to.Keys(b, BoneProperty.Rotate))
                bone.Rotation += BoneTimeline.WrapDegrees(_savedBones[k] - bone.Rotation) * alpha;
            if (from.Keys(b, BoneProperty.Translate) && !to.Keys(b, BoneProperty.Translate))
            {
                bone.X += (_savedBones[k + 1] - bone.X) * alpha;
                bone.Y += (_savedBones[k + 2] - bone.Y) * alpha;
            }
            if (from.Keys(b, BoneProperty.Scale) && !to.Keys(b, BoneProperty.Scale))
            {
                bone.ScaleX += (_savedBones[k + 3] - bone.ScaleX) * alpha;
                bone.ScaleY += (_savedBones[k + 4] - bone.ScaleY) * alpha;
            }
        }
        var slots = skeleton.SlotArray;
        for (var s = 0; s < slots.Length; s++)
        {
            if (from.KeyedSlotColors[s] && !to.KeyedSlotColors[s]) slots[s].Color = Color.Lerp(slots[s].Color, _savedColors[s], alpha);
            if (from.KeyedSlotAttachments[s] && !to.KeyedSlotAttachments[s] && alpha >= 0.5f) slots[s].AttachmentName = _savedAttachments[s];
        }
    }

    private Animation? Find(int track, string name)
    {
        if (track < 0)
        {
            Log.Error($"skeleton {Data.Name}: track {track} does not exist");
            return null;
        }
        var animation = Data.FindAnimation(name);
        if (animation is null) Log.Error($"skeleton {Data.Name}: no animation \"{name}\"");
        return animation;
    }

    private void EnsureTrack(int track)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
    }

    private void StartEntry(TrackEntry e)
    {
        e.Started = true;
        Queue(EventKind.Start, e);
    }

    private void EndEntry(TrackEntry e)
    {
        if (e.Ended) return;
        e.Ended = true;
        Queue(EventKind.End, e);
    }

    private void Queue(EventKind kind, TrackEntry e) => _events.Add((kind, e));

    // Handlers run after the tracks are consistent, so one may set or queue animations safely.
    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var (kind, e) = _events[i];
                switch (kind)
                {
                    case EventKind.Start: e.RaiseStart(); Start?.Invoke(e); break;
                    case EventKind.Complete: e.RaiseComplete(); Complete?.Invoke(e); break;
                    default: e.RaiseEnd(); End?.Invoke(e); break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _draining = false;
        }
    }
}
