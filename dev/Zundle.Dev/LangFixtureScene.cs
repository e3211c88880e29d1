using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The window tests' look at the five languages ("--fixture lang"): the language buttons over the tank with a
/// title, a body text, a dialog-like card and the shop's goods with their icons, every text from the string
/// table. A press of a language button switches all of them at once; a few frames later the window is
/// captured as "lang-CODE.png" in the data folder, and once each language has been captured the run ends.
/// </summary>
public static class LangFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "lang";

    /// <summary>The capture taken after a switch to <paramref name="code"/>, in the data folder.</summary>
    public static string CaptureFile(string code) => "lang-" + code + ".png";

    /// <summary>Where the parts stand on the canvas (canvas units, origin at the centre, y up).</summary>
    public const float TitleY = 430f, ButtonsY = 350f, BodyY = 220f, CardY = -55f, GoodsY = -365f;

    public static readonly Vector2 CardSize = new(UiStyle.DialogWidth, 320f);
    public static readonly Vector2 GoodsSize = new(720f, 250f);
    public static readonly Vector2 GoodsCell = new(140f, 115f);
    public const float IconSize = 60f;

    /// <summary>The icon and text of each of the shop's goods, the video offer last.</summary>
    public static IEnumerable<(string Icon, string Key, string? Arg)> Goods()
    {
        foreach (var row in ShopMasterManager.Instance.GetAll())
            yield return (row.image, row.name_key, row.type == "player" ? "2" : null);
        yield return ("video", "UI_SHOP_VIDEO_TITLE", null);
    }

    /// <summary>The screen point of a language button in a window of the given size.</summary>
    public static Vector2 ButtonPoint(string code, int width, int height)
    {
        var i = Array.FindIndex(LangManager.Languages, l => l.Code == code);
        var x = -LangManager.RowSize.X / 2 + LangManager.ButtonWidth / 2 + i * (LangManager.ButtonWidth + LangManager.Spacing);
        return Vector2.Transform(new Vector2(x, ButtonsY), Canvas.MatrixFor((width, height)));
    }

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        var canvas = Ui.CreateCanvas("Canvas", UiStyle.Layer.Stage);
        var root = canvas.Transform;

        Say(UiStyle.WaterLabel("Title", root, "", UiStyle.TitleSize, new Vector2(660, 70), new Vector2(0, TitleY)), "UI_LANGUAGE");
        LangManager.Build(root, new Vector2(0, ButtonsY));

        var body = UiStyle.Card("Body", root, new Vector2(680, 130), new Vector2(0, BodyY), UiStyle.Foam, UiStyle.CardRadius);
        Say(UiStyle.Label("Text", body.Transform, "", UiStyle.BodySize, new Vector2(640, 114), Vector2.Zero), "TUTO_CLEAN_BODY");

        var card = UiStyle.Card("Card", root, CardSize, new Vector2(0, CardY));
        var band = Ui.CreatePanel("TitleBand", card.Transform, new Vector2(CardSize.X - 2 * UiStyle.Gap, 72),
            new Vector2(0, CardSize.Y / 2 - UiStyle.Gap - 36), UiStyle.Shell, UiStyle.CardRadius);
        Say(UiStyle.Label("Title", band.Transform, "", UiStyle.HeadingSize, new Vector2(CardSize.X - 2 * UiStyle.Padding, 60), Vector2.Zero,
            bold: true), "DIALOG_REVIEW_TITLE");
        Say(UiStyle.Label("Body", card.Transform, "", UiStyle.BodySize, new Vector2(CardSize.X - 2 * UiStyle.Padding, 120), new Vector2(0, 10)),
            "DIALOG_REVIEW_BODY");
        var buttonY = -CardSize.Y / 2 + UiStyle.Padding + UiStyle.ButtonHeight / 2;
        var buttonX = (UiStyle.ButtonWidth + UiStyle.Gap) / 2;
        Say(UiStyle.Button("Cheer", card.Transform, "", UiStyle.Coral, position: new Vector2(-buttonX, buttonY)).GetComponentInChildren<Text>()!,
            "BUTTON_CHEER");
        Say(UiStyle.Button("Decline", card.Transform, "", UiStyle.Mist, position: new Vector2(buttonX, buttonY)).GetComponentInChildren<Text>()!,
            "BUTTON_DECLINE");

        var goods = UiStyle.Card("Goods", root, GoodsSize, new Vector2(0, GoodsY), radius: UiStyle.CardRadius);
        var grid = Ui.CreateObject("Grid", goods.Transform, GoodsSize - new Vector2(UiStyle.Gap, UiStyle.Gap), Vector2.Zero);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = GoodsCell;
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 5;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var res = Engine.Current.Resources;
        foreach (var (icon, key, arg) in Goods())
        {
            var cell = Ui.CreateObject(icon, grid.Transform, GoodsCell, Vector2.Zero);
            var image = Ui.CreatePanel("Icon", cell.Transform, new Vector2(IconSize, IconSize), new Vector2(0, GoodsCell.Y / 2 - IconSize / 2 - 4), Color.White);
            image.Sprite = res.Load<Sprite>("Icon/" + icon);
            image.PreserveAspect = true;
            Say(UiStyle.Label("Name", cell.Transform, "", UiStyle.CaptionSize, new Vector2(GoodsCell.X - 6, 48),
                new Vector2(0, -GoodsCell.Y / 2 + 26)), key, arg);
        }

        canvas.GameObject.AddComponent<LangFixture>();
    }

    private static void Say(Text label, string key, string? arg = null) => TextStringReplacer.Attach(label, key, arg);
}

/// <summary>Logs each switch, checks that every text on screen has its glyphs, captures the window, and ends the run after the fifth language.</summary>
public sealed class LangFixture : Component
{
    private readonly HashSet<string> _captured = new();
    private string? _pending;
    private int _frames;

    protected override void Awake() => StringMasterManager.Instance.LanguageChanged += OnLanguageChanged;

    protected override void OnDestroy() => StringMasterManager.Instance.LanguageChanged -= OnLanguageChanged;

    protected override void Start()
    {
        CheckGlyphs();
        Log.Info("lang fixture: ready in " + StringMasterManager.Instance.GetCurrentLangName());
    }

    private void OnLanguageChanged()
    {
        var code = StringMasterManager.Instance.GetCurrentLangName();
        Log.Info("lang fixture: now " + code);
        _pending = code;
        _frames = 0;
    }

    protected override void Update(float dt)
    {
        if (_pending is null || ++_frames != 5) return;
        // the texts were set again at the switch; look at them as they are drawn
        CheckGlyphs();
        var code = _pending;
        _pending = null;
        var engine = GameObject.Engine;
        if (engine.TryGetService<IScreenCapture>() is not { } capture) return;
        capture.Capture(LangFixtureScene.CaptureFile(code), this, ok =>
        {
            Log.Info($"lang fixture: captured {code}" + (ok ? "" : " (failed)"));
            if (_captured.Add(code) && _captured.Count == LangManager.Languages.Length) engine.Quit();
        });
    }

    private void CheckGlyphs()
    {
        if (GameObject.Engine.TryGetService<ITextService>() is not Zundle.Platform.Text.TextService text) return;
        foreach (var label in GameObject.GetComponentsInChildren<Text>())
            if (text.MissingCharacters(label.Value, label.Language, label.FontId) is { Length: > 0 } missing)
                Log.Error($"lang fixture: no glyph for {missing} in {label.GameObject.Name}");
    }
}
