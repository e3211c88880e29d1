using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Scenes;

/// <summary>
/// The main screen in windows of several shapes: the bars at the window's edges at the interface's scale, the main
/// buttons pressed on their captions, the watch mode's hint, and the name labels kept off the pets.
/// </summary>
public class MainScreenTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 540, 720 }, { 540, 1000 }, { 960, 540 }, { 1200, 1000 }, { 400, 1100 } };

    private static PixelRect ScreenRect(GameObject go) => RectTransformUtility.ScreenRect(go.Rect());

    private static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bars_stand_at_the_window_edges_at_the_interface_scale_with_their_parts_inside(int width, int height)
    {
        using var game = new TestGame(screen: (width, height));
        game.StartWithFirstPet();
        BarsAtEdges(game, width, height);
        // a resize of the running window moves them in the next frame drawn
        var (w, h) = (height, width);
        game.Engine.ScreenSize = (w, h);
        BarsAtEdges(game, w, h);
    }

    private static void BarsAtEdges(TestGame game, int width, int height)
    {
        SceneFrame.Collect(game.Engine);
        var scale = Canvas.ScaleFor((width, height));
        var window = new PixelRect(0, 0, width, height);
        var status = ScreenRect(game.Engine.Scenes.Find("StatusBar")!);
        var buttons = ScreenRect(game.Engine.Scenes.Find("ButtonBar")!);
        var gap = UiStyle.Gap * scale;
        var where = $"{width}x{height}: status bar {status}, button bar {buttons}";
        // a gap in from the top and the bottom edge, centred, at the size they have on a window of the design's shape
        Assert.True(MathF.Abs(status.Y - gap) <= 1.5f && MathF.Abs(height - (buttons.Y + buttons.Height) - gap) <= 1.5f, where);
        Assert.True(MathF.Abs(status.X + status.Width / 2f - width / 2f) <= 1.5f && MathF.Abs(buttons.X + buttons.Width / 2f - width / 2f) <= 1.5f, where);
        Assert.True(MathF.Abs(status.Height - StageUi.StatusBarBottom * scale + gap) <= 1.5f, where);
        Assert.True(Inside(status, window) && Inside(buttons, window), where);

        // the seven buttons side by side in their bar, left to right, none over another
        var faces = StageUi.MainButtons.Select(b => ScreenRect(game.Engine.Scenes.Find("ButtonBar")!.FindChild(b.Name)!)).ToList();
        for (var i = 0; i < faces.Count; i++)
        {
            Assert.True(Inside(faces[i], buttons), $"{where}: {StageUi.MainButtons[i].Name} at {faces[i]}");
            if (i > 0) Assert.True(faces[i].X >= faces[i - 1].X + faces[i - 1].Width - 1, $"{where}: {StageUi.MainButtons[i].Name} meets the one before");
        }
        // every part of the status bar is on its plate, and the parts of a row stand apart
        foreach (var row in new[] { "Top", "Bottom" })
        {
            var parts = game.Engine.Scenes.Find("StatusBar")!.FindChild(row)!.GetComponentsInChildren<Graphic>()
                .Where(g => g.Transform.Parent!.GameObject.Name is "Top" or "Bottom" or "PointsCounter" or "PlayerCountCounter" or "Hunger" or "Water")
                .Select(g => (g.Name, Rect: ScreenRect(g.GameObject))).ToList();
            Assert.True(parts.Count >= 4, $"{row}: {parts.Count} parts");
            foreach (var (name, r) in parts) Assert.True(Inside(r, status), $"{where}: {name} at {r}");
            foreach (var (a, b) in parts.SelectMany((p, i) => parts.Skip(i + 1).Select(q => (p, q))))
                Assert.False(Overlap(a.Rect, b.Rect), $"{where}: {a.Name} {a.Rect} meets {b.Name} {b.Rect}");
        }
    }

    [Fact]
    public void A_main_button_takes_a_press_on_its_caption()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var frame = SceneFrame.Collect(game.Engine);
        foreach (var (name, _, _) in StageUi.MainButtons)
        {
            var button = game.Engine.Scenes.Find("ButtonBar")!.FindChild(name)!.GetComponent<Button>()!;
            var caption = button.GameObject.FindChild("Caption")!.Rect();
            var hit = frame.Raycast(caption.ScreenCenter)?.Component;
            Assert.True(hit is not null && hit.GameObject.GetComponentInParent<Button>() == button, $"{name}'s caption reaches {hit?.Name ?? "nothing"}");
        }
        // a click on the menu's caption opens the menu, as one on its icon does
        var menu = game.Engine.Scenes.Find("ButtonBar")!.FindChild("menu")!;
        game.ClickAt(menu.FindChild("Caption")!.Rect().ScreenCenter);
        Assert.Same(menu.GetComponent<Button>(), game.Engine.GetSystem<PointerRouter>()!.LastClicked);
        Assert.True(EngineObject.FindObjectsOfType<OptionsMenuPanel>(includeInactive: true).Single().IsOpen, "the menu did not open");
    }

    [Fact]
    public void The_button_bar_stands_on_a_showing_banner_and_goes_back_down_when_it_goes()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var banner = game.Engine.GetService<AdNetwork>().Banner;
        var bar = game.Engine.Scenes.Find("ButtonBar")!.Rect();
        float Bottom() => Vector2.Transform(new Vector2(bar.Rect.X, bar.Rect.Y), bar.ToScreenMatrix()).Y;
        var alone = Bottom();
        Assert.True(game.RunUntil(() => banner.Reach(BannerPosition.BottomCenter) > 0), "no banner showed");
        game.Step(2);
        var scale = Canvas.ScaleFor(game.Engine.ScreenSize);
        var top = game.Engine.ScreenSize.Height - banner.Reach(BannerPosition.BottomCenter) * scale;
        Assert.True(Bottom() <= top, $"the bar reaches {Bottom()} px, the banner starts at {top} px");
        // a press reaches the buttons, not the banner (the driver says what covers a button it cannot reach)
        game.Click("menu");
        Assert.True(EngineObject.FindObjectsOfType<OptionsMenuPanel>(includeInactive: true).Single().IsOpen);
        game.Engine.Input.PushKey(Key.Escape);
        game.Step();

        AdManager.Instance.HideBanner();
        game.Step(3);
        Assert.Equal(alone, Bottom(), 1);
    }

    [Fact]
    public void The_watch_mode_says_how_to_bring_the_bars_back_until_they_return_or_a_few_seconds_pass()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var hint = Text("UI_WATCH_MODE_HINT");
        var water = new Vector2(270, 360);
        Assert.Null(game.FindText(hint));

        game.ClickAt(water);
        game.Step(2);
        Assert.True(App.isWatchMode);
        Assert.NotNull(game.FindText(hint));
        Assert.Null(game.FindText(Text("BUTTON_FOOD")));
        // the hint does not take the tap that brings the bars back
        var shown = game.FindText(hint)!.GameObject.Rect().ScreenCenter;
        Assert.Null(SceneFrame.Collect(game.Engine).Raycast(shown));
        game.RunFor(StageUi.WatchHintSeconds + 1);
        Assert.Null(game.FindText(hint));
        Assert.True(App.isWatchMode, "the bars came back by themselves");

        game.ClickAt(water);
        Assert.False(App.isWatchMode);
        game.ClickAt(water);
        game.Step(2);
        // where it stands now: above the banner, once one shows
        game.ClickAt(game.FindText(hint)!.GameObject.Rect().ScreenCenter);
        Assert.False(App.isWatchMode);
        Assert.Null(game.FindText(hint));
        Assert.NotNull(game.FindText(Text("BUTTON_FOOD")));
    }

    // Pets close together, in two rows, each within reach of the others' labels (and too near to spar).
    private static readonly Vector2[] Crowd = { new(-0.4f, 0f), new(0.1f, 0.05f), new(0.6f, -0.05f), new(-0.2f, -0.9f), new(0.4f, -1.8f) };

    [Theory]
    [InlineData(540, 720)]
    [InlineData(540, 1000)]
    [InlineData(960, 540)]
    public void Name_labels_of_pets_standing_close_cover_no_pet_and_no_other_label(int width, int height)
    {
        using var game = new TestGame(screen: (width, height));
        game.StartWithFirstPet();
        foreach (var _ in Crowd.Skip(1)) Roster.AddNewPlayer(PlayerManager.PLAYER_TYPE.nuppo_zebu);
        for (var i = 0; i < Crowd.Length; i++)
        {
            Roster.playerList[i].Transform.Position = new Vector3(Crowd[i], 0);
            Roster.playerList[i].SetDir(i % 2 == 0 ? Player.DIR.LEFT : Player.DIR.RIGHT);
        }
        game.Click(DefaultScene.NameButton);
        SceneFrame.Collect(game.Engine);
        var labels = Roster.playerNameContainerList.Select(l => (l.Name, Rect: ScreenRect(l.GameObject))).ToList();
        Assert.Equal(Crowd.Length, labels.Count);
        var window = new PixelRect(0, 0, width, height);
        var fixedParts = new[] { "Title", DefaultScene.NameCloseButton }.Select(n => ScreenRect(game.Engine.Scenes.Find("PlayerNameCanvas")!.FindChild(n)!));
        foreach (var (name, r) in labels)
        {
            Assert.True(Inside(r, window), $"{name} at {r} is off the window");
            foreach (var part in fixedParts) Assert.False(Overlap(r, part), $"{name} at {r} covers {part}");
            foreach (var (other, o) in labels.Where(l => l.Name != name)) Assert.False(Overlap(r, o), $"{name} at {r} meets {other} at {o}");
        }

        // the pets go on with their poses under the labels, which stay where they are: none reaches a label
        for (var t = 0; t < 40; t++)
        {
            foreach (var pet in Roster.playerList)
            {
                var body = BodyOnScreen(game, pet);
                foreach (var (name, r) in labels) Assert.False(Overlap(r, body), $"{name} at {r} covers pet {pet.playerNo} ({pet.currentAnimName}) at {body}");
            }
            game.RunFor(0.25);
        }
    }

    // What a pet draws this frame, in screen pixels: the frame drawn with every other drawing switched off.
    private static PixelRect BodyOnScreen(TestGame game, Player pet)
    {
        var off = new List<Component>();
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>()) if (r.Enabled && r.GameObject != pet.GameObject) off.Add(r);
        foreach (var c in EngineObject.FindObjectsOfType<Canvas>()) if (c.Enabled) off.Add(c);
        foreach (var c in off) c.Enabled = false;
        var (w, h) = game.Engine.ScreenSize;
        var ctx = new RecordingDrawContext(w, h);
        game.Engine.Render(ctx);
        foreach (var c in off) c.Enabled = true;
        var points = ctx.Draws.Where(o => o.Kind == RecordingDrawContext.OpKind.Triangles).SelectMany(o => o.Vertices).Select(v => v.Position).ToList();
        Assert.NotEmpty(points);
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        return new PixelRect((int)min.X, (int)min.Y, (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
    }
}
