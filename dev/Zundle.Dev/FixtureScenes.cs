using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The developer scenes, opened by "Zundle.Dev --fixture NAME": small scenes that the window tests and the bench
/// start so they can look at the real window. "fixture/window" is made of interface parts (a sprite, a label in the five scripts and a
/// button that takes a click); "fixture/draw" draws straight through the drawing surface (area clear, clip,
/// blending, text) and echoes typed text.
/// </summary>
public static class FixtureScenes
{
    public const string Prefix = "fixture/";
    public const string WindowScene = Prefix + "window";
    public const string DrawScene = Prefix + "draw";

    /// <summary>The label of the fixtures: one word in each of the game's scripts.</summary>
    public const string Label = "English 日本語 한국어 简体中文 繁體中文";

    /// <summary>The file the window fixture writes in the data folder when its button is clicked, and again once it has captured the clicked window.</summary>
    public const string ClickMarker = "fixture-clicked.txt";

    /// <summary>The capture the window fixture takes a few frames after the click, in the data folder; then it quits.</summary>
    public const string ClickedCapture = "fixture-clicked.png";

    /// <summary>What the draw fixture puts on the clipboard on Ctrl+C.</summary>
    public const string CopiedText = "zundle ズンドル";

    /// <summary>The capture the draw fixture takes when Escape is pressed (it logs what was typed, then quits).</summary>
    public const string EscapeCapture = "fixture-escape.png";

    public static readonly Color Background = Color.FromHex("#1e3a5f");
    public static readonly Color ButtonColor = Color.FromHex("#3cb371");
    public static readonly Color ClickedColor = Color.FromHex("#e0245e");
    public static readonly Color ClearedColor = Color.FromHex("#8a2be2");
    public static readonly Color ClippedColor = Color.FromHex("#00ced1");

    /// <summary>Where the window fixture puts its parts, in canvas units (origin at the centre, y up).</summary>
    public static readonly Rect SpriteRect = new(-110, 170, 220, 220);
    public static readonly Rect LabelRect = new(-360, -10, 720, 80);
    public static readonly Rect ButtonRect = new(-210, -300, 420, 120);

