using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// A look at the skeleton runtime in the real window ("--fixture skeleton"): the demo eel in both its skins,
/// side by side in burrows over a plain background and facing each other (the right one mirrored), cycling
/// idle, a look-around on a second track, and ducking into the burrow and coming back out; above them a
/// rounded panel with the interface display of the same skeleton.
/// </summary>
public static class SkeletonFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "skeleton";
    public const string DataPath = "Skeleton/demo_eel";
    public static readonly Color Background = Color.FromHex("#86cde6");
    public static readonly Color Floor = Color.FromHex("#f3dfb8");

    /// <summary>Where the two eels are anchored, in world units.</summary>
    public static readonly Vector2 LeftAnchor = new(-1.45f, -2.6f), RightAnchor = new(1.45f, -2.6f);

    public static void Build(Scene scene)
    {
        BuildStage();

        Eel("Spotted Eel", "spotted", LeftAnchor, mirrored: true, phase: 0);
        Eel("Striped Eel", "striped", RightAnchor, mirrored: false, phase: 1);

        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreatePanel("Preview Panel", canvas.Transform, new Vector2(300, 260), new Vector2(0, 300), Color.FromHex("#fff4e0"), 36);
        // the preview's base stands in a burrow of its own: the hole behind it, the near lip in front
        var hole = new Vector2(15.6f, -117.8f);
        var burrowSize = new Vector2(85f, 31f);
        Ui.CreatePanel("Preview Burrow Back", panel.Transform, burrowSize, hole, Color.White).Sprite = Engine.Current.Resources.Load<Sprite>("Tank/burrow_back");
        var preview = Ui.CreateObject("Preview", panel.Transform, new Vector2(260, 240), new Vector2(0, -6));
        var graphic = preview.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataPath = DataPath;
        graphic.InitialSkin = "striped";
        graphic.AnimationName = "idle";
        graphic.UnitsPerSkeletonUnit = 85f;
        graphic.Origin = new Vector2(0.56f, 0.04f);
        graphic.AnimationState?.SetAnimation(1, "look", true);
        Ui.CreatePanel("Preview Burrow Front", panel.Transform, burrowSize, hole, Color.White).Sprite = Engine.Current.Resources.Load<Sprite>("Tank/burrow_front");
    }

    /// <summary>The plain stage a skeleton is looked at on: a sky-blue background over a sandy floor, the world's camera.</summary>
    internal static void BuildStage()
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Background;

        var floor = new GameObject("Floor").AddComponent<ShapeRenderer>();
        floor.SetGradientRect(new Rect(-4f, -5.2f, 8f, 3.4f), Color.FromHex("#e8cf9f"), Floor);
        floor.SortingOrder = -10;
    }

    private static void Eel(string name, string skin, Vector2 anchor, bool mirrored, int phase)
    {
        var order = 11;
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(anchor, 0);
        go.Transform.LocalScale = new Vector3(mirrored ? -1.15f : 1.15f, 1.15f, 1f);
        var eel = go.AddComponent<SkeletonAnimation>();
        eel.SkeletonDataPath = DataPath;
        eel.InitialSkin = skin;
        eel.AnimationName = "idle";
        eel.SortingOrder = order;
        var burrows = new GameObject(name + " Burrow");
        TankScenery.PlaceBurrow(burrows.Transform, anchor, order).Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
        go.AddComponent<SkeletonFixtureCycle>().phase = phase;
    }
}

/// <summary>Cycles the fixture's eel through idle, a look on track 1 over idle, and a duck into the burrow and out.</summary>
public sealed class SkeletonFixtureCycle : Component
{
    public const float StepSeconds = 3.2f;
    public int phase;

    protected override void Start() => StartCoroutine(Cycle());

    private IEnumerator Cycle()
    {
        var eel = GetComponent<SkeletonAnimation>();
        if (eel?.AnimationState is not { } state) yield break;
        for (var step = phase; ; step++)
        {
            switch (step % 3)
            {
                case 0:
                    state.SetAnimation(0, "idle", true);
                    break;
                case 1:
                    // a look over the swaying body, faded out again once it has played
                    state.SetAnimation(1, "look", false);
                    state.AddEmptyAnimation(1, 0.3f);
                    break;
                default:
                    state.SetAnimation(0, "hide", false);
                    if (state.AddAnimation(0, "idle", true, 2.2f) is { } back) back.MixDuration = 0.8f;
                    break;
            }
            yield return Wait.Seconds(SkeletonFixtureCycle.StepSeconds);
        }
    }
}
