using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>
/// A native-ad panel: an i-mobile ad drawn with the game's own card (picture, title, description and sponsor line).
/// It shows nothing until its ad arrives; a short while after it is placed it asks for one, and then shows the
/// first ad of the answer, the picture bouncing in and the title typed out letter by letter when those effects are
/// on. A tap on the picture opens the ad. The advertising manager switches the panel off (it then never asks)
/// when the ad types say no native ads.
/// </summary>
public sealed class IMobileNativeAd : Component
{
    /// <summary>
    /// A slim strip as wide as the status bar: two lines (the title with the sponsor beside it, then the description)
    /// beside a small picture, so it keeps to the open water over the pets.
    /// </summary>
    public static readonly Vector2 Size = new(Canvas.ReferenceWidth - 2 * UiStyle.Gap, 2 * LineHeight + UiStyle.Gap);
    private const float LineHeight = 30f;
    private const float PictureSize = 2 * LineHeight;

    /// <summary>The title's share of the first line; the sponsor line takes the rest.</summary>
    private const float TitleShare = 0.58f;

    /// <summary>The picture's entrance: from nothing to its size with a bounce.</summary>
    public const float ImageEffectSeconds = 0.7f;

    /// <summary>The Android spot (scene data).</summary>
    public IMobileAdIds AnIMobileAdIds { get; init; } = new();

    /// <summary>The iOS spot (scene data; the desktop plays the Android build).</summary>
    public IMobileAdIds iOSIMobileAdIds { get; init; } = new();

    /// <summary>The spot in use.</summary>
    public IMobileAdIds ids { get; private set; } = new();

    /// <summary>The longest title shown whole; a longer one is cut to one less and ends in "…".</summary>
    public int maxTitleLen { get; init; } = 12;

    public bool isUseImageEffect { get; init; }
    public bool isUseTextEffect { get; init; }

    /// <summary>Seconds after placing before the ad is asked for.</summary>
    public float initDelaySec { get; init; }

    /// <summary>Seconds between the title's letters when it is typed out.</summary>
    public float textEffectLetterInterval { get; init; } = 0.1f;

    /// <summary>The ad has been asked for.</summary>
    public bool isInit { get; private set; }

    public float initDelayTimer { get; private set; }

    // the card (its face and shadow) that holds everything of the panel
    private GameObject _bgImage = null!;
    private Text _adTitle = null!, _adDescription = null!, _adSponcered = null!;
    private Image _adImage = null!;
    private TweenScale _adImageUtScale = null!;

    // the title being typed out, and how much of it shows
    private string? _typedTitle;
    private int _typedLetters;
    private float _letterTimer;

    private static bool DebugMode => Define.DEBUG_MODE;

    /// <summary>True once an ad has arrived and the panel shows it.</summary>
    public bool IsShowingAd => _bgImage.ActiveSelf;

    /// <summary>The title as it stands on the panel now.</summary>
    public string ShownTitle => _adTitle.Value;

    public string ShownDescription => _adDescription.Value;
    public string ShownSponsor => _adSponcered.Value;

