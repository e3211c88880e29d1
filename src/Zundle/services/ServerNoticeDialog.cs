using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Net;
using Zundle.Platform.Rendering;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>
/// One notice of the app server on a card: its picture (fetched from the web while the card is open; a soft frame
/// until it comes, and for good when it does not) above its text, or the text alone. "ok" opens the notice's page
/// when it has one (an absolute http or https address only) and closes; "close", Escape and Back only close. The
/// close callback runs once, also when the card goes with its scene.
/// </summary>
public sealed class ServerNoticeDialog : Panel
{
    public const string prefabPath = "Prefab/ServerNoticeDialog";

    public const string OK = "ok";
    public const string CLOSE = "close";

    /// <summary>The picture's frame: the card's inner width, at the 2:1 of the server's notice pictures.</summary>
    private static readonly Vector2 PictureBox = new(UiStyle.DialogWidth - 2 * UiStyle.Padding, (UiStyle.DialogWidth - 2 * UiStyle.Padding) / 2f);

    /// <summary>How much lower or taller than the frame a picture may make it (a wide banner, a square photo).</summary>
    private const float MinPictureShare = 0.5f;
    private const float MaxPictureShare = 1.6f;

    private RawImage rawImage = null!;
    private Text bodyTextWithImage = null!;
    private Text bodyTextOnly = null!;
    private TweenScale utScale = null!;
    private GameObject _close = null!;
    private Text _okLabel = null!;
    private GameObject _pictureFrame = null!;
    private TextureSprite? _picture;

    public serverNoticeData? data { get; private set; }

    private Action? closeCallback;

    /// <summary>The text as shown, and whether the picture layout is used.</summary>
    public string BodyText => bodyTextWithImage.GameObject.ActiveSelf ? bodyTextWithImage.Value : bodyTextOnly.Value;
    public bool UsesPictureLayout => _pictureFrame.ActiveSelf;

    /// <summary>True once the notice's picture has arrived and is shown.</summary>
    public bool HasPicture => rawImage.Sprite is not null;

    protected override bool DestroyOnClose => true;

    /// <summary>Creates a dialog for <paramref name="data"/> and opens it; <paramref name="callback"/> runs when it closes.</summary>
    public static ServerNoticeDialog Show(serverNoticeData data, Action? callback)
    {
        var go = Instantiate(prefabPath) ?? throw new InvalidOperationException($"dialog template {prefabPath} is not registered");
        var dialog = go.GetComponent<ServerNoticeDialog>()!;
        dialog.SetData(data);
        dialog.Show(callback);
        return dialog;
    }

    public void SetData(serverNoticeData notice)
    {
        data = notice;
        var withPicture = notice.image_url != "";
        var body = withPicture ? bodyTextWithImage : bodyTextOnly;
        body.Value = notice.text ?? "";
        bodyTextWithImage.GameObject.SetActive(withPicture);
        bodyTextOnly.GameObject.SetActive(!withPicture);
        _pictureFrame.SetActive(withPicture);
        // a page to go to: "ok" takes the player there, "close" stays beside it
        var hasLink = !string.IsNullOrEmpty(notice.link_url);
        _close.SetActive(hasLink);
        _okLabel.Value = StringMasterManager.Instance.Get(hasLink ? "BUTTON_NOTICE_OPEN" : "BUTTON_OK");
        if (withPicture) SetImage(notice.image_url);
    }

    public void Show(Action? callback)
    {
        closeCallback = callback;
        Open();
    }

    protected override void OnOpen() => utScale.PlayForward();

    protected override void OnBack() => OnButtonClick(CLOSE);

    /// <summary>Fetches the picture; on any failure the frame stays as it is and so does the text.</summary>
    public void SetImage(string? imageUrl)
    {
        if (string.IsNullOrEmpty(imageUrl)) return;
        var http = GameObject.Engine.TryGetService<IHttpService>();
        if (http is null) return;
        http.GetBytes(imageUrl, this, reply =>
        {
            if (!reply.Success) { Log.Warning("[ServerNoticeDialog] no picture: " + reply.Error); return; }
            var picture = TextureSprite.FromEncoded(imageUrl, reply.Bytes);
            if (picture is null) return;
            _picture?.Dispose();
            _picture = picture;
            rawImage.Sprite = picture;
            rawImage.Color = Color.White;
            // the frame takes the picture's proportions, within what the card has room for
            var height = Math.Clamp(PictureBox.X * picture.PixelHeight / picture.PixelWidth, PictureBox.Y * MinPictureShare, PictureBox.Y * MaxPictureShare);
            _pictureFrame.Rect().SetSize(new Vector2(PictureBox.X, height));
        });
    }

    public void OnButtonClick(string? buttonName)
    {
        if (!IsOpen || buttonName is null) return;
        if (buttonName == OK && !string.IsNullOrEmpty(data?.link_url))
            GameObject.Engine.TryGetService<IDeviceInfo>()?.OpenUrl(data.link_url);
        RunCloseCallback();
        Close();
    }

    private void RunCloseCallback()
    {
        var callback = closeCallback;
        closeCallback = null;
        callback?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // gone with its scene before it was answered: whoever waits for it still hears once
        RunCloseCallback();
        _picture?.Dispose();
    }

    // ---- the template ------------------------------------------------------------------------------------

    /// <summary>The notice's card over a dimmed tank: the picture frame, the two text places and the buttons.</summary>
    internal static GameObject Build(Transform? parent)
    {
        var root = Ui.CreateCanvas("ServerNoticeDialog", UiStyle.Layer.Panels, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero);
        var dialog = root.AddComponent<ServerNoticeDialog>();

        var frame = Ui.CreatePanel("Picture", card.Transform, PictureBox, Vector2.Zero, UiStyle.Foam, UiStyle.SmallRadius);
        frame.RaycastTarget = false;
        var picture = Ui.CreateObject("RawImage", frame.Transform, PictureBox, Vector2.Zero).AddComponent<RawImage>();
        picture.GameObject.Rect().Stretch();
        picture.RaycastTarget = false;
        dialog.rawImage = picture;
        // the frame is what shows or hides with the picture layout
        dialog._pictureFrame = frame.GameObject;

        dialog.bodyTextWithImage = UiStyle.Paragraph("BodyTextWithImage", card.Transform, "");
        dialog.bodyTextOnly = UiStyle.Paragraph("BodyTextOnly", card.Transform, "");

        var buttons = UiStyle.Row("Buttons", card.Transform, UiStyle.ButtonHeight);
        var close = UiStyle.Button(CLOSE, buttons.Transform, "", UiStyle.Mist);
        TextStringReplacer.Attach(close.GetComponentInChildren<Text>()!, "BUTTON_CLOSE");
        close.OnClick.AddListener(() => dialog.OnButtonClick(CLOSE));
        dialog._close = close.GameObject;
        var ok = UiStyle.Button(OK, buttons.Transform, "", UiStyle.Coral);
        ok.OnClick.AddListener(() => dialog.OnButtonClick(OK));
        dialog._okLabel = ok.GetComponentInChildren<Text>()!;

        dialog.utScale = UiStyle.PopInReady(UiStyle.CardRoot(card.GetComponent<Image>()!));
        root.SetActive(false);
        return root;
    }
}
