using System.Numerics;
using Zundle.Platform.UI;

namespace Zundle.Platform.Skeleton;

/// <summary>What both displays share: the data by path, the skeleton, its animation state and the mesh buffers.</summary>
internal sealed class SkeletonPlayer
{
    private string? _loadedPath;

    public string? DataPath;
    public string? InitialSkin;
    public string? InitialAnimation;
    public bool Loop = true;
    public SkeletonData? Data;
    public Skeleton? Skeleton;
    public AnimationState? State;
    public readonly SkeletonMesh Mesh = new();

    /// <summary>Loads the data when the path changed since the last load (the data itself is cached by path).</summary>
    public void EnsureLoaded(Engine engine)
    {
        if (DataPath == _loadedPath) return;
        _loadedPath = DataPath;
        Data = DataPath is null ? null : engine.Resources.Load<SkeletonData>(DataPath);
        if (Data is null)
        {
            Skeleton = null;
            State = null;
            return;
        }
        Skeleton = new Skeleton(Data);
        State = new AnimationState(Data);
        if (!string.IsNullOrEmpty(InitialSkin)) Skeleton.SetSkin(InitialSkin);
        if (!string.IsNullOrEmpty(InitialAnimation) && State.SetAnimation(0, InitialAnimation, Loop) is { } first) first.MixDuration = 0f;
        Pose();
    }

    public void Step(float dt)
    {
        if (State is null || Skeleton is null) return;
        State.Update(dt);
        Pose();
    }

    public void Pose()
    {
        if (State is null || Skeleton is null) return;
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>Draws the posed skeleton; <paramref name="clipOverride"/> (NaN: none) stands in for the data's cut-off height.</summary>
    public void Draw(IDrawContext ctx, in Matrix3x2 toPixels, Color tint, float? clipOverride)
    {
        if (Skeleton is not { } skeleton) return;
        var clip = clipOverride ?? skeleton.Data.ClipBelow;
        if (clip is { } c && float.IsNaN(c)) clip = null;
        Mesh.Draw(ctx, skeleton, toPixels, tint, clip);
    }

    public void SetInitialSkin(string? skin)
    {
        InitialSkin = skin;
        if (Skeleton is not null && !string.IsNullOrEmpty(skin)) Skeleton.SetSkin(skin);
    }

    public void SetInitialAnimation(string? animation)
    {
        InitialAnimation = animation;
        if (State is not null && !string.IsNullOrEmpty(animation)) State.SetAnimation(0, animation, Loop);
    }
}

/// <summary>
/// A skeleton drawn in the world: the object's transform places it (skeleton units are world units times
/// <see cref="Scale"/>; a negative horizontal scale mirrors it) and <see cref="Renderer.SortingOrder"/> orders it among
/// the other world renderers. The animation state advances every frame by the frame time.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private readonly SkeletonPlayer _player = new();

    /// <summary>Resource path of the skeleton ("Skeleton/demo_eel"); loaded when first needed.</summary>
    public string? SkeletonDataPath { get => _player.DataPath; set => _player.DataPath = value; }

    /// <summary>Skin chosen when the skeleton loads (setting it later switches the skin).</summary>
    public string? InitialSkin { get => _player.InitialSkin; set => _player.SetInitialSkin(value); }

    /// <summary>Animation set on track 0 when the skeleton loads (setting it later plays it).</summary>
    public string? AnimationName { get => _player.InitialAnimation; set => _player.SetInitialAnimation(value); }

    /// <summary>Whether <see cref="AnimationName"/> loops.</summary>
    public bool Loop { get => _player.Loop; set => _player.Loop = value; }

    /// <summary>World units per skeleton unit.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Overrides the data's own cut-off height (skeleton units); NaN draws everything.</summary>
    public float? ClipBelow { get; set; }

    /// <summary>The skeleton, or null when the data did not load.</summary>
    public Skeleton? Skeleton { get { Load(); return _player.Skeleton; } }

    /// <summary>The animation player, or null when the data did not load.</summary>
    public AnimationState? AnimationState { get { Load(); return _player.State; } }