    /// <summary>
    /// Builds a panel under <paramref name="parent"/> with the settings of <paramref name="settings"/> (its spot,
    /// delay and effects) and returns it.
    /// </summary>
    public static IMobileNativeAd Build(string name, Transform parent, IMobileNativeAd settings)
    {
        var root = Ui.CreateObject(name, parent, Size, Vector2.Zero);
        var face = UiStyle.Card("Background", root.Transform, Size, Vector2.Zero, UiStyle.Cream, UiStyle.SmallRadius);
        var f = face.Transform;
        var left = -Size.X / 2 + UiStyle.Gap + PictureSize / 2;
        var picture = Ui.CreatePanel("AdImage", f, new Vector2(PictureSize, PictureSize), new Vector2(left, 0), Color.White, UiStyle.SmallRadius / 2);
        picture.PreserveAspect = true;
        var textLeft = left + PictureSize / 2 + UiStyle.Gap;
        var textWidth = Size.X / 2 - UiStyle.Gap - textLeft;
        var top = LineHeight / 2;
        var titleWidth = textWidth * TitleShare;
        var title = UiStyle.Label("AdTitle", f, "", UiStyle.LabelSize, new Vector2(titleWidth, LineHeight),
            new Vector2(textLeft + titleWidth / 2, top), bold: true, alignment: TextAnchor.MiddleLeft);
        var sponsorWidth = textWidth - titleWidth - UiStyle.Gap;
        var sponsor = UiStyle.Label("AdSponcered", f, "", UiStyle.CaptionSize, new Vector2(sponsorWidth, LineHeight),
            new Vector2(textLeft + textWidth - sponsorWidth / 2, top), UiStyle.SoftInk, alignment: TextAnchor.MiddleRight);
        var body = UiStyle.Label("AdDescription", f, "", UiStyle.CaptionSize, new Vector2(textWidth, LineHeight),
            new Vector2(textLeft + textWidth / 2, -top), alignment: TextAnchor.MiddleLeft);
        foreach (var t in new[] { title, body, sponsor })
        {
            t.RaycastTarget = false;
            t.Wrap = false;
        }

        var pop = picture.GameObject.AddComponent<TweenScale>();
        pop.From = Vector3.Zero;
        pop.To = Vector3.One;
        pop.Duration = ImageEffectSeconds;
        pop.Easing = EaseType.BounceOut;
        pop.Stop();

        var panel = new IMobileNativeAd
        {
            AnIMobileAdIds = settings.AnIMobileAdIds,
            iOSIMobileAdIds = settings.iOSIMobileAdIds,
            maxTitleLen = settings.maxTitleLen,
            isUseImageEffect = settings.isUseImageEffect,
            isUseTextEffect = settings.isUseTextEffect,
            initDelaySec = settings.initDelaySec,
            textEffectLetterInterval = settings.textEffectLetterInterval,
            _bgImage = UiStyle.CardRoot(face), _adTitle = title, _adDescription = body, _adSponcered = sponsor, _adImage = picture, _adImageUtScale = pop,
        };
        root.AddComponent(panel);
        return panel;
    }

    protected override void Awake()
    {
        if (!DebugMode) _bgImage.SetActive(false);
    }

    protected override void Update(float dt)
    {
        if (!isInit)
        {
            initDelayTimer += dt;
            if (initDelayTimer >= initDelaySec) Init();
        }
        if (_typedTitle is not null) TypeTitle(dt);
    }

    private void Init()
    {
        isInit = true;
        ids = AnIMobileAdIds;
        var network = GameObject.Engine.TryGetService<AdNetwork>()?.IMobile;
        if (network is null) { Log.Warning("[IMobileNativeAd] no ad network; the panel stays empty"); return; }
        network.RegisterInline(Define.IMOBILE_DIALOG_PERTNER_ID, Define.IMOBILE_DIALOG_MEDIA_ID, ids.spotId);
        network.Start(ids.spotId);
        network.RequestNativeAds(ids.spotId, OnAds, reason => Log.Info($"[IMobileNativeAd] no native ad for {ids.spotId}: {reason}"), owner: this);
    }

    private void OnAds(IReadOnlyList<NativeAd> ads)
    {
        if (ads.Count == 0) return;
        var ad = ads[0];
        _bgImage.SetActive(true);
        _adTitle.Value = ShortTitle(ad.Title, maxTitleLen);
        _adDescription.Value = ad.Description;
        _adSponcered.Value = ad.SponsoredText;
        _adImage.Sprite = ad.Image;
        if (isUseImageEffect)
        {
            _adImageUtScale.ResetToBeginning();
            _adImageUtScale.PlayForward();
        }
        if (isUseTextEffect) StartTitleEffect();
        ad.AddClickListener(_adImage.GameObject);
    }

    /// <summary>A title longer than <paramref name="maxLength"/> letters: its first <paramref name="maxLength"/> − 1 and "…".</summary>
    public static string ShortTitle(string title, int maxLength)
    {
        var letters = new StringInfo(title);
        if (letters.LengthInTextElements <= maxLength) return title;
        return letters.SubstringByTextElements(0, Math.Max(0, maxLength - 1)) + "…";
    }

    private void StartTitleEffect()
    {
        _typedTitle = _adTitle.Value;
        _adTitle.Value = "";
        _typedLetters = 0;
        _letterTimer = 0f;
        if (_typedTitle.Length == 0) _typedTitle = null;
    }

    private void TypeTitle(float dt)
    {
        _letterTimer += dt;
        if (_letterTimer <= textEffectLetterInterval) return;
        _letterTimer = 0f;
        var letters = new StringInfo(_typedTitle!);
        _typedLetters++;
        _adTitle.Value = letters.SubstringByTextElements(0, _typedLetters);
        if (_typedLetters >= letters.LengthInTextElements) _typedTitle = null;
    }
}
