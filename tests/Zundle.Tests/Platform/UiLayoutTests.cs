/*
 * Checks the layout arithmetic of the UI: rectangles placed by anchors, pivot and size, the canvas
 * fitted to the screen, points taken between world, screen and canvas, and children arranged by
 * layout groups and content fitters. Each test builds a small tree under a canvas in its own
 * TestEngine and compares the result with expected numbers. Plain rectangles are read straight
 * after a property is set, but groups and fitters act when SceneFrame.Collect walks the scene, so
 * those tests collect before they read. Canvas Y grows upwards and screen Y downwards.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class UiLayoutTests
{
    /// <summary>
    /// The parent spans (-200, -100) to (200, 100). Width is the anchor span times the parent's
    /// width plus sizeDelta.x, and the pivot lands on the anchor point plus anchoredPosition. For
    /// the top left corner the pivot goes from (-200, 100) to (-190, 90); as it is the upper left
    /// of a 50 × 30 box, the lower left is (-190, 60). Stretched with insets gives 400 - 20 = 380
    /// by 200 - 40 = 160.
    /// </summary>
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
        // rt.Rect is relative to the pivot, so LocalMatrix must carry both corners into the
        // parent's space before they can be compared with the expected rectangle.
        var min = Vector2.Transform(rt.Rect.Min, m);
        var max = Vector2.Transform(rt.Rect.Max, m);
        Assert.Equal(expected, Rect.FromMinMax(min, max));

        // a stretched child follows its parent's size; a local position moves the pivot and keeps the anchors
        parent.Rect().SizeDelta = new Vector2(600, 200);
        var grown = Rect.FromMinMax(Vector2.Transform(rt.Rect.Min, rt.LocalMatrix), Vector2.Transform(rt.Rect.Max, rt.LocalMatrix));
        // The parent gained 200 in width, of which the child takes its anchor span: the stretched
        // case grows from 380 to 580, while a child whose anchors meet in one point keeps its
        // width.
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
        // The scale is the smaller of w / 750 and h / 1000. On 1080 × 1920 these are 1.44 and
        // 1.92, so the area covers 1080 × 1440 and leaves 240 pixels free above and below.
        using var t = new TestEngine(screen: (w, h));
        var canvas = Ui.CreateCanvas("c");
        var corner = Ui.CreateObject("top right", canvas.Transform, Vector2.Zero, Vector2.Zero, anchor: Vector2.One);
        Assert.Equal(scale, canvas.ScaleFactor, 0.001f);
        Assert.Equal(new Vector2(cx, cy), canvas.CanvasToScreenPoint(Vector2.Zero), new Vector2Comparer(0.01f));
        // The corner has no size, so its centre is the anchor point itself, (375, 500) canvas
        // units from the middle. Y is subtracted because screen Y runs down: on 1080 × 1920 the
        // point is (1080, 240).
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
        // The canvas scale is 0.72 here, so the point lies 72 pixels right of and 144 above the
        // screen's middle (270, 360), at (342, 216).
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(layer.Rect(), screen, cam, out var local));
        Assert.Equal(new Vector2(100, 200), local, new Vector2Comparer(0.01f)); // 1 world unit = 100 canvas units
        label.Transform.LocalPosition = new Vector3(local.X, local.Y + 100, 0);
        // Raising the label by 100 canvas units moves it 100 × 0.72 = 72 pixels up, which is -72
        // in screen Y.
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
        // Index 4 is the second column of the second row: x = -160 + 100 + 10 = -50, y = 145 - 50
        // - 5 = 90.
        Assert.Equal(new Rect(-50, 90, 100, 50), InParent(cells[4]));
        // Two rows need 5 + 50 + 5 + 50 + 5 = 115; the preferred height follows the content and
        // not the object's own 400.
        Assert.Equal(new Vector2(330, 115), grid.PreferredSize);
        // 50 + 10 + 70 = 130 wide, centred in 300: starts at -65; each centred in the 60-high row
        Assert.Equal(new Rect(-65, -10, 50, 20), InParent(items[0]));
        Assert.Equal(new Rect(-5, -10, 70, 20), InParent(items[1]));

        cells[1].GameObject.SetActive(false); // hidden children leave no gap
        SceneFrame.Collect(t.Engine);
        // With cell1 skipped, cell2 moves from the third column to the second, which shows only
        // after the second Collect.
        Assert.Equal(new Rect(-50, 145, 100, 50), InParent(cells[2]));
    }

    /// <summary>
    /// Gives a child's rectangle in its parent's space by sending its pivot-relative corners
    /// through LocalMatrix. Two corners are enough only while the child is not rotated.
    /// </summary>
    private static Rect InParent(RectTransform r) =>
        Rect.FromMinMax(Vector2.Transform(r.Rect.Min, r.LocalMatrix), Vector2.Transform(r.Rect.Max, r.LocalMatrix));

    [Theory]
    // alignment, stretch, the three visible children's rectangles in the group (300 × 400 at the centre: top left (-150, 200))
    [InlineData(TextAnchor.UpperLeft, false, new float[] { -140, 130, 100, 50, -140, 95, 200, 30, -140, 40, 60, 50 })]
    [InlineData(TextAnchor.UpperCenter, false, new float[] { -55, 130, 100, 50, -105, 95, 200, 30, -35, 40, 60, 50 })]
    // 400 - 60 padding - 140 stacked = 200 to spare, all of it above
    [InlineData(TextAnchor.LowerRight, false, new float[] { 30, -70, 100, 50, -70, -105, 200, 30, 70, -160, 60, 50 })]
    [InlineData(TextAnchor.UpperCenter, true, new float[] { -140, 130, 270, 50, -140, 95, 270, 30, -140, 40, 270, 50 })]
    public void A_vertical_group_stacks_its_children_from_the_top(TextAnchor alignment, bool stretch, float[] expected)
    {
        using var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        var column = Ui.CreateObject("column", canvas.Transform, new Vector2(300, 400), Vector2.Zero);
        var v = column.AddComponent<VerticalLayoutGroup>();
        // The offsets are left, right, top, bottom: rows begin at x = -150 + 10 = -140, and the
        // first row's top is 200 - 20 = 180, so its lower edge is 130 and the next one's 130 - 5 -
        // 30 = 95. Between the side paddings 270 remains, centred on x = -5, which puts a 100 wide
        // row at -55 under UpperCenter.
        v.Padding = new RectOffset(10, 20, 20, 40);
        v.Spacing = 5;
        v.ChildAlignment = alignment;
        v.StretchChildWidth = stretch;
        var sizes = new[] { new Vector2(100, 50), new Vector2(200, 30), new Vector2(80, 80), new Vector2(60, 50) };
        var rows = sizes.Select((z, i) => Ui.CreateObject("row" + i, column.Transform, z, Vector2.Zero).Rect()).ToList();
        rows[2].GameObject.SetActive(false); // hidden rows leave no gap
        SceneFrame.Collect(t.Engine);

        var visible = new[] { rows[0], rows[1], rows[3] };
        for (var i = 0; i < visible.Length; i++)
            Assert.Equal(new Rect(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]), InParent(visible[i]));
        // Preferred width is the widest visible row plus 30 of side padding; when stretching, the
        // rows have already been widened to 270. The hidden row's 80 does not count in the height:
        // 50 + 30 + 50 + 10 + 60 = 200.
        Assert.Equal(new Vector2((stretch ? 270 : 200) + 30, 50 + 30 + 50 + 2 * 5 + 60), v.PreferredSize);
    }

    [Fact]
    public void Content_sized_boxes_inside_a_vertical_group_settle_in_one_frame()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        // a dialog: sized to its content, a title, a body that grows with its text, a button
        var dialog = Ui.CreateObject("dialog", canvas.Transform, new Vector2(500, 10), Vector2.Zero);
        var column = dialog.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(20, 20, 20, 20);
        column.Spacing = 10;
        column.StretchChildWidth = true;
        // Only the height is fitted, so the width of 500 stays and the starting height of 10 must
        // be replaced. The inner width is 500 - 2 × 20 = 460, the number at which the text is
        // measured below.
        dialog.AddComponent<ContentSizeFitter>();
        var title = Ui.CreateObject("title", dialog.Transform, new Vector2(100, 40), Vector2.Zero).Rect();
        var body = Ui.CreateObject("body", dialog.Transform, new Vector2(100, 10), Vector2.Zero);
        var bodyColumn = body.AddComponent<VerticalLayoutGroup>();
        bodyColumn.StretchChildWidth = true;
        body.AddComponent<ContentSizeFitter>();
        var text = Ui.CreateText("text", body.Transform, "one line", 30, new Vector2(10, 10), Vector2.Zero);
        text.GameObject.AddComponent<ContentSizeFitter>();
        var button = Ui.CreateObject("button", dialog.Transform, new Vector2(200, 60), Vector2.Zero).Rect();
        // Widths have to come down from the dialog before the text can be broken into lines, and
        // heights have to go back up from text to body to dialog. One Collect must do both, since
        // nothing is collected again before the checks.
        SceneFrame.Collect(t.Engine);

        var lineHeight = text.Measure(460).Y;
        Assert.True(lineHeight > 20, $"the text service measured one line as {lineHeight}");
        Assert.Equal(new Vector2(460, lineHeight), text.RectTransform!.Size, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(460, lineHeight), body.Rect().Size, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(500, 20 + 40 + 10 + lineHeight + 10 + 60 + 20), dialog.Rect().Size, new Vector2Comparer(0.01f));
        // Y is the lower edge and YMax the upper one, so the button's top must lie one spacing of
        // 10 under the body.
        Assert.Equal(InParent(body.Rect()).Y - 10, InParent(button).YMax, 0.01f);

        // more text: every box along the way grows in the same frame
        text.Value = string.Join("\n", Enumerable.Repeat("a longer body of text", 3));
        SceneFrame.Collect(t.Engine);
        var grown = text.Measure(460).Y;
        Assert.True(grown > lineHeight * 2.5f, $"three lines measured {grown}, one {lineHeight}");
        Assert.Equal(grown, body.Rect().Size.Y, 0.01f);
        Assert.Equal(20 + 40 + 10 + grown + 10 + 60 + 20, dialog.Rect().Size.Y, 0.01f);
        Assert.Equal(InParent(body.Rect()).Y - 10, InParent(button).YMax, 0.01f);
        Assert.Equal(InParent(title).Y - 10, InParent(body.Rect()).YMax, 0.01f);

        // a text fitted on both axes takes its unbroken width
        var badge = Ui.CreateText("badge", canvas.Transform, "new", 30, new Vector2(300, 300), Vector2.Zero);
        var fit = badge.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        SceneFrame.Collect(t.Engine);
        // Measured with 0 the text has no width to break at, so both sides of the 300 × 300 box
        // must shrink to the text.
        Assert.Equal(badge.Measure(0), badge.RectTransform!.Size, new Vector2Comparer(0.01f));
        Assert.True(badge.RectTransform.Size.X < 100);
    }
}
