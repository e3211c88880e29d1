using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>One name label over a pet; its button opens the rename box.</summary>
public sealed class PlayerNameContainer : Component
{
    /// <summary>
    /// The room a pet's body takes from its anchor in its everyday poses, world units at scale 1, measured over the
    /// rig's animations: it leans up to this far to the side it faces and this far back, and its head reaches this
    /// high. (Sparring reaches a little further; a label clear of this room never covers a pet at rest.)
    /// </summary>
    public const float BodyLeanForward = 1.2f;
    public const float BodyLeanBack = 0.8f;
    public const float BodyReach = 2.55f;

    /// <summary>The space kept between a label and a body or another label, in layer units.</summary>
    public const float LabelGap = 6f;

    /// <summary>How finely the free spots near a label's first place are tried, in layer units.</summary>
    private const float SearchStep = UiStyle.Gap / 2;

    /// <summary>The narrowest a label gets, so that a short name is still a pill easy to tap, in layer units.</summary>
    public const float MinLabelWidth = 120f;

    /// <summary>The room between a name and its pill's rounded ends, each side, in layer units.</summary>
    private const float NameSideRoom = UiStyle.Gap * 1.5f;

    public const string NameInputPanelPath = "Prefab/NameInputPanel";

    public Text? nameText;
    public int playerNo;

    // the template's width: the widest a label gets, for the longest name
    private float _fullWidth;

    protected override void Awake() => _fullWidth = ((RectTransform)Transform).Size.X;

    /// <summary>Makes the pill as wide as its name needs (between <see cref="MinLabelWidth"/> and the template's width), so labels crowd less.</summary>
    public void FitToName()
    {
        if (nameText is null) return;
        var rt = (RectTransform)Transform;
        var width = Math.Clamp(nameText.Measure(0).X + 2 * NameSideRoom, MathF.Min(MinLabelWidth, _fullWidth), _fullWidth);
        rt.SetSize(new Vector2(width, rt.Size.Y));
        var text = nameText.RectTransform;
        if (text is not null) text.SetSize(new Vector2(width - 2 * NameSideRoom, text.Size.Y));
    }

    /// <summary>
    /// Stands the label over a pet: the point just above the pet's head (<see cref="BodyReach"/> over its anchor),
    /// through the main camera into the layer's rectangle, with the label's bottom edge there.
    /// </summary>
    public void SetPos(RectTransform layer, Vector2 position)
    {
        var head = ToLayer(layer, position + new Vector2(0, BodyReach));
        var rt = (RectTransform)Transform;
        Transform.LocalPosition = new Vector3(head.X, head.Y + LabelGap - rt.Rect.Y, 0);
    }

    /// <summary>The label of pet <paramref name="playerNo"/> is known by this name.</summary>
    public static string ObjectName(int playerNo) => "PlayerName" + playerNo.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Pets close together would put their labels over each other or over a neighbour's body: each label in turn
    /// takes the nearest spot to its place that is clear of every pet's body, of the labels placed before it and of
    /// the layer's own title and button, inside the window, moving sideways or up but never down over the pets.
    /// Where no such spot is left it keeps to its place, moved up clear of the labels before it.
    /// </summary>
    public static void KeepApart(IReadOnlyList<PlayerNameContainer> labels)
    {
        if (labels.Count == 0 || labels[0].Transform.Parent is not RectTransform layer) return;
        var obstacles = new List<Rect>();
        foreach (var pet in PlayerManager.Instance.playerList) obstacles.Add(BodyRect(layer, pet));
        obstacles.AddRange(FixedParts(layer));
        var window = WindowRect(layer);
        var placed = new List<Rect>();
        foreach (var label in labels)
        {
            label.FitToName();
            var start = Bounds(label);
            var spot = NearestFree(start, window, obstacles, placed) ?? Above(start, placed);
            var p = label.Transform.LocalPosition;
            label.Transform.LocalPosition = p with { X = p.X + spot.X - start.X, Y = p.Y + spot.Y - start.Y };
            placed.Add(spot);
        }
    }