    private void Load() { if (GameObject is not null) _player.EnsureLoaded(GameObject.Engine); }

    /// <summary>
    /// Where a point of a bone (its origin by default) is in the world now, through the object's transform
    /// (mirroring included); null when the skeleton did not load or has no such bone.
    /// </summary>
    public Vector2? BoneWorldPosition(string bone, Vector2 local = default)
    {
        if (Skeleton?.FindBone(bone) is not { } b) return null;
        return Vector2.Transform(b.LocalToWorld(local), Matrix3x2.CreateScale(Scale) * Transform.WorldMatrix);
    }

    protected internal override void Start() => Load();

    protected internal override void Update(float dt)
    {
        Load();
        _player.Step(dt);
    }

    protected internal override void Draw(in WorldDrawArgs args)
    {
        Load();
        _player.Draw(args.Context, Matrix3x2.CreateScale(Scale) * args.ToPixels, Color.WithAlpha(Color.A * args.Alpha), ClipBelow);
    }

    /// <summary>Adds the pictures a draw with these arguments asks for, so they can be rasterised ahead, side by side.</summary>
    internal void WantedArt(in WorldDrawArgs args, List<(Rendering.SvgSprite, int, int)> into)
    {
        Load();
        if (_player.Skeleton is { } skeleton)
            SkeletonMesh.WantedArt(skeleton, Matrix3x2.CreateScale(Scale) * args.ToPixels, Color.WithAlpha(Color.A * args.Alpha), into);
    }
}

/// <summary>
/// A skeleton drawn on a canvas (the species panel's previews): the skeleton's origin sits at
/// <see cref="Origin"/> of the element's rectangle, <see cref="UnitsPerSkeletonUnit"/> canvas units to a skeleton unit.
/// It takes no pointer presses unless <see cref="Graphic.RaycastTarget"/> is switched on.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private readonly SkeletonPlayer _player = new();

    public SkeletonGraphic() => RaycastTarget = false;

    /// <inheritdoc cref="SkeletonAnimation.SkeletonDataPath"/>
    public string? SkeletonDataPath { get => _player.DataPath; set => _player.DataPath = value; }

    /// <inheritdoc cref="SkeletonAnimation.InitialSkin"/>
    public string? InitialSkin { get => _player.InitialSkin; set => _player.SetInitialSkin(value); }

    /// <inheritdoc cref="SkeletonAnimation.AnimationName"/>
    public string? AnimationName { get => _player.InitialAnimation; set => _player.SetInitialAnimation(value); }

    public bool Loop { get => _player.Loop; set => _player.Loop = value; }

    /// <summary>Canvas units per skeleton unit.</summary>
    public float UnitsPerSkeletonUnit { get; set; } = 100f;

    /// <summary>Where the skeleton's origin sits in the rectangle, as a fraction from its bottom left.</summary>
    public Vector2 Origin { get; set; } = new(0.5f, 0.1f);

    /// <summary>Mirrors the skeleton (to face the other way) without touching the transform.</summary>
    public bool FlipX { get; set; }

    /// <inheritdoc cref="SkeletonAnimation.ClipBelow"/>
    public float? ClipBelow { get; set; }

    public Skeleton? Skeleton { get { Load(); return _player.Skeleton; } }
    public AnimationState? AnimationState { get { Load(); return _player.State; } }

    private void Load() { if (GameObject is not null) _player.EnsureLoaded(GameObject.Engine); }

    protected internal override void Start() => Load();

    protected internal override void Update(float dt)
    {
        Load();
        _player.Step(dt);
    }

    protected internal override void Draw(in CanvasDrawArgs args)
    {
        Load();
        var r = args.Rect;
        var origin = new Vector2(r.X + r.Width * Origin.X, r.Y + r.Height * Origin.Y);
        var s = UnitsPerSkeletonUnit;
        var toPixels = Matrix3x2.CreateScale(FlipX ? -s : s, s) * Matrix3x2.CreateTranslation(origin) * args.ToPixels;
        _player.Draw(args.Context, toPixels, EffectiveColor(args), ClipBelow);
    }
}
