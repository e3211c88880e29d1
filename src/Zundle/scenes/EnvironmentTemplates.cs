using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The decorations' templates under "Prefab/Environment/": each is a skeleton with a "wait" and a "move"
/// animation on the component of its kind. The swimmers keep to the open water above the pets' heads and below
/// the status bar; the crab walks the sand between the back row and the second; their orders put each at the
/// right depth among the scenery and the rows.
/// </summary>
public static class EnvironmentTemplates
{
    public const string WaitAnimation = "wait";
    public const string MoveAnimation = "move";

    /// <summary>The jellies drift far off, behind the bubbles.</summary>
    public const int FarWaterOrder = TankScenery.BubbleOrder - 2;

    /// <summary>
    /// The swimmers pass in front of the bubbles and the back plants but behind every pet, so no pet is ever hidden;
    /// each takes its own order below this one so that two crossing never flicker.
    /// </summary>
    public const int SwimOrder = PetRows.BackOrder - 2;

    /// <summary>The crab walks in front of the back row's burrows and behind the second row's.</summary>
    public const int SandWalkOrder = PetRows.BackOrder + 2;

    /// <summary>
    /// Lowest a swimmer's middle goes: about level with the tallest back-row heads (they reach about 2.3 above their
    /// anchors); the swimmers pass behind the pets, so a crossing hides nothing.
    /// </summary>
    public const float OpenWaterBottom = 1.7f;

    /// <summary>Half a swimmer's height, about: what keeps its top clear of the status bar.</summary>
    private const float SwimmerHalfHeight = 0.35f;

    /// <summary>The status bar's lower edge in world units, where the camera frames it.</summary>
    public const float StatusBarEdge = TankScenery.WaterTopUnderBar;

    /// <summary>Highest a swimmer's middle goes: its top just under the status bar, which covers the top of the water.</summary>
    public const float OpenWaterTop = StatusBarEdge - SwimmerHalfHeight;

    /// <summary>How far left and right the swimmers roam, inside the view's ±3.75 with room for their size.</summary>
    public const float OpenWaterHalfWidth = 2.7f;

    /// <summary>The crab's walk: its feet on the sand halfway between the back row and the second, clear of the rock.</summary>
    public static readonly Vector2 CrabWalkLeft = new(-1.9f, PetRows.BackRowY - PetRows.Spacing / 2f);
    public static readonly Vector2 CrabWalkRight = new(2.3f, PetRows.BackRowY - PetRows.Spacing / 2f);

    /// <summary>The turtle's lane across the top of the water, a little lower at its right end.</summary>
    public static readonly Vector2 TurtleLaneLeft = new(-OpenWaterHalfWidth, OpenWaterTop);
    public static readonly Vector2 TurtleLaneRight = new(OpenWaterHalfWidth, OpenWaterTop - 0.3f);

    public static void Register(Engine engine)
    {
        var t = engine.Templates;
        t.Register(EnvironmentManager.PREFAB_FOLDER + "Jellyfish", _ => Jellyfish());
        t.Register(EnvironmentManager.PREFAB_FOLDER + "Clownfish", _ => Clownfish());
        t.Register(EnvironmentManager.PREFAB_FOLDER + "Crab", _ => Crab());
        t.Register(EnvironmentManager.PREFAB_FOLDER + "Seahorse", _ => Seahorse());
        t.Register(EnvironmentManager.PREFAB_FOLDER + "Turtle", _ => Turtle());
        t.Register(EnvironmentManager.PREFAB_FOLDER + "MoonJelly", _ => MoonJelly());
    }

    private static GameObject Jellyfish()
    {
        var jelly = Decoration<EnvironmentJellyFishObj>("Jellyfish", "Skeleton/env_jellyfish", FarWaterOrder,
            speed: (0.25f, 0.4f), wait: (1.5f, 3.5f));
        // its rectangle is narrower than the open water, so the goals half a unit past its edges stay in view
        jelly.SetArea(-2.4f, 2.4f, OpenWaterBottom + 0.1f, OpenWaterTop - 0.5f);
        return jelly.GameObject;
    }

    private static GameObject MoonJelly()
    {
        var jelly = Decoration<EnvironmentJellyFishObj>("MoonJelly", "Skeleton/env_moon_jelly", FarWaterOrder - 1,
            speed: (0.15f, 0.28f), wait: (2f, 4.5f));
        jelly.SetArea(-2.2f, 2.2f, OpenWaterBottom + 0.2f, OpenWaterTop - 0.4f);
        return jelly.GameObject;
    }

    private static GameObject Clownfish()
    {
        var fish = Decoration<EnvironmentRandomObj>("Clownfish", "Skeleton/env_clownfish", SwimOrder,
            speed: (0.5f, 0.9f), wait: (0.8f, 2.5f), faceRight: true);
        fish.SetArea(-OpenWaterHalfWidth, OpenWaterHalfWidth, OpenWaterBottom, OpenWaterTop);
        return fish.GameObject;
    }

    private static GameObject Seahorse()
    {
        var horse = Decoration<EnvironmentRandomObj>("Seahorse", "Skeleton/env_seahorse", SwimOrder - 1,
            speed: (0.12f, 0.25f), wait: (2.5f, 5f), faceRight: true);
        horse.SetArea(-OpenWaterHalfWidth + 0.3f, OpenWaterHalfWidth - 0.3f, OpenWaterBottom + 0.3f, OpenWaterTop - 0.2f);
        return horse.GameObject;
    }

    private static GameObject Crab()
    {
        var crab = Decoration<EnvironmentPingPongObj>("Crab", "Skeleton/env_crab", SandWalkOrder,
            speed: (0.3f, 0.45f), wait: (2f, 4f), faceRight: true);
        (crab.posA, crab.posB) = (CrabWalkLeft, CrabWalkRight);
        return crab.GameObject;
    }

    private static GameObject Turtle()
    {
        var turtle = Decoration<EnvironmentPingPongObj>("Turtle", "Skeleton/env_turtle", SwimOrder - 2,
            speed: (0.22f, 0.32f), wait: (3f, 6f), faceRight: true);
        (turtle.posA, turtle.posB) = (TurtleLaneLeft, TurtleLaneRight);
        return turtle.GameObject;
    }

    private static T Decoration<T>(string name, string skeleton, int order, (float Min, float Max) speed, (float Min, float Max) wait,
        bool faceRight = false) where T : EnvironmentObj, new()
    {
        var go = new GameObject(name);
        var display = go.AddComponent<SkeletonAnimation>();
        display.SkeletonDataPath = skeleton;
        display.SortingOrder = order;
        var obj = go.AddComponent<T>();
        obj.skeletonAnimation = display;
        obj.waitAnimationName = WaitAnimation;
        obj.moveAnimationName = MoveAnimation;
        (obj.minSpeed, obj.maxSpeed) = speed;
        (obj.minWait, obj.maxWait) = wait;
        obj.isDefaultDirRight = faceRight;
        return obj;
    }
}