    // the nearest spot, sideways or up from the start, where the label meets nothing; null when there is none
    private static Rect? NearestFree(Rect start, Rect window, List<Rect> obstacles, List<Rect> placed)
    {
        Rect? best = null;
        var bestDistance = float.MaxValue;
        var reachX = (int)(window.Width / SearchStep);
        var reachY = (int)MathF.Max(0, (window.YMax - start.YMax) / SearchStep);
        for (var up = 0; up <= reachY; up++)
        {
            var dy = up * SearchStep;
            if (dy >= bestDistance) break;
            for (var side = 0; side <= reachX; side++)
            {
                var dx = side * SearchStep;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                if (distance >= bestDistance) break;
                foreach (var sign in side == 0 ? new[] { 1f } : new[] { -1f, 1f })
                {
                    var r = new Rect(start.X + sign * dx, start.Y + dy, start.Width, start.Height);
                    if (!Inside(r, window) || Meets(r, obstacles) || Meets(r, placed)) continue;
                    best = r;
                    bestDistance = distance;
                    break;
                }
            }
        }
        return best;
    }

    // the start moved up just clear of every label placed before it
    private static Rect Above(Rect start, List<Rect> placed)
    {
        var r = start;
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var o in placed)
            {
                if (!Overlaps(r, o)) continue;
                r = new Rect(r.X, o.YMax + LabelGap, r.Width, r.Height);
                moved = true;
            }
        }
        return r;
    }

    private static bool Meets(Rect r, List<Rect> others)
    {
        foreach (var o in others) if (Overlaps(r, o)) return true;
        return false;
    }

    // overlapping, or nearer than the gap kept between them
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.XMax + LabelGap && b.X < a.XMax + LabelGap && a.Y < b.YMax + LabelGap && b.Y < a.YMax + LabelGap;

    private static bool Inside(Rect r, Rect window) => r.X >= window.X && r.XMax <= window.XMax && r.Y >= window.Y && r.YMax <= window.YMax;

    /// <summary>The room of a pet's body (see <see cref="BodyReach"/>) in the layer's coordinates; its facing mirrors the lean.</summary>
    public static Rect BodyRect(RectTransform layer, Player pet)
    {
        var anchor = pet.GetPos();
        var scale = pet.Transform.LocalScale;
        // the art faces left at a positive horizontal scale
        var forward = -MathF.Sign(scale.X == 0 ? 1 : scale.X);
        var size = MathF.Abs(scale.Y);
        var a = ToLayer(layer, anchor + new Vector2(forward * BodyLeanForward * MathF.Abs(scale.X), 0));
        var b = ToLayer(layer, anchor + new Vector2(-forward * BodyLeanBack * MathF.Abs(scale.X), BodyReach * size));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // what else stands on the layer (its title, its close button), so that no label hides it
    private static IEnumerable<Rect> FixedParts(RectTransform layer)
    {
        foreach (var graphic in layer.GameObject.GetComponentsInChildren<Graphic>())
        {
            if (graphic.GameObject.GetComponentInParent<PlayerNameContainer>() is not null) continue;
            var rt = (RectTransform)graphic.Transform;
            var m = rt.ToCanvasMatrix();
            var r = rt.Rect;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            yield return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    // the window in the layer's coordinates
    private static Rect WindowRect(RectTransform layer)
    {
        var (w, h) = layer.GameObject.Engine.ScreenSize;
        Matrix3x2.Invert(layer.ToScreenMatrix(), out var toLayer);
        var a = Vector2.Transform(Vector2.Zero, toLayer);
        var b = Vector2.Transform(new Vector2(w, h), toLayer);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Vector2 ToLayer(RectTransform layer, Vector2 world)
    {
        var camera = Camera.Main;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(world, 0));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, screen, camera, out var local);
        return local;
    }

    private static Rect Bounds(PlayerNameContainer label)
    {
        var rt = (RectTransform)label.Transform;
        var p = rt.LocalPosition;
        var r = rt.Rect;
        return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
    }

    public void OnNameChangeButtonClick()
    {
        var parent = Transform.Parent;
        var panel = EngineObject.Instantiate(NameInputPanelPath, parent)?.GetComponent<NameInputPanel>();
        panel?.Show(nameText?.Value ?? "", newName =>
        {
            if (newName.Length == 0) return;
            PlayerManager.Instance.UpdatePlayerName(playerNo, newName);
            if (nameText is not null) nameText.Value = newName;
            FitToName();
        });
    }

    public void Hide() => Destroy(GameObject);
}
