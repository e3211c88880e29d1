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

    /// <summary>The file the window fixture writes in the data folder when its button is clicked.</summary>
    public const string ClickMarker = "fixture-clicked.txt";

    public static readonly Color Background = Color.FromHex("#1e3a5f");
    public static readonly Color ButtonColor = Color.FromHex("#3cb371");
    public static readonly Color ClickedColor = Color.FromHex("#e0245e");

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Prefix + "window", _ =>
        {
            var go = new GameObject("WindowFixture");
            go.AddComponent<WindowFixture>();
        });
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

    public bool Clicked { get; private set; }

    protected override void Awake()
    {
        _sprite = GameObject.Engine.Resources.Load<Sprite>("Fixture/window_sprite");
        GameObject.Engine.RenderPipeline = this;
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
    }

    private void Click()
    {
        Clicked = true;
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

        var text = engine.TryGetService<ITextService>();
        if (text is null) return;
        var label = text.Layout(FixtureScenes.Label, new TextStyle(context.Width / 22f), 0, TextAlign.Center);
        text.Draw(context, label, Matrix3x2.CreateTranslation(labelAt.X - label.Size.X / 2, labelAt.Y - label.Size.Y / 2), Color.White);
        var caption = text.Layout(Clicked ? "Clicked" : "Click me", new TextStyle(context.Width / 16f, 2), 0, TextAlign.Center);
        var c = button.Center;
        text.Draw(context, caption, Matrix3x2.CreateTranslation(c.X - caption.Size.X / 2, c.Y - caption.Size.Y / 2), Color.White);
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
