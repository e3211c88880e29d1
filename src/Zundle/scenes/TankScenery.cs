using System.Numerics;
using Zundle.Platform;

namespace Zundle.Scenes;

/// <summary>
/// The tank's fixed scenery for the main scene: the world camera, the water, light shafts, bubbles, the sand
/// floor with its burrow rows, plants and rocks. World units as everywhere in the tank: the tank's pictures span
/// x from −3.75 to 3.75 and y from −5 to 5, and the camera frames a little more (see <see cref="ViewHalfHeight"/>);
/// the pets stand in the rows of <see cref="PetRows"/>, so each piece of scenery takes an order that puts it behind
/// or in front of the right rows.
/// </summary>
public static class TankScenery
{
    public const int WaterOrder = -100;
    public const int RayOrder = -90;
    public const int FarPlantOrder = -85;
    public const int SandOrder = -80;
    public const int BackPlantOrder = -70;
    public const int BubbleOrder = -60;

    /// <summary>Between the second row and the third.</summary>
    public const int MidOrder = PetRows.SecondOrder + 2;

    /// <summary>Above the front row.</summary>
    public const int FrontOrder = PetRows.FrontOrder + 2;

    /// <summary>Colour the world camera clears to; the water covers it, so it only shows while art loads.</summary>
    public static readonly Color DeepWater = Color.FromHex("#3f88b4");

    // The water a hair larger than the view, so no seam shows at the edges of the viewport; the floor from just
    // above the back row down past the bottom edge.
    private static readonly Vector2 WaterSize = new(7.6f, 10.1f);
    private static readonly Vector2 SandCentre = new(0, -2.12f), SandSize = new(7.6f, 5.85f);

    private static readonly Vector2 Root = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    // Where bubbles come from: plant roots, the rock and gaps in the sand.
    private static readonly Vector2[] Vents =
    {
        new(-3.0f, 0.3f), new(3.0f, 0.4f), new(0.9f, 0.5f), new(-2.6f, -1.1f), new(-1.3f, 0.5f), new(3.3f, -1.2f),
    };

