using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The skeleton viewer ("--fixture viewer"): any skeleton of the data folder's Skeleton/ on the skeleton scene's stage,
/// with buttons to step through the skeletons, their skins and their animations, and to let an animation loop or
/// play once. ZUNDLE_VIEWER_SKELETON=Skeleton/NAME opens that one first. It is a developer's look at the art.
/// </summary>
public static class SkeletonViewerScene
{
    public const string Name = FixtureScenes.Prefix + "viewer";
    public const string Folder = "Skeleton";
    public const string StartVariable = "ZUNDLE_VIEWER_SKELETON";

    public const string PreviousSkeleton = "viewer_skeleton_previous";
    public const string NextSkeleton = "viewer_skeleton_next";
    public const string NextSkin = "viewer_skin_next";
    public const string PreviousAnimation = "viewer_animation_previous";
    public const string NextAnimation = "viewer_animation_next";
    public const string ToggleLoop = "viewer_loop";

    public static readonly Color ButtonFill = Color.FromHex("#fff4e0");
    public static readonly Color Ink = Color.FromHex("#2f4858");

    /// <summary>Where the skeleton stands, in world units: low in the view, room above for a pet stretching up.</summary>
    public static readonly Vector2 Anchor = new(0f, -2.6f);

    // canvas units of the 750 × 1000 reference: the caption along the top, two rows of buttons along the bottom
    private static readonly Vector2 CaptionBox = new(700, 120);
    private const float CaptionY = 420f;
    private const float CaptionSize = 30f;
    private static readonly Vector2 ButtonSize = new(220, 80);
    private const float ButtonGap = 20f;
    private const float LowerRowY = -440f;
    private const float UpperRowY = LowerRowY + 80f + ButtonGap;
    private const float ButtonFontSize = 26f;

    public static void Build(Scene scene)
    {
        SkeletonFixtureScene.BuildStage();

        var canvas = Ui.CreateCanvas("ViewerCanvas");
        var caption = Ui.CreateText("Caption", canvas.Transform, "", CaptionSize, CaptionBox, new Vector2(0, CaptionY), Ink);
        var viewer = canvas.GameObject.AddComponent(new SkeletonViewer { Caption = caption });
        var step = ButtonSize.X + ButtonGap;
        Button(canvas.Transform, PreviousSkeleton, "◀ skeleton", new Vector2(-step, UpperRowY), viewer.PreviousSkeleton);
        Button(canvas.Transform, NextSkin, "skin", new Vector2(0, UpperRowY), viewer.NextSkin);
        Button(canvas.Transform, NextSkeleton, "skeleton ▶", new Vector2(step, UpperRowY), viewer.NextSkeleton);
        Button(canvas.Transform, PreviousAnimation, "◀ animation", new Vector2(-step, LowerRowY), viewer.PreviousAnimation);
        Button(canvas.Transform, ToggleLoop, "loop / once", new Vector2(0, LowerRowY), viewer.ToggleLoop);
        Button(canvas.Transform, NextAnimation, "animation ▶", new Vector2(step, LowerRowY), viewer.NextAnimation);
    }

    private static void Button(Transform parent, string name, string label, Vector2 position, Action onClick)
    {
        var button = Ui.CreateButton(name, parent, ButtonSize, position, label, ButtonFill, ButtonSize.Y / 2, ButtonFontSize);
        button.GetComponentInChildren<Text>()!.Color = Ink;
        button.OnClick.AddListener(onClick);
    }
}

/// <summary>What the viewer shows now: one skeleton, one of its skins and one of its animations, looping or once.</summary>
public sealed class SkeletonViewer : Component
{
    public Text? Caption { get; init; }

    private List<string> _paths = new();
    private int _path;
    private List<string> _skins = new();
    private int _skin;
    private List<string> _animations = new();
    private int _animation;
    private bool _loop = true;
    private GameObject? _shown;

    /// <summary>The resource path of the skeleton shown.</summary>
    public string SkeletonPath => _paths.Count > 0 ? _paths[_path] : "";

    public string SkinName => _skins.Count > 0 ? _skins[_skin] : "";

    public string AnimationName => _animations.Count > 0 ? _animations[_animation] : "";

    /// <summary>The skeletons found, in the order the buttons step through them.</summary>
    public IReadOnlyList<string> SkeletonPaths => _paths;

    public IReadOnlyList<string> AnimationNames => _animations;

    public bool Loops => _loop;

    /// <summary>The display of the skeleton shown.</summary>
    public SkeletonAnimation? Display => _shown?.GetComponent<SkeletonAnimation>();

    protected override void Awake()
    {
        var resources = GameObject.Engine.Resources;
        _paths = resources.ListFolder(SkeletonViewerScene.Folder).Where(p => resources.Exists(p, ".json")).ToList();
        var asked = Environment.GetEnvironmentVariable(SkeletonViewerScene.StartVariable);
        if (asked is { Length: > 0 } && _paths.IndexOf(asked) is var i and >= 0) _path = i;
        else if (asked is { Length: > 0 }) Log.Warning($"viewer: no skeleton {asked}; the skeletons are {string.Join(", ", _paths)}");
        Open(_path);
    }

    public void NextSkeleton() => Open((_path + 1) % Math.Max(1, _paths.Count));

    public void PreviousSkeleton() => Open((_path + _paths.Count - 1) % Math.Max(1, _paths.Count));

    public void NextSkin()
    {
        if (_skins.Count == 0) return;
        _skin = (_skin + 1) % _skins.Count;
        Display?.Skeleton?.SetSkin(SkinName);
        Describe();
    }

    public void NextAnimation() => Play((_animation + 1) % Math.Max(1, _animations.Count));

    public void PreviousAnimation() => Play((_animation + _animations.Count - 1) % Math.Max(1, _animations.Count));

    public void ToggleLoop()
    {
        _loop = !_loop;
        Play(_animation);
    }

    /// <summary>Shows the skeleton at <paramref name="index"/> of the list, in its first skin, playing its first animation.</summary>
    public void Open(int index)
    {
        if (_shown is not null) Destroy(_shown);
        _shown = null;
        _skins.Clear();
        _animations.Clear();
        if (_paths.Count == 0) { Describe(); return; }
        _path = index;
        var go = new GameObject("Viewed " + SkeletonPath);
        go.Transform.Position = new Vector3(SkeletonViewerScene.Anchor, 0);
        var display = go.AddComponent<SkeletonAnimation>();
        display.SkeletonDataPath = SkeletonPath;
        _shown = go;
        if (display.Skeleton is not { } skeleton)
        {
            Log.Warning($"viewer: {SkeletonPath} cannot be read");
            Describe();
            return;
        }
        _skins = skeleton.Data.Skins.Select(s => s.Name).ToList();
        _animations = skeleton.Data.Animations.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
        _skin = 0;
        if (_skins.Count > 0) skeleton.SetSkin(SkinName);
        Play(0);
    }

    private void Play(int index)
    {
        _animation = index;
        if (Display?.AnimationState is { } state && _animations.Count > 0) state.SetAnimation(0, AnimationName, _loop);
        Describe();
    }

    private void Describe()
    {
        if (Caption is null) return;
        Caption.Value = _paths.Count == 0
            ? "no skeletons in " + SkeletonViewerScene.Folder + "/"
            : $"{SkeletonPath} ({_path + 1}/{_paths.Count})\nskin {SkinName} · {AnimationName} ({_animation + 1}/{_animations.Count}) · {(_loop ? "loops" : "once")}";
    }
}
