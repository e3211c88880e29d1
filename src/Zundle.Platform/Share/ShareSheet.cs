using System.Numerics;
using System.Runtime.InteropServices;
using Zundle.Platform.Hosting;
using Zundle.Platform.Tween;
using Zundle.Platform.Rendering;
using Zundle.Platform.UI;

namespace Zundle.Platform.Share;

/// <summary>The button labels of the share panel (the game passes its localised texts).</summary>
public sealed record ShareSheetLabels(string CopyText = "copy text", string OpenFolder = "open folder", string Close = "close",
    string Copied = "copied!");

/// <summary>
/// The share panel's colours, handed over by the game at set-up; the defaults are plain. Labels are drawn in
/// <see cref="Ink"/> on the button fills and the card, so each must keep 4.5:1 with it.
/// </summary>
public sealed record ShareSheetLook
{
    /// <summary>What dims the game behind the panel.</summary>
    public Color Backdrop { get; init; } = new(0f, 0f, 0f, 0.55f);
    public Color Card { get; init; } = Color.White;
    public Color Shadow { get; init; } = new(0f, 0f, 0f, 0.2f);

    /// <summary>The fill around the picture.</summary>
    public Color Frame { get; init; } = Color.FromHex("#eceff2");
    public Color Ink { get; init; } = Color.FromHex("#222222");
    public Color CopyButton { get; init; } = Color.FromHex("#e3e7ec");
    public Color FolderButton { get; init; } = Color.FromHex("#e3e7ec");
    public Color CloseButton { get; init; } = Color.FromHex("#e3e7ec");
}

/// <summary>
/// The share panel's sizes, radii, type and timings, handed over by the game at set-up with its colours; boxes are in
/// canvas units on the card (size, then the centre's offset from the card's centre). The defaults are a plain layout.
/// </summary>
public sealed record ShareSheetMetrics
{
    /// <summary>The card, its corners, and its shadow's drop and corners.</summary>
    public Vector2 CardSize { get; init; } = new(600, 860);
    public float CardRadius { get; init; } = 32;
    public float ShadowDrop { get; init; } = 8;
    public float ShadowRadius { get; init; } = 36;

    /// <summary>The frame round the picture, the picture's inset in it, and the mark shown when there is no picture.</summary>
    public UiBox PictureFrame { get; init; } = new(560, 420, 0, 190);
    public float FrameRadius { get; init; } = 24;
    public float PictureInset { get; init; } = 12;
    public Vector2 PlaceholderSize { get; init; } = new(200, 160);

    /// <summary>The shared text, its line spacing, and the least any label of the card shrinks to.</summary>
    public LabelBox Text { get; init; } = new(26, 540, 170, 0, -130);
    public float LineSpacing { get; init; } = 1.1f;
    public float MinFontSize { get; init; } = 16;

    /// <summary>The two buttons with an icon ("copy text", "open folder"): their boxes, their labels' size and insets, and the icon's box on a button.</summary>
    public UiBox CopyButton { get; init; } = new(260, 80, -140, -275);
    public UiBox FolderButton { get; init; } = new(260, 80, 140, -275);
    public float ButtonFontSize { get; init; } = 26;
    public RectOffset ButtonLabelInsets { get; init; } = new(72, 16, 0, 0);
    public UiBox Icon { get; init; } = new(40, 40, -90, 0);

    /// <summary>The close button (a pill) and its label's size.</summary>
    public LabelBox Close { get; init; } = new(26, 280, 72, 0, -365);

    /// <summary>How long the card takes to pop in, and how long "copied!" stands in the copy button's place.</summary>
    public float PopInSeconds { get; init; } = 0.25f;
    public float CopiedSeconds { get; init; } = 1.5f;
}

/// <summary>The system share sheet: shows a picture and a text for the player to pass on.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Opens the share sheet with the picture at <paramref name="imagePath"/> and <paramref name="text"/>; it returns
    /// at once, and <paramref name="closed"/> runs once when the sheet has closed. A sheet already open is closed first.
    /// </summary>
    void Share(string imagePath, string text, Action? closed, ShareSheetLabels? labels = null);

    /// <summary>True while a share sheet is on screen.</summary>
    bool IsOpen { get; }
}

/// <summary>
/// The desktop's share sheet: a panel inside the window, over everything else, with the picture, the text and
/// three buttons: "copy text" (the clipboard), "open folder" (the picture's folder in the desktop's file
/// opener, started with the folder as its one argument, off the main loop) and "close".
/// </summary>
public sealed class ShareSheet : IShareSheet
{
    /// <summary>Canvas order of the panel: above the game's dialogs and its fade layer, as a system sheet is.</summary>
    public const int SortingOrder = 31000;