    /// <summary>Builds the camera and the scenery; returns the root that holds the scenery.</summary>
    public static GameObject Build(Transform? parent = null)
    {
        var camera = new GameObject("Main Camera", parent);
        camera.Transform.LocalPosition = new Vector3(0, ViewCentreY, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.BackgroundColor = DeepWater;
        var fit = camera.AddComponent<AspectCamera>();

        var root = new GameObject("Tank", parent);
        var t = root.Transform;

        Sprite(t, "Water", "Tank/water", Vector2.Zero, WaterSize, WaterOrder);

        Ray(t, "Ray 1", "Tank/ray_wide", new(-1.6f, 5.2f), new(2.4f, 7f), 8f, 0.9f, 13f);
        Ray(t, "Ray 2", "Tank/ray_narrow", new(0.6f, 5.2f), new(1.4f, 7f), -4f, 0.9f, 9f);
        Ray(t, "Ray 3", "Tank/ray_wide", new(2.4f, 5.2f), new(2.0f, 6.5f), -10f, 0.7f, 15f);

        // Hazy plants far behind the floor.
        Plant(t, "Far Kelp 1", "Tank/kelp", new(-2.1f, 0.55f), new(0.7f, 1.5f), FarPlantOrder, 1.5f, 7f, alpha: 0.3f);
        Plant(t, "Far Kelp 2", "Tank/kelp", new(2.1f, 0.5f), new(0.8f, 1.8f), FarPlantOrder, 1.5f, 8f, alpha: 0.28f, flip: true);

        Sprite(t, "Sand", "Tank/sand", SandCentre, SandSize, SandOrder);

        Plant(t, "Leafy Back", "Tank/leafy", new(0.9f, 0.42f), new(0.9f, 0.77f), BackPlantOrder, 1.2f, 6f);
        Plant(t, "Grass Back", "Tank/seagrass", new(-1.3f, 0.48f), new(0.55f, 0.65f), BackPlantOrder, 2.5f, 4.5f);
        Plant(t, "Kelp Right", "Tank/kelp", new(3.5f, 0.3f), new(1.2f, 2.8f), BackPlantOrder, 2.5f, 7.5f, flip: true);
        Plant(t, "Kelp Left", "Tank/kelp", new(-3.05f, 0.15f), new(1.5f, 3.4f), BackPlantOrder + 1, 2.8f, 8f);
        Plant(t, "Coral", "Tank/coral", new(3.0f, 0.25f), new(1.5f, 1.65f), BackPlantOrder + 2, 0.6f, 9f);

        for (var i = 0; i < 10; i++)
        {
            var large = i % 3 == 0;
            var go = Sprite(t, $"Bubble {i + 1}", large ? "Tank/bubble_large" : "Tank/bubble_small", new(0, -10), new(0.15f, 0.15f), BubbleOrder);
            var bubble = go.AddComponent<TankBubble>();
            bubble.vents = Vents;
            bubble.sizes = large ? new[] { 0.22f, 0.28f } : new[] { 0.09f, 0.12f, 0.15f };
        }

        Sprite(t, "Rock", "Tank/rock", new(-3.0f, -1.6f), new(1.7f, 1.1f), MidOrder, Root);
        Plant(t, "Leafy Right", "Tank/leafy", new(3.35f, -1.25f), new(1.2f, 1.02f), MidOrder, 1.5f, 6.5f);

        Plant(t, "Grass Front", "Tank/seagrass", new(-3.35f, -3.4f), new(0.95f, 1.1f), FrontOrder, 3f, 5f);
        Sprite(t, "Pebbles Right", "Tank/pebbles", new(3.0f, -3.55f), new(1.3f, 0.46f), FrontOrder, Root);
        Sprite(t, "Shell", "Tank/shell", new(1.0f, -3.65f), new(0.42f, 0.35f), FrontOrder, Root);
        Sprite(t, "Starfish", "Tank/starfish", new(-0.25f, -3.95f), new(0.6f, 0.6f), FrontOrder).Transform.LocalRotation = 14f;
        Sprite(t, "Pebbles Front", "Tank/pebbles", new(-1.9f, -4.3f), new(0.9f, 0.32f), FrontOrder, Root);
        AddBars(t, cam, fit);
        return root;
    }

    /// <summary>
    /// The layer of the tank's continuation past its pictures' edges: the mirrored water and sand, which the world
    /// camera shows at the sides and above the surface of its framing, and the background camera in the bars.
    /// </summary>
    public const int BarLayer = 8;

    /// <summary>What only the bars show: the twins of the plants over an edge and the murky tint (the view has its own).</summary>
    public const int BarOnlyLayer = 9;

    /// <summary>
    /// The world y at the status bar's lower edge: the water there is the top of what the player sees. It is this
    /// high so a pellet, dropped at <see cref="FoodManager.DropHeight"/> and sinking at its fixed speed, comes out
    /// from under the bar within a second of the press.
    /// </summary>
    public const float WaterTopUnderBar = 5.4f;

    /// <summary>
    /// The world y at the bottom of the screen: the button bar then covers the sand up to about −3.3, as far as it
    /// did when the view was the tank's 10 units, so the front row stands as clear of it as before.
    /// </summary>
    public const float ViewBottom = -5.6f;

    /// <summary>Half the height the world camera frames: from <see cref="ViewBottom"/> up past the status bar, which covers the top of the screen.</summary>
    public const float ViewHalfHeight = (WaterTopUnderBar - ViewBottom) / (2 - 2 * StageUi.StatusBarBottom / Zundle.Platform.UI.Canvas.ReferenceHeight);

    /// <summary>The height the world camera is centred on.</summary>
    public const float ViewCentreY = ViewBottom + ViewHalfHeight;

    /// <summary>The tank's edges, where the bars begin: the design view's half width and half height.</summary>
    public const float HalfWidth = 3.75f;
    public const float HalfHeight = 5f;

    // The far water above the surface and the deep sand below the floor, under the mirrored pictures.
    private static readonly Color SurfaceWater = Color.FromHex("#c8f3ee");
    private static readonly Color DeepSand = Color.FromHex("#f8e8cb");
    private const float FarReach = 60f;

    /// <summary>
    /// Lets the water and sand run on into the bars of a window of another shape: the background camera draws
    /// the bar layer (the main camera leaves it out), and on it the water and the floor are repeated mirrored
    /// about the tank's edges, so each copy meets the view pixel for pixel; plain water and sand reach on further
    /// for extreme shapes, and the murky tint of the tank lies over all of it. Plants that reach over an edge get
    /// a twin in the bars that sways with them, so they are not cut off at the edge.
    /// </summary>
    public static void AddBars(Transform parent, Camera main, AspectCamera fit)
    {
        main.CullingMask &= ~(1 << BarOnlyLayer);
        fit.backgroundCullingMask = (1 << BarLayer) | (1 << BarOnlyLayer);
        fit.backgroundColor = DeepWater;
        var bars = new GameObject("Bars", parent) { Layer = BarLayer };
        var b = bars.Transform;

        Fill(b, "Far Water", new Rect(-FarReach, 0, 2 * FarReach, FarReach), SurfaceWater, WaterOrder - 2);
        Fill(b, "Deep Sand", new Rect(-FarReach, -FarReach, 2 * FarReach, FarReach - HalfHeight), DeepSand, WaterOrder - 1);
        // sideways two copies each way: the view's own sides and a wide window's bars
        for (var k = -2; k <= 2; k++)
        {
            if (k == 0) continue;
            var x = 2 * HalfWidth * k;
            Mirror(Sprite(b, $"Water {k:+0;-0}", "Tank/water", new(x, 0), WaterSize, WaterOrder), k % 2 != 0, false);
            Mirror(Sprite(b, $"Sand {k:+0;-0}", "Tank/sand", SandCentre + new Vector2(x, 0), SandSize, SandOrder), k % 2 != 0, false);
        }
        // Above the surface and below the floor only the plain far water and deep sand go on: the view itself frames
        // past both edges, and a mirrored copy there would darken away from the edge while the sides stay plain.

        foreach (var child in parent.Children.ToList())
            if (child.GameObject.GetComponent<SpriteRenderer>() is { } piece && ReachesEdge(piece))
                Twin(piece);

        var tint = Fill(b, "Tint", new Rect(-FarReach, -FarReach, 2 * FarReach, 2 * FarReach), Color.White, FrontOrder + 10);
        tint.GameObject.Layer = BarOnlyLayer;
        tint.GameObject.AddComponent<BarTint>();
    }

    // A rock or plant over a side edge (a swaying one by its whole length); not the water and sand, which are
    // mirrored whole, nor the bubbles and light shafts, which wander.
    private static bool ReachesEdge(SpriteRenderer r)
    {
        var go = r.GameObject;
        if (go.Layer is BarLayer or BarOnlyLayer || go.GetComponent<TankBubble>() is not null || go.GetComponent<LightRay>() is not null) return false;
        var rect = r.LocalRect;
        if (rect.Width >= 2 * HalfWidth) return false;
        var x = r.Transform.Position.X;
        if (go.GetComponent<SeaSway>() is not null)
            return MathF.Abs(x) + MathF.Max(rect.Width, rect.Height) > HalfWidth;
        return x + rect.X < -HalfWidth || x + rect.XMax > HalfWidth;
    }

    // A copy on the bar layer, a child of the piece, so it takes the piece's sway.
    private static void Twin(SpriteRenderer plant)
    {
        var go = new GameObject(plant.GameObject.Name + " (bars)", plant.Transform) { Layer = BarOnlyLayer };
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = plant.Sprite;
        r.Size = plant.Size;
        r.Pivot = plant.Pivot;
        r.FlipX = plant.FlipX;
        r.FlipY = plant.FlipY;
        r.Color = plant.Color;
        r.SortingOrder = plant.SortingOrder;
    }

    private static void Mirror(GameObject go, bool x, bool y)
    {
        go.Layer = BarLayer;
        var r = go.GetComponent<SpriteRenderer>()!;
        r.FlipX = x;
        r.FlipY = y;
    }

    private static ShapeRenderer Fill(Transform parent, string name, Rect rect, Color color, int order)
    {
        var go = new GameObject(name, parent) { Layer = BarLayer };
        var r = go.AddComponent<ShapeRenderer>();
        r.SetGradientRect(rect, color, color);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Size of a pet's burrow in world units.</summary>
    public static readonly Vector2 BurrowSize = new(1f, 0.37f);

    /// <summary>
    /// Digs a burrow at a pet's anchor: the hole behind the pet (one order below it) and the near lip in front
    /// (one order above), so the body seems to rise out of the sand. Returns the burrow's object.
    /// </summary>
    public static GameObject PlaceBurrow(Transform parent, Vector2 anchor, int petOrder)
    {
        var burrow = new GameObject("Burrow", parent);
        burrow.Transform.Position = new Vector3(anchor, 0);
        // the hole's centre sits 24 of the art's 44 pixels above its bottom edge
        var pivot = new Vector2(0.5f, 24f / 44f);
        Sprite(burrow.Transform, "Burrow Back", "Tank/burrow_back", Vector2.Zero, BurrowSize, petOrder - 1, pivot);
        Sprite(burrow.Transform, "Burrow Front", "Tank/burrow_front", Vector2.Zero, BurrowSize, petOrder + 1, pivot);
        return burrow;
    }

    private static GameObject Sprite(Transform parent, string name, string path, Vector2 position, Vector2 size, int order, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Engine.Current.Resources.Load<Sprite>(path);
        r.Size = size;
        r.SortingOrder = order;
        if (pivot is { } p) r.Pivot = p;
        return go;
    }

    private static void Ray(Transform parent, string name, string path, Vector2 top, Vector2 size, float degrees, float alpha, float swingPeriod)
    {
        var go = Sprite(parent, name, path, top, size, RayOrder, Top);
        go.Transform.LocalRotation = degrees;
        var ray = go.AddComponent<LightRay>();
        ray.alphaMax = alpha;
        ray.alphaMin = alpha * 0.45f;
        ray.swingPeriod = swingPeriod;
    }

    private static void Plant(Transform parent, string name, string path, Vector2 root, Vector2 size, int order,
        float swayDegrees, float swayPeriod, float alpha = 1f, bool flip = false)
    {
        var go = Sprite(parent, name, path, root, size, order, Root);
        var r = go.GetComponent<SpriteRenderer>()!;
        r.FlipX = flip;
        if (alpha < 1f) r.Color = r.Color.WithAlpha(alpha);
        var sway = go.AddComponent<SeaSway>();
        sway.amplitude = swayDegrees;
        sway.period = swayPeriod;
    }
}

/// <summary>The bars' copy of the tank's murky tint: the colour of the water manager's cover, clear without one.</summary>
public sealed class BarTint : Component
{
    private ShapeRenderer? _shape;

    protected override void Awake() => _shape = GetComponent<ShapeRenderer>();

    protected override void Update(float dt)
    {
        if (_shape is null) return;
        _shape.Color = ClassInstance<WaterManager>.Current?.watarColorCoverImage?.Color ?? Color.Clear;
    }
}
