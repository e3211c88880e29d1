/*
 * Builds one static scene that exercises cameras, world renderers, text, sprites and canvas
 * widgets together. Build sets up the two cameras first, then the tank's world objects ordered by
 * SortingOrder, then the canvas with its panel, button and list. The only behaviour afterwards is
 * the button's click handler and its looping scale tween. Placement does not look at the built
 * scene: it repeats Build's layout numbers and maps them through the canvas matrix, so moving the
 * panel, input or button means changing both methods.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The window tests' look at the scene pipeline and the interface toolkit ("--fixture ui"): a letterboxed
/// tank of world renderers under a canvas with a rounded panel, texts, a button, an input and a scrolling list.
/// A click on "ok" changes the title, logs the name typed in the input and writes <see cref="ClickMarker"/> in the data folder.
/// </summary>
public static class UiFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "ui";
    public const string ClickMarker = "ui-fixture-clicked.txt";
    public const string Title = "Zundle ズンドル";
    public const string ClickedTitle = "Clicked!";
    public static readonly Color PanelColor = Color.FromHex("#fff4e0");
    public static readonly Color ButtonColor = Color.FromHex("#3cb371");

    /// <summary>Screen points of the input and the button in a window of the given size (they sit on the canvas).</summary>
    public static (Vector2 Field, Vector2 Ok, Vector2 PanelEdge) Placement(int width, int height)
    {
        // Canvas positions add up through the parents: the input sits at -120 in a panel centred
        // at 180, hence y = 60, while the button hangs directly on the canvas at -90. The third
        // point is 20 units inside the panel's left edge, since a width of 600 puts that edge at x
        // = -300.
        var m = Canvas.MatrixFor((width, height));
        return (Vector2.Transform(new Vector2(0, 60), m), Vector2.Transform(new Vector2(0, -90), m), Vector2.Transform(new Vector2(-280, 180), m));
    }

    public static void Build(Scene scene)
    {
        // The main camera's viewport may cover just part of the window, so this one paints the
        // colour seen in the bars. A culling mask of 0 keeps it from drawing any object, and the
        // low depth puts it behind the main camera.
        var bars = new GameObject("Background Color Camera").AddComponent<Camera>();
        bars.Depth = -99;
        bars.CullingMask = 0;
        bars.BackgroundColor = Color.FromHex("#10151c");
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex("#0b2a4a");
        Letterbox(cam);

        var water = new GameObject("water").AddComponent<ShapeRenderer>();
        // 7.5 by 10 world units has the same 3:4 shape that Letterbox gives the viewport.
        water.SetGradientRect(new Rect(-3.75f, -5, 7.5f, 10), Color.FromHex("#0c3d66"), Color.FromHex("#6fc3e8"));
        for (var i = 0; i < 3; i++)
        {
            var ray = new GameObject("ray" + i).AddComponent<ShapeRenderer>();
            // Left edges fall at -2.5, -0.5 and 1.5; each ray leans right and fades from alpha
            // 0.28 at the top to 0 at y = -2.
            var x = -2.5f + i * 2f;
            ray.SetShape(new[] { new Vector2(x, 5), new Vector2(x + 0.7f, 5), new Vector2(x + 1.8f, -2), new Vector2(x + 0.9f, -2) },
                new[] { new Color(1, 1, 1, 0.28f), new Color(1, 1, 1, 0.28f), new Color(1, 1, 1, 0), new Color(1, 1, 1, 0) });
            ray.SortingOrder = 1;
        }
        var res = Engine.Current.Resources;
        Sprite("sand", res.Load<Sprite>("Tank/sand"), new Vector2(0, -4.2f), new Vector2(7.5f, 1.8f), 2);
        Sprite("kelp", res.Load<Sprite>("Tank/kelp"), new Vector2(-2.6f, -3.2f), new Vector2(1.2f, 2.4f), 3);
        // The negative x scale mirrors the rock.
        Sprite("rock", res.Load<Sprite>("Tank/rock"), new Vector2(2.3f, -3.6f), new Vector2(1.6f, 1.1f), 3).Transform.LocalScale = new Vector3(-1, 1, 1);
        var label = new GameObject("world label").AddComponent<TextRenderer>();
        label.Text = "Pochi";
        label.FontSize = 0.35f;
        label.Color = Color.White;
        label.Transform.LocalPosition = new Vector3(0, -2.2f, 0);
        label.SortingOrder = 10;

        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreatePanel("panel", canvas.Transform, new Vector2(600, 380), new Vector2(0, 180), PanelColor, 40);
        var title = Ui.CreateText("title", panel.Transform, Title, 54, new Vector2(560, 90), new Vector2(0, 120), Color.FromHex("#2b3a4a"));
        title.FontId = 2;
        Ui.CreateText("body", panel.Transform, "A small tank of burrowing pets. Feed them, change the water, and watch them grow.",
            30, new Vector2(540, 130), new Vector2(0, 10), Color.FromHex("#4a5a6a"));
        var field = Ui.CreateInputField("name", panel.Transform, new Vector2(420, 64), new Vector2(0, -120), 12, "Name");
        field.Value = "Pochi";
        var ok = Ui.CreateButton("ok", canvas.Transform, new Vector2(260, 96), new Vector2(0, -90), "OK", ButtonColor, 48, 40);
        ok.GetComponentInChildren<Text>()!.Color = Color.White;
        ok.OnClick.AddListener(() =>
        {
            title.Value = ClickedTitle;
            // The title changes before the marker is written, so whoever waits for the marker
            // finds the new title in place. Appending adds one line per click and creates the file
            // on the first.
            File.AppendAllText(Path.Combine(Engine.Current.DataDirectory, ClickMarker), "clicked\n");
            Log.Info($"ui fixture: ok clicked with name \"{field.Value}\"");
        });
        var pulse = ok.GameObject.AddComponent<TweenScale>();
        pulse.From = new Vector3(1.04f, 1.04f, 1);
        pulse.To = Vector3.One;
        pulse.Duration = 0.5f;
        pulse.Easing = EaseType.QuadIn;
        pulse.Style = LoopStyle.PingPong;
        pulse.PlayForward();

        var listBg = Ui.CreatePanel("list bg", canvas.Transform, new Vector2(620, 300), new Vector2(0, -330), new Color(1, 1, 1, 0.35f), 24);
        // Two cells of 290 with a gap of 10 take 590 of the 600 width; twelve items make six rows,
        // 530 high against a 280 view, so there is something to scroll.
        var list = Ui.CreateScrollList("list", listBg.Transform, new Vector2(600, 280), Vector2.Zero, new Vector2(290, 80), 2, new Vector2(10, 10));
        for (var i = 0; i < 12; i++)
        {
            var row = Ui.CreateButton("row" + i, list.Content!, new Vector2(10, 10), Vector2.Zero, $"Item {i + 1}  {100 * (i + 1)} pt",
                Color.FromHex(i % 2 == 0 ? "#ffffff" : "#e8f4ff"), 18, 28);
            row.GetComponentInChildren<Text>()!.Color = Color.FromHex("#2b3a4a");
        }
    }

    // As the game's aspect camera does: keep the tank at 3:4 with bars beside or above it.
    private static void Letterbox(Camera cam)
    {
        // Computed once from the screen size at build time. The cast keeps the ratio from being an
        // integer division. A 1000 × 1000 window gives 1, below 4/3, so the viewport is 0.75 wide
        // starting at x = 0.125; a 500 × 1000 window gives 2, so it is full width and 2/3 high,
        // starting at y = 1/6.
        var (w, h) = cam.GameObject.Engine.ScreenSize;
        var target = 4f / 3f;
        var screen = h / (float)w;
        cam.Viewport = target > screen
            ? new Rect((1 - screen / target) * 0.5f, 0, screen / target, 1)
            : new Rect(0, (1 - target / screen) * 0.5f, 1, target / screen);
    }

    private static SpriteRenderer Sprite(string name, Sprite? sprite, Vector2 pos, Vector2 size, int order)
    {
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = size;
        sr.SortingOrder = order;
        sr.Transform.LocalPosition = new Vector3(pos, 0);
        return sr;
    }
}