    // every developer scene, by its name after the prefix
    private static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        (Short(WindowScene), BuildWindow),
        (Short(DrawScene), _ => new GameObject("DrawFixture").AddComponent<DrawFixture>()),
        (Short(UiFixtureScene.Name), UiFixtureScene.Build),
        (Short(SkeletonFixtureScene.Name), SkeletonFixtureScene.Build),
        (Short(SkeletonViewerScene.Name), SkeletonViewerScene.Build),
        (Short(PetFixtureScene.Name), PetFixtureScene.Build),
        (Short(AudioFixtureScene.Name), AudioFixtureScene.Build),
        (Short(MusicFixtureScene.Name), MusicFixtureScene.Build),
        (Short(MusicFixtureScene.DebugPanelName), MusicFixtureScene.BuildDebugPanel),
        (Short(AdsFixtureScene.Name), AdsFixtureScene.Build),
        ("tank", _ => BuildTank()),
        ("push", PushSceneBuilder.BuildSplash),
        (Short(ShareFixtureScene.Name), ShareFixtureScene.Build),
        (Short(BenchTankScene.Name), BenchTankScene.Build),
        (Short(BenchTankScene.EverydayName), BenchTankScene.BuildEveryday),
        (Short(DriftFixtureScene.Name), DriftFixtureScene.Build),
        (Short(LangFixtureScene.Name), LangFixtureScene.Build),
        (Short(DialogsFixtureScene.Name), DialogsFixtureScene.Build),
        (Short(DecorationsFixtureScene.Name), DecorationsFixtureScene.Build),
        (Short(RewardsFixtureScene.Name), RewardsFixtureScene.Build),
        (Short(QuietHoursFixtureScene.Name), QuietHoursFixtureScene.Build),
        // the benchmarks' baseline: a frame that only clears
        ("empty", _ => new GameObject("Main Camera").AddComponent<Camera>()),
    ];

    private static string Short(string scene) => scene[Prefix.Length..];

    /// <summary>The names "--fixture" takes.</summary>
    public static IReadOnlyList<string> Names { get; } = Scenes.Select(s => s.Name).ToList();

    /// <summary>Registers the developer scenes, as "fixture/NAME", after the game's own.</summary>
    public static void Register(Engine engine)
    {
        foreach (var (name, build) in Scenes) engine.Scenes.Register(Prefix + name, build);
    }

    /// <summary>Pet anchors of "fixture/tank": two in each row, as the roster might place them.</summary>
    public static readonly Vector2[] TankAnchors =
    {
        new(-1.5f, 0f), new(1.2f, -0.05f), new(0.2f, -0.9f), new(2.3f, -0.95f),
        new(-1.9f, -1.8f), new(1.5f, -1.85f), new(-0.6f, -2.7f), new(2.6f, -2.65f),
    };

    /// <summary>The scenery with empty burrows where pets would stand, for looking at the tank in the real window.</summary>
    public static GameObject BuildTank()
    {
        var root = TankScenery.Build();
        foreach (var a in TankAnchors)
            TankScenery.PlaceBurrow(root.Transform, a, PetRows.OrderFor(a.Y));
        return root;
    }

    private static void BuildWindow(Scene scene)
    {
        var engine = Engine.Current;
        var canvas = Ui.CreateCanvas("Canvas");
        Ui.CreatePanel("background", canvas.Transform, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), Vector2.Zero, Background);
        var sprite = Ui.CreatePanel("sprite", canvas.Transform, SpriteRect.Max - SpriteRect.Min, SpriteRect.Center, Color.White);
        sprite.Sprite = engine.Resources.Load<Sprite>("Fixture/window_sprite");
        sprite.PreserveAspect = true;
        Ui.CreateText("label", canvas.Transform, Label, 34, LabelRect.Max - LabelRect.Min, LabelRect.Center, Color.White);
        var button = Ui.CreateButton("button", canvas.Transform, ButtonRect.Max - ButtonRect.Min, ButtonRect.Center, "Click me",
            ButtonColor, 24, 44);
        var caption = button.GetComponentInChildren<Text>()!;
        caption.Color = Color.White;
        caption.FontId = 2;
        var driver = canvas.GameObject.AddComponent<WindowFixture>();
        button.OnClick.AddListener(() => driver.Clicked(button.GetComponent<Image>()!, caption));
        CheckGlyphs(engine);
    }

    // every character of the label must be drawn by some face of the chain, or the window test fails on the log
    internal static void CheckGlyphs(Engine engine)
    {
        if (engine.TryGetService<ITextService>() is Zundle.Platform.Text.TextService text &&
            text.MissingCharacters(Label) is { Length: > 0 } missing)
            Log.Error("fixture: no glyph for " + missing);
    }

    /// <summary>Captures the window into the data folder for <paramref name="owner"/> and ends the run once the file is written.</summary>
    internal static void CaptureAndQuit(Component owner, string file, Action<bool> then)
    {
        var engine = owner.GameObject.Engine;
        if (engine.TryGetService<IScreenCapture>() is not { } capture) { engine.Quit(); return; }
        capture.Capture(file, owner, ok =>
        {
            then(ok);
            engine.Quit();
        });
    }
}

/// <summary>The window fixture's click: recolour the button, leave a mark, and a few frames later capture and quit.</summary>
public sealed class WindowFixture : Component
{
    private int _framesSinceClick = -1;

    public bool WasClicked => _framesSinceClick >= 0;

    internal void Clicked(Image button, Text caption)
    {
        if (WasClicked) return;
        _framesSinceClick = 0;
        button.Color = FixtureScenes.ClickedColor;
        caption.Value = "Clicked";
        File.AppendAllText(Path.Combine(GameObject.Engine.DataDirectory, FixtureScenes.ClickMarker), "clicked\n");
        Log.Info("fixture: button clicked");
    }

