using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class UiLayoutTests
{
    public static TheoryData<string, float[], Rect> AnchorCases => new()
    {
        // name, {anchorMin x,y, anchorMax x,y, pivot x,y, sizeDelta x,y, anchoredPosition x,y}, rect in the parent (400 × 200 at its centre)
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 10, 20 }, new Rect(-40, -5, 100, 50) },
        { "stretched with insets", new float[] { 0, 0, 1, 1, .5f, .5f, -20, -40, 0, 0 }, new Rect(-190, -80, 380, 160) },
        { "top left corner", new float[] { 0, 1, 0, 1, 0, 1, 50, 30, 10, -10 }, new Rect(-190, 60, 50, 30) },
        { "bottom right corner", new float[] { 1, 0, 1, 0, 1, 0, 50, 30, -5, 5 }, new Rect(145, -95, 50, 30) },
        { "full-width bar hanging from the middle", new float[] { 0, .5f, 1, .5f, .5f, 1, 0, 40, 0, 0 }, new Rect(-200, -40, 400, 40) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(string name, float[] v, Rect expected)
    {
        using var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        var parent = Ui.CreateObject("parent", canvas.Transform, new Vector2(400, 200), Vector2.Zero);
        var rt = Ui.CreateObject(name, parent.Transform).Rect();
        rt.AnchorMin = new Vector2(v[0], v[1]);
        rt.AnchorMax = new Vector2(v[2], v[3]);
        rt.Pivot = new Vector2(v[4], v[5]);
        rt.SizeDelta = new Vector2(v[6], v[7]);
        rt.AnchoredPosition = new Vector2(v[8], v[9]);
        var m = rt.LocalMatrix;
        var min = Vector2.Transform(rt.Rect.Min, m);
        var max = Vector2.Transform(rt.Rect.Max, m);
        Assert.Equal(expected, Rect.FromMinMax(min, max));

        // a stretched child follows its parent's size; a local position moves the pivot and keeps the anchors
        parent.Rect().SizeDelta = new Vector2(600, 200);
        var grown = Rect.FromMinMax(Vector2.Transform(rt.Rect.Min, rt.LocalMatrix), Vector2.Transform(rt.Rect.Max, rt.LocalMatrix));
        Assert.Equal(expected.Width + (v[2] - v[0]) * 200, grown.Width, 0.01f);
        rt.LocalPosition = new Vector3(rt.LocalPosition.X + 5, rt.LocalPosition.Y, 0);
        Assert.Equal(v[8] + 5, rt.AnchoredPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(750, 1000, 1.0f, 375, 500)]
    [InlineData(540, 720, 0.72f, 270, 360)]
    [InlineData(1000, 1000, 1.0f, 500, 500)]   // wider than 3:4: the design area is centred with room at the sides
    [InlineData(1080, 1920, 1.44f, 540, 960)]  // taller: room above and below
    public void Canvas_scales_the_design_area_to_fit_and_centres_it(int w, int h, float scale, float cx, float cy)
    {
        using var t = new TestEngine(screen: (w, h));
        var canvas = Ui.CreateCanvas("c");
        var corner = Ui.CreateObject("top right", canvas.Transform, Vector2.Zero, Vector2.Zero, anchor: Vector2.One);
        Assert.Equal(scale, canvas.ScaleFactor, 0.001f);
        Assert.Equal(new Vector2(cx, cy), canvas.CanvasToScreenPoint(Vector2.Zero), new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(cx + 375 * scale, cy - 500 * scale), corner.Rect().ScreenCenter, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(10, -20), canvas.ScreenToCanvasPoint(canvas.CanvasToScreenPoint(new Vector2(10, -20))), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Moving_an_element_to_another_parent_keeps_its_place_on_screen_unless_asked_not_to()
    {
        using var t = new TestEngine(screen: (540, 720));
        var canvas = Ui.CreateCanvas("c");
        var a = Ui.CreateObject("a", canvas.Transform, new Vector2(300, 300), new Vector2(-100, 50));
        var b = Ui.CreateObject("b", canvas.Transform, new Vector2(200, 200), new Vector2(120, -80), anchor: new Vector2(1, 0));
        var item = Ui.CreateObject("item", a.Transform, new Vector2(40, 40), new Vector2(10, 20), anchor: Vector2.Zero);
        var before = item.Rect().ScreenCenter;
        item.Transform.SetParent(b.Transform);
        Assert.Equal(before, item.Rect().ScreenCenter, new Vector2Comparer(0.01f));
        var placed = item.Rect().AnchoredPosition;
        item.Transform.SetParent(a.Transform, worldPositionStays: false); // keeps its placement in the new parent instead
        Assert.Equal(placed, item.Rect().AnchoredPosition);
        Assert.NotEqual(before, item.Rect().ScreenCenter);
    }

    [Fact]
    public void World_points_map_to_canvas_points_through_the_camera()
    {
        using var t = new TestEngine(screen: (540, 720));
        var cam = new GameObject("cam").AddComponent<Camera>();
        var canvas = Ui.CreateCanvas("c");
        var layer = Ui.CreateObject("layer", canvas.Transform);
        layer.Rect().Stretch();
        var label = Ui.CreateObject("label", layer.Transform, new Vector2(100, 40), Vector2.Zero);

        // the pet-label recipe: world → screen with the camera, screen → the layer's point, raise it, place the label
        var world = new Vector3(1, 2, 0);
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(layer.Rect(), screen, cam, out var local));
        Assert.Equal(new Vector2(100, 200), local, new Vector2Comparer(0.01f)); // 1 world unit = 100 canvas units
        label.Transform.LocalPosition = new Vector3(local.X, local.Y + 100, 0);
        Assert.Equal(screen + new Vector2(0, -72), label.Rect().ScreenCenter, new Vector2Comparer(0.01f));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(label.Rect(), screen + new Vector2(0, -72)));
        Assert.Equal(new Vector3(1, 2, 0), RectTransformUtility.ScreenToWorldPoint(cam, screen));
    }

    [Fact]
    public void Grid_and_horizontal_groups_place_their_children()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        var gridObj = Ui.CreateObject("grid", canvas.Transform, new Vector2(330, 400), Vector2.Zero);
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(5, 5, 5, 5);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => Ui.CreateObject("cell" + i, gridObj.Transform).Rect()).ToList();
        var row = Ui.CreateObject("row", canvas.Transform, new Vector2(300, 60), new Vector2(0, 300));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        var items = new[] { 50f, 70f }.Select((w, i) => Ui.CreateObject("item" + i, row.Transform, new Vector2(w, 20), Vector2.Zero).Rect()).ToList();
        SceneFrame.Collect(t.Engine); // layout runs with each walk

        Rect InParent(RectTransform r) => Rect.FromMinMax(Vector2.Transform(r.Rect.Min, r.LocalMatrix), Vector2.Transform(r.Rect.Max, r.LocalMatrix));
        // grid top left is (-165, 200); cells start after the padding
        Assert.Equal(new Rect(-160, 145, 100, 50), InParent(cells[0]));
        Assert.Equal(new Rect(60, 145, 100, 50), InParent(cells[2]));
        Assert.Equal(new Rect(-50, 90, 100, 50), InParent(cells[4]));
        Assert.Equal(new Vector2(330, 115), grid.PreferredSize);
        // 50 + 10 + 70 = 130 wide, centred in 300: starts at -65; each centred in the 60-high row
        Assert.Equal(new Rect(-65, -10, 50, 20), InParent(items[0]));
        Assert.Equal(new Rect(-5, -10, 70, 20), InParent(items[1]));

        cells[1].GameObject.SetActive(false); // hidden children leave no gap
        SceneFrame.Collect(t.Engine);
        Assert.Equal(new Rect(-50, 145, 100, 50), InParent(cells[2]));
    }
}
