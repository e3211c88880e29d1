using System.Numerics;
using Zundle.Platform;

namespace Zundle;

/// <summary>
/// Small scenes that the window tests start through the hidden "--fixture NAME" switch, so they can look at
/// the real window: the scene "fixture/window" shows a sprite, a label in the five scripts and a button.
/// </summary>
public static class FixtureScenes
{
    public const string Prefix = "fixture/";

    /// <summary>The label of the window fixture: one word in each of the game's scripts.</summary>
    public const string Label = "English 日本語 한국어 简体中文 繁體中文";

    /// <summary>The file the window fixture writes in the data folder when its button is clicked, and again once it has captured the clicked window.</summary>
    public const string ClickMarker = "fixture-clicked.txt";

    /// <summary>The capture the window fixture takes a few frames after the click, in the data folder; then it quits.</summary>
    public const string ClickedCapture = "fixture-clicked.png";

    /// <summary>The capture the window fixture takes when Escape is pressed (it logs what was typed, then quits).</summary>
    public const string EscapeCapture = "fixture-escape.png";

    public static readonly Color Background = Color.FromHex("#1e3a5f");
    public static readonly Color ButtonColor = Color.FromHex("#3cb371");
    public static readonly Color ClickedColor = Color.FromHex("#e0245e");
    public static readonly Color ClearedColor = Color.FromHex("#8a2be2");
    public static readonly Color ClippedColor = Color.FromHex("#00ced1");

    /// <summary>Corner marks that show the drawing surface's area clear, clip and blending, in window pixels.</summary>
    public static (PixelRect Cleared, PixelRect Clip, Rect Clipped, Rect HalfWhite) Marks(int width, int height) =>
        (new PixelRect(10, 10, 30, 30), new PixelRect(width - 40, 10, 30, 30), new Rect(width - 80, 0, 80, 80),
         new Rect(10, height - 40, 30, 30));

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Prefix + "window", _ =>
        {
            var go = new GameObject("WindowFixture");
            go.AddComponent<WindowFixture>();
        });
        engine.Scenes.Register(UiFixtureScene.Name, UiFixtureScene.Build);
        engine.Scenes.Register(Prefix + "tank", _ => TankScenery.BuildFixture());
        // the benchmarks' baseline: a frame that only clears
        engine.Scenes.Register(Prefix + "empty", _ => new GameObject("Main Camera").AddComponent<Camera>());
    }

    /// <summary>Where the fixture puts its parts, in pixels of a window of the given size.</summary>
    public static (Rect Sprite, Vector2 Label, Rect Button) Placement(int width, int height)
    {
        var s = MathF.Min(width, height) * 0.3f;
        var sprite = new Rect(width / 2f - s / 2, height * 0.12f, s, s);
        var label = new Vector2(width / 2f, height * 0.5f);
        var button = new Rect(width / 2f - width * 0.3f, height * 0.65f, width * 0.6f, height * 0.12f);
        return (sprite, label, button);
    }
}

/// <summary>The window fixture: draws itself straight through the drawing surface and takes clicks from the pointer queue.</summary>
public sealed class WindowFixture : Component, IRenderPipeline
{
    private Sprite? _sprite;
    private bool _pressed;
    private int _framesSinceClick = -1;
    private readonly System.Text.StringBuilder _typed = new();
    private bool _ending;

    public bool Clicked { get; private set; }

    protected override void Awake()
    {
        var engine = GameObject.Engine;
        _sprite = engine.Resources.Load<Sprite>("Fixture/window_sprite");
        engine.RenderPipeline = this;
        if (engine.TryGetService<ITextService>() is Zundle.Platform.Text.TextService text &&
            text.MissingCharacters(FixtureScenes.Label) is { Length: > 0 } missing)
            Log.Error("fixture: no glyph for " + missing);
    }