    public const string CopyButton = "ShareCopyText";
    public const string OpenFolderButton = "ShareOpenFolder";
    public const string CloseButton = "ShareClose";

    private readonly Engine _engine;
    private readonly SerialWorkQueue _openers = new("share sheet opener");
    private SharePanel? _panel;

    public ShareSheet(Engine engine) => _engine = engine;

    /// <summary>The colours of the panels opened from now on.</summary>
    public ShareSheetLook Look { get; set; } = new();

    /// <summary>The sizes and timings of the panels opened from now on.</summary>
    public ShareSheetMetrics Metrics { get; set; } = new();

    public bool IsOpen => EngineObject.IsAlive(_panel) && !_panel!.IsClosing;

    /// <summary>The panel on screen, when one is.</summary>
    public SharePanel? Panel => IsOpen ? _panel : null;

    public void Share(string imagePath, string text, Action? closed, ShareSheetLabels? labels = null)
    {
        if (IsOpen) _panel!.Close();
        _panel = SharePanel.Create(this, imagePath ?? "", text ?? "", closed, labels ?? new ShareSheetLabels());
    }

    /// <summary>Completes when every folder asked for so far has been handed to the opener.</summary>
    public Task Idle() => _openers.Idle();

    /// <summary>The folder "open folder" shows for a picture: its own folder, when that is an existing local folder given by a full path.</summary>
    public static string? FolderOf(string imagePath)
    {
        if (string.IsNullOrWhiteSpace(imagePath) || !Path.IsPathFullyQualified(imagePath)) return null;
        string? folder;
        try { folder = Path.GetDirectoryName(Path.GetFullPath(imagePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return folder is not null && Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The desktop's opener program.</summary>
    public static string OpenerName() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer"
        : "xdg-open";

    internal void OpenFolder(string imagePath)
    {
        if (FolderOf(imagePath) is not { } folder)
        {
            Log.Warning("[Share] not opening a folder that is not an existing local folder: " + imagePath);
            return;
        }
        var runner = _engine.TryGetService<IProcessRunner>() ?? new RecordingProcessRunner();
        var opener = OpenerName();
        _openers.Enqueue(() => runner.Run(opener, new[] { folder }));
    }

    internal void CopyText(string text)
    {
        if (_engine.TryGetService<IClipboard>() is not { } clipboard || !clipboard.SetText(text))
            Log.Warning("[Share] the text could not be put on the clipboard");
    }

    internal Engine Engine => _engine;
}

/// <summary>The share panel on screen; made by <see cref="ShareSheet.Share"/>.</summary>
public sealed class SharePanel : Component
{
    private ShareSheet _sheet = null!;
    private ShareSheetLook _look = new();
    private ShareSheetMetrics _metrics = new();
    private Action? _closed;
    private ShareSheetLabels _labels = new();
    private UI.Text? _copyLabel;
    private Coroutine? _copiedReset;
    private TextureSprite? _sprite;

    /// <summary>The picture's path as given.</summary>
    public string ImagePath { get; private set; } = "";

    /// <summary>The shared text.</summary>
    public string ShareText { get; private set; } = "";

    /// <summary>The picture element; its sprite arrives once the file is read (it stays empty when the file is missing).</summary>
    public Image Picture { get; private set; } = null!;

    /// <summary>Shown in the picture's place when it cannot be read.</summary>
    public Image Placeholder { get; private set; } = null!;

    /// <summary>The shared text's label.</summary>
    public UI.Text TextLabel { get; private set; } = null!;

    /// <summary>True once the picture has been read, or found missing.</summary>
    public bool PictureSettled { get; private set; }

    internal bool IsClosing { get; private set; }

    internal static SharePanel Create(ShareSheet sheet, string imagePath, string text, Action? closed, ShareSheetLabels labels)
    {
        var canvas = Ui.CreateCanvas("ShareSheet", ShareSheet.SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var panel = canvas.GameObject.AddComponent<SharePanel>();
        panel._sheet = sheet;
        panel._closed = closed;
        panel._labels = labels;
        panel._look = sheet.Look;
        panel._metrics = sheet.Metrics;
        panel.ImagePath = imagePath;
        panel.ShareText = text;
        panel.Build(canvas);
        panel.LoadPicture();
        return panel;
    }

    private void Build(Canvas canvas)
    {
        // the backdrop takes every press the card does not, so the game behind stays still
        var backdrop = Ui.CreateObject("Backdrop", canvas.Transform).AddComponent<ScreenFill>();
        var look = _look;
        var m = _metrics;
        backdrop.Color = look.Backdrop;
        backdrop.RaycastTarget = true;

        var card = Ui.CreateObject("Card", canvas.Transform, m.CardSize, Vector2.Zero);
        Ui.CreatePanel("Shadow", card.Transform, m.CardSize, new Vector2(0, -m.ShadowDrop), look.Shadow, m.ShadowRadius);
        Ui.CreatePanel("Face", card.Transform, m.CardSize, Vector2.Zero, look.Card, m.CardRadius);

        var frame = Ui.CreatePanel("PictureFrame", card.Transform, m.PictureFrame.Size, m.PictureFrame.Position, look.Frame, m.FrameRadius);
        Placeholder = Ui.CreatePanel("Placeholder", frame.Transform, m.PlaceholderSize, Vector2.Zero, Color.White);
        Placeholder.Sprite = ShareIcons.Picture;
        Placeholder.PreserveAspect = true;
        Placeholder.GameObject.SetActive(false);
        Picture = Ui.CreatePanel("Picture", frame.Transform, m.PictureFrame.Size - new Vector2(2 * m.PictureInset), Vector2.Zero, Color.White);
        Picture.PreserveAspect = true;
        Picture.DrawColorWithoutSprite = false;

        var text = m.Text;
        TextLabel = Ui.CreateText("ShareText", card.Transform, ShareText, text.FontSize, text.Box.Size, text.Box.Position, look.Ink);
        TextLabel.BestFit = true;
        TextLabel.MinFontSize = m.MinFontSize;
        TextLabel.LineSpacing = m.LineSpacing;
        TextLabel.FontSize = LinkFittingSize(TextLabel, text.Box.Size.X);

        var copy = IconButton(CopyButtonName, card.Transform, m.CopyButton, _labels.CopyText, look.CopyButton, ShareIcons.Copy(look.Ink));
        _copyLabel = copy.GetComponentInChildren<UI.Text>();
        copy.OnClick.AddListener(CopyPressed);
        var folder = IconButton(ShareSheet.OpenFolderButton, card.Transform, m.FolderButton, _labels.OpenFolder, look.FolderButton, ShareIcons.Folder(look.Ink));
        folder.OnClick.AddListener(() => _sheet.OpenFolder(ImagePath));
        var (closeSize, closeAt) = m.Close.Box;
        var close = Ui.CreateButton(ShareSheet.CloseButton, card.Transform, closeSize, closeAt, _labels.Close, look.CloseButton,
            closeSize.Y * PillShare, m.Close.FontSize);
        StyleLabel(close.GetComponentInChildren<UI.Text>()!);
        close.OnClick.AddListener(Close);

        // opens as the game's dialogs do: a quick scale from a little smaller with a soft overshoot
        TweenScale.PopIn(card, m.PopInSeconds);
    }

    /// <summary>A pill's corner: half its height.</summary>
    private const float PillShare = 0.5f;

    /// <summary>What a link is fitted to: a little less than the label's width, so that rounding in the layout never breaks it.</summary>
    private const float LinkFitShare = 0.97f;

    private const string CopyButtonName = ShareSheet.CopyButton;

    // A store link broken in the middle is hard to read and to copy by eye: the size is lowered until the
    // longest link fits on one line (words of ordinary text wrap as usual).
    private float LinkFittingSize(UI.Text label, float width)
    {
        if (GameObject.Engine.TryGetService<ITextService>() is not { } text) return label.FontSize;
        var widest = 0f;
        foreach (var word in ShareText.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (word.Contains("://", StringComparison.Ordinal))
                widest = MathF.Max(widest, text.Layout(word, new TextStyle(label.FontSize, label.FontId, label.Language), 0).Size.X);
        if (widest <= width) return label.FontSize;
        return MathF.Max(label.MinFontSize, MathF.Floor(label.FontSize * width * LinkFitShare / widest));
    }

    private Button IconButton(string name, Transform parent, UiBox box, string label, Color color, Sprite? icon)
    {
        var m = _metrics;
        var button = Ui.CreateButton(name, parent, box.Size, box.Position, "", color, box.Size.Y * PillShare, m.ButtonFontSize);
        var text = button.GetComponentInChildren<UI.Text>()!;
        text.Value = label;
        StyleLabel(text);
        var insets = m.ButtonLabelInsets;
        text.GameObject.Rect().Stretch(insets.Left, insets.Bottom, insets.Right, insets.Top);
        text.Alignment = TextAnchor.MiddleLeft;
        var glyph = Ui.CreatePanel("Icon", button.Transform, m.Icon.Size, m.Icon.Position, Color.White);
        glyph.Sprite = icon;
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        return button;
    }

    /// <summary>The text service's bold face.</summary>
    private const int BoldFont = 2;

    private void StyleLabel(UI.Text text)
    {
        text.Color = _look.Ink;
        text.FontId = BoldFont;
        text.BestFit = true;
        text.MinFontSize = _metrics.MinFontSize;
        text.Wrap = false;
    }

    // The file is read and decoded on a worker (a screenshot is a few hundred kilobytes); the sprite is set on the main loop.
    private void LoadPicture()
    {
        var path = ImagePath;
        var engine = GameObject.Engine;
        Task.Run(() =>
        {
            byte[]? bytes = null;
            string? problem = null;
            try
            {
                if (path.Length == 0 || !File.Exists(path)) problem = "the picture is missing";
                else bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = "the picture cannot be read: " + e.Message;
            }
            var sprite = bytes is null ? null : TextureSprite.FromEncoded(path, bytes);
            if (bytes is not null && sprite is null) problem = "the picture does not decode";
            // a panel destroyed meanwhile never sees the picture; the sprite was never drawn, so it holds no texture yet
            engine.Dispatcher.Post(this, () => PictureLoaded(sprite, problem));
        });
    }

    private void PictureLoaded(TextureSprite? sprite, string? problem)
    {
        if (IsDestroyed || IsClosing) { sprite?.Dispose(); return; }
        PictureSettled = true;
        if (sprite is null)
        {
            Log.Warning($"[Share] {problem}: {ImagePath}; sharing the text alone");
            Placeholder.GameObject.SetActive(true);
            return;
        }
        _sprite = sprite;
        Picture.Sprite = sprite;
    }

    private void CopyPressed()
    {
        _sheet.CopyText(ShareText);
        if (_copyLabel is null) return;
        _copyLabel.Value = _labels.Copied;
        StopCoroutine(_copiedReset);
        _copiedReset = Invoke(() => { if (_copyLabel is not null) _copyLabel.Value = _labels.CopyText; }, _metrics.CopiedSeconds);
    }

    /// <summary>Closes the panel; the sheet's callback runs once.</summary>
    public void Close()
    {
        if (IsClosing) return;
        IsClosing = true;
        Destroy(GameObject);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (Picture is not null) Picture.Sprite = null;
        _sprite?.Dispose();
        _sprite = null;
    }
}

/// <summary>The share panel's small drawings, kept with the code so the sheet needs no game files; drawn in the look's ink.</summary>
internal static class ShareIcons
{
    private static readonly Dictionary<(string Name, Color Ink), Sprite?> Drawn = new();

    private static Sprite? Draw(string name, Color ink, Func<string, string> svg)
    {
        lock (Drawn)
        {
            if (!Drawn.TryGetValue((name, ink), out var sprite)) Drawn[(name, ink)] = sprite = SvgSprite.FromSvg(name, svg(ink.ToHex()));
            return sprite;
        }
    }

    public static Sprite? Copy(Color ink) => Draw("share-copy", ink, Ink =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="48" height="48" viewBox="0 0 48 48"><rect x="15" y="5" width="26" height="30" rx="6" fill="#ffffff" stroke="{Ink}" stroke-width="3.5"/><rect x="6" y="13" width="26" height="30" rx="6" fill="#ffffff" stroke="{Ink}" stroke-width="3.5"/><path d="M12 24h14M12 31h10" stroke="{Ink}" stroke-width="3.5" stroke-linecap="round"/></svg>""");

    public static Sprite? Folder(Color ink) => Draw("share-folder", ink, Ink =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="48" height="48" viewBox="0 0 48 48"><path d="M5 14a5 5 0 0 1 5-5h9l5 5h14a5 5 0 0 1 5 5v16a5 5 0 0 1-5 5H10a5 5 0 0 1-5-5z" fill="#ffffff" stroke="{Ink}" stroke-width="3.5" stroke-linejoin="round"/><path d="M5 20h38" stroke="{Ink}" stroke-width="3.5"/></svg>""");

    private static readonly Lazy<Sprite?> PictureIcon = new(() => SvgSprite.FromSvg("share-picture",
        """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="80" viewBox="0 0 100 80"><rect x="4" y="4" width="92" height="72" rx="12" fill="#f4fbfe" stroke="#8fc3da" stroke-width="5"/><circle cx="30" cy="27" r="8" fill="#ffd58a"/><path d="M12 66l24-24 14 14 12-12 26 22z" fill="#9fd6c6"/></svg>"""));

    public static Sprite? Picture => PictureIcon.Value;
}