    protected override void Update(float dt)
    {
        // once the clicked colour has been on screen for a few frames, capture it and end the run
        if (_framesSinceClick >= 0 && ++_framesSinceClick == 5)
        {
            var engine = GameObject.Engine;
            FixtureScenes.CaptureAndQuit(this, FixtureScenes.ClickedCapture, ok =>
                File.AppendAllText(Path.Combine(engine.DataDirectory, FixtureScenes.ClickMarker), ok ? "captured\n" : "capture failed\n"));
        }
    }
}

/// <summary>
/// The draw fixture: its own render pipeline that draws a sprite, the label, corner marks for an area clear,
/// a clip and half-transparent white, and what has been typed; Escape captures the window and quits.
/// </summary>
public sealed class DrawFixture : Component, IRenderPipeline
{
    private Sprite? _sprite;
    private readonly System.Text.StringBuilder _typed = new();
    private bool _ending;

    /// <summary>Where the draw fixture puts its parts, in pixels of a window of the given size.</summary>
    public static (Rect Sprite, Vector2 Label, PixelRect Cleared, PixelRect Clip, Rect Clipped, Rect HalfWhite) Placement(int width, int height)
    {
        var s = MathF.Min(width, height) * 0.3f;
        return (new Rect(width / 2f - s / 2, height * 0.12f, s, s), new Vector2(width / 2f, height * 0.55f),
            new PixelRect(10, 10, 30, 30), new PixelRect(width - 40, 10, 30, 30), new Rect(width - 80, 0, 80, 80),
            new Rect(10, height - 40, 30, 30));
    }

    protected override void Awake()
    {
        var engine = GameObject.Engine;
        _sprite = engine.Resources.Load<Sprite>("Fixture/window_sprite");
        engine.RenderPipeline = this;
        FixtureScenes.CheckGlyphs(engine);
    }

    protected override void Update(float dt)
    {
        var engine = GameObject.Engine;
        foreach (var c in engine.Input.TypedText)
        {
            if (c == '\b') { if (_typed.Length > 0) _typed.Length--; }
            else if (c != '\r') _typed.Append(c);
        }
        // Ctrl+C puts a fixed text on the clipboard, so that Ctrl+V can be seen to paste it back
        if (engine.Input.Keys.Contains(Key.Copy)) engine.TryGetService<Zundle.Platform.Hosting.IClipboard>()?.SetText(FixtureScenes.CopiedText);
        if (engine.Input.Keys.Contains(Key.Escape) && !_ending)
        {
            _ending = true;
            Log.Info($"fixture: typed \"{_typed}\" in a {engine.ScreenSize.Width}x{engine.ScreenSize.Height} window");
            FixtureScenes.CaptureAndQuit(this, FixtureScenes.EscapeCapture, _ => { });
        }
    }

    protected override void OnApplicationPause(bool paused) => Log.Info(paused ? "fixture: paused" : "fixture: resumed");

    protected override void OnApplicationQuit() => Log.Info("fixture: quit");

    public void Render(Engine engine, IDrawContext context)
    {
        context.Clear(FixtureScenes.Background);
        var p = Placement(context.Width, context.Height);
        if (_sprite?.GetTexture(context.Device, (int)p.Sprite.Width, (int)p.Sprite.Height) is { } tex)
            Quad(context, tex, p.Sprite, Color.White);
        context.Clear(FixtureScenes.ClearedColor, p.Cleared);
        context.SetClip(p.Clip);
        Quad(context, null, p.Clipped, FixtureScenes.ClippedColor);
        context.SetClip(null);
        Quad(context, null, p.HalfWhite, Color.White.WithAlpha(0.5f));

        if (engine.TryGetService<ITextService>() is not { } text) return;
        var label = text.Layout(FixtureScenes.Label, new TextStyle(context.Width / 22f), 0, TextAlign.Center);
        text.Draw(context, label, Matrix3x2.CreateTranslation(p.Label.X - label.Size.X / 2, p.Label.Y - label.Size.Y / 2), Color.White);
        if (_typed.Length > 0)
        {
            var typed = text.Layout(_typed.ToString(), new TextStyle(context.Width / 22f), context.Width * 0.9f, TextAlign.Center);
            text.Draw(context, typed, Matrix3x2.CreateTranslation(context.Width * 0.05f, context.Height * 0.7f), Color.White);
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