    protected override void Update(float dt)
    {
        var engine = GameObject.Engine;
        var button = FixtureScenes.Placement(engine.ScreenSize.Width, engine.ScreenSize.Height).Button;
        foreach (var e in engine.Input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down) _pressed = button.Contains(e.Position);
            if (e.Kind == PointerEventKind.Up && _pressed && button.Contains(e.Position)) Click();
            if (e.Kind == PointerEventKind.Up) _pressed = false;
        }
        foreach (var c in engine.Input.TypedText)
        {
            if (c == '\b') { if (_typed.Length > 0) _typed.Length--; }
            else if (c != '\r') _typed.Append(c);
        }
        // once the clicked colour has been on screen for a few frames, capture it and end the run
        if (_framesSinceClick >= 0 && ++_framesSinceClick == 5)
            CaptureAndQuit(FixtureScenes.ClickedCapture, ok =>
                File.AppendAllText(Path.Combine(engine.DataDirectory, FixtureScenes.ClickMarker), ok ? "captured\n" : "capture failed\n"));
        if (engine.Input.Keys.Contains(Key.Escape))
        {
            Log.Info($"fixture: typed \"{_typed}\" in a {engine.ScreenSize.Width}x{engine.ScreenSize.Height} window");
            CaptureAndQuit(FixtureScenes.EscapeCapture, _ => { });
        }
    }

    private void CaptureAndQuit(string file, Action<bool> then)
    {
        var engine = GameObject.Engine;
        if (_ending) return;
        _ending = true;
        if (engine.TryGetService<IScreenCapture>() is not { } capture) { engine.Quit(); return; }
        capture.Capture(file, ok =>
        {
            then(ok);
            engine.Quit();
        });
    }

    private void Click()
    {
        if (Clicked) return;
        Clicked = true;
        _framesSinceClick = 0;
        File.AppendAllText(Path.Combine(GameObject.Engine.DataDirectory, FixtureScenes.ClickMarker), "clicked\n");
        Log.Info("fixture: button clicked");
    }

    public void Render(Engine engine, IDrawContext context)
    {
        context.Clear(FixtureScenes.Background);
        var (spriteRect, labelAt, button) = FixtureScenes.Placement(context.Width, context.Height);
        if (_sprite?.GetTexture(context.Device, (int)spriteRect.Width, (int)spriteRect.Height) is { } tex)
            Quad(context, tex, spriteRect, Color.White);
        Quad(context, null, button, Clicked ? FixtureScenes.ClickedColor : FixtureScenes.ButtonColor);

        var marks = FixtureScenes.Marks(context.Width, context.Height);
        context.Clear(FixtureScenes.ClearedColor, marks.Cleared);
        context.SetClip(marks.Clip);
        Quad(context, null, marks.Clipped, FixtureScenes.ClippedColor);
        context.SetClip(null);
        Quad(context, null, marks.HalfWhite, Color.White.WithAlpha(0.5f));

        var text = engine.TryGetService<ITextService>();
        if (text is null) return;
        var label = text.Layout(FixtureScenes.Label, new TextStyle(context.Width / 22f), 0, TextAlign.Center);
        text.Draw(context, label, Matrix3x2.CreateTranslation(labelAt.X - label.Size.X / 2, labelAt.Y - label.Size.Y / 2), Color.White);
        var caption = text.Layout(Clicked ? "Clicked" : "Click me", new TextStyle(context.Width / 16f, 2), 0, TextAlign.Center);
        var c = button.Center;
        text.Draw(context, caption, Matrix3x2.CreateTranslation(c.X - caption.Size.X / 2, c.Y - caption.Size.Y / 2), Color.White);
        if (_typed.Length > 0)
        {
            var typed = text.Layout(_typed.ToString(), new TextStyle(context.Width / 22f), context.Width * 0.9f, TextAlign.Center);
            text.Draw(context, typed, Matrix3x2.CreateTranslation(context.Width * 0.05f, button.YMax + context.Height * 0.05f), Color.White);
        }
    }

    private static void Quad(IDrawContext context, ITexture? texture, Rect r, Color color)
    {
        Span<DrawVertex> v =
        [
            new(new Vector2(r.X, r.Y), new Vector2(0, 0), color),
            new(new Vector2(r.XMax, r.Y), new Vector2(1, 0), color),
            new(new Vector2(r.X, r.YMax), new Vector2(0, 1), color),
            new(new Vector2(r.XMax, r.Y), new Vector2(1, 0), color),
            new(new Vector2(r.XMax, r.YMax), new Vector2(1, 1), color),
            new(new Vector2(r.X, r.YMax), new Vector2(0, 1), color),
        ];
        context.DrawTriangles(texture, v);
    }
}
