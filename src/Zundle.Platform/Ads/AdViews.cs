using System.Numerics;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Platform.Ads;

/// <summary>The shapes shared by the network's banners and cards; their colours, sizes, timings and words come from the catalogue.</summary>
internal static class AdLook
{
    /// <summary>A pill's or a round button's corner: half its height.</summary>
    public const float PillShare = 0.5f;

    /// <summary>
    /// The veils the views lay over the game's fills (the close button's face, the countdown's place, the message
    /// plate over the water, the progress bar's track): plain white or black, so they read on whatever palette.
    /// </summary>
    public static readonly Color CloseFace = Color.White.WithAlpha(0.92f);
    public static readonly Color WaitFace = Color.Black.WithAlpha(0.12f);
    public static readonly Color MessagePlate = Color.White.WithAlpha(0.82f);
    public static readonly Color ProgressTrack = Color.Black.WithAlpha(0.08f);

    /// <summary>A pressed banner: its own background a shade darker.</summary>
    public static readonly Color PressedTint = new(0.95f, 0.95f, 0.95f);

    /// <summary>How close a countdown may come to its end and count as there (frame times do not add up exactly).</summary>
    public const float TimeSlack = 1e-4f;

    /// <summary>Canvas order of banners: above the game's interface and dialogs.</summary>
    public const int BannerOrder = 25000;

    /// <summary>Canvas order of the full-screen cards: above everything but the screen fade.</summary>
    public const int CardOrder = 29000;

    /// <summary>A canvas of the network's own, kept across scene changes (a real SDK draws over the game's views).</summary>
    public static Canvas Layer(string name, int order)
    {
        var canvas = Ui.CreateCanvas(name, order);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    /// <summary>The small "Ad" mark every advertisement carries.</summary>
    /// <summary>The font ids of the text service: the regular face and the bold one.</summary>
    private const int Regular = 1, Bold = 2;

    public static void Mark(HouseAdCatalogue house, Transform parent, Vector2 position, float scale = 1f)
    {
        var m = house.Metrics;
        var size = m.MarkSize * scale;
        var mark = Ui.CreatePanel("AdMark", parent, size, position, house.Palette.Mark, size.Y * PillShare);
        var t = Ui.CreateText("Text", mark.Transform, house.AdMark, m.MarkFontSize * scale, size, Vector2.Zero, house.Palette.Ink);
        t.FontId = Bold;
        t.BestFit = true;
    }

    public static UI.Text Label(HouseAdCatalogue house, string name, Transform parent, string value, LabelBox box, Color color, bool bold = false)
    {
        var t = Ui.CreateText(name, parent, value, box.FontSize, box.Box.Size, box.Box.Position, color);
        t.FontId = bold ? Bold : Regular;
        t.BestFit = true;
        t.MinFontSize = box.FontSize * house.Metrics.MinFitShare;
        return t;
    }

    public static Button PillButton(HouseAdCatalogue house, string name, Transform parent, LabelBox box, string label)
    {
        var (size, position) = box.Box;
        var b = Ui.CreateButton(name, parent, size, position, label, house.Palette.Action, size.Y * PillShare, box.FontSize);
        var t = b.GetComponentInChildren<UI.Text>()!;
        t.Color = house.Palette.Ink;
        t.FontId = Bold;
        t.BestFit = true;
        var inset = house.Metrics.PillLabelInset;
        t.GameObject.Rect().Stretch(inset, 0, inset, 0);
        return b;
    }

    /// <summary>A round close button with a cross.</summary>
    public static Button CloseButton(HouseAdCatalogue house, string name, Transform parent, Vector2 position)
    {
        var m = house.Metrics;
        var b = Ui.CreateButton(name, parent, new Vector2(m.CloseSize, m.CloseSize), position, "×", CloseFace, m.CloseSize * PillShare, m.CloseFontSize);
        var t = b.GetComponentInChildren<UI.Text>()!;
        t.Color = house.Palette.Ink;
        t.FontId = Bold;
        return b;
    }

    public static Image Picture(string name, Transform parent, string path, UiBox box) => Picture(name, parent, path, box.Size, box.Position);

    public static Image Picture(string name, Transform parent, string path, Vector2 size, Vector2 position)
    {
        var img = Ui.CreatePanel(name, parent, size, position, Color.White);
        img.Sprite = path.Length == 0 ? null : Engine.Current.Resources.Load<Sprite>(path);
        img.PreserveAspect = true;
        img.DrawColorWithoutSprite = false;
        img.RaycastTarget = false;
        return img;
    }

    public static void Pulse(GameObject go, AdPulse how)
    {
        var pulse = go.AddComponent<TweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(how.Amount, how.Amount, 1);
        pulse.Duration = how.Seconds;
        pulse.Easing = EaseType.QuadInOut;
        pulse.Style = LoopStyle.PingPong;
        pulse.PlayForward();
    }

    /// <summary>A gentle to-and-fro between two positions, for ever.</summary>
    public static TweenPosition Sway(GameObject go, AdSway how)
    {
        var sway = go.AddComponent<TweenPosition>();
        sway.From = new Vector3(how.From, 0);
        sway.To = new Vector3(how.To, 0);
        sway.Duration = how.Seconds;
        sway.Easing = EaseType.QuadInOut;
        sway.Style = LoopStyle.PingPong;
        sway.PlayForward();
        return sway;
    }

    public static void PopIn(HouseAdCatalogue house, GameObject go) => TweenScale.PopIn(go, house.Metrics.PopInSeconds);
}

/// <summary>
/// A banner on the screen: a strip across the bottom (or top) of the window in the banner's background colour,
/// with the house advertisement centred on it. It draws only while its banner is shown and loaded.
/// </summary>
public sealed class BannerView : Component
{
    /// <summary>How far the strip reaches past each side of the window, so no sliver of the game shows at a fractional scale.</summary>
    private const float EdgeBleed = 1f;

    private BannerAds? _owner;
    private BannerAds.BannerState? _state;
    private GameObject? _strip;
    private Image? _background;
    private float _height;

    /// <summary>The ad unit the view shows.</summary>
    public string AdUnitId => _state?.Unit ?? "";

    /// <summary>The strip's height in canvas units.</summary>
    public float Height => _height;

    /// <summary>True while the strip is on the screen.</summary>
    public bool IsVisible => _strip?.ActiveSelf == true;

    internal static BannerView Create(Engine engine, BannerAds owner, BannerAds.BannerState state)
    {
        var canvas = AdLook.Layer("AdBanner " + state.Unit, AdLook.BannerOrder);
        var view = canvas.GameObject.AddComponent<BannerView>();
        view._owner = owner;
        view._state = state;
        view.Build(canvas.Transform);
        view.Place();
        return view;
    }

    private void Build(Transform parent)
    {
        var house = _owner!.Network.HouseAds;
        var m = house.Metrics.Banner;
        _height = m.Height;
        var ink = house.Palette.Ink;
        var ad = house.Pick(0);
        _strip = Ui.CreateObject("Strip", parent, new Vector2(Canvas.ReferenceWidth, _height), Vector2.Zero);
        _background = _strip.AddComponent<Image>();
        _background.Color = _state!.Background;
        var tap = _strip.AddComponent<Button>();
        tap.NormalColor = Color.White;
        tap.PressedColor = AdLook.PressedTint;
        tap.GameObject.Name = "AdBanner";
        tap.OnClick.AddListener(() => _owner!.OnTapped(_state));

        var s = _strip.Transform;
        var card = Ui.CreatePanel("Card", s, m.Card.Size, m.Card.Position, ad.Tint, m.CardRadius);
        card.RaycastTarget = false;
        var c = card.Transform;
        AdLook.Picture("Art", c, ad.ImagePath, m.Art);
        AdLook.Mark(house, c, m.Mark, m.MarkScale);
        AdLook.Label(house, "Title", c, ad.Title, m.Title, ink, bold: true);
        var action = Ui.CreatePanel("Action", c, m.Action.Size, m.Action.Position, house.Palette.Action, m.Action.Size.Y * AdLook.PillShare);
        action.RaycastTarget = false;
        var at = AdLook.Label(house, "Text", action.Transform, ad.Action, m.ActionLabel, ink, bold: true);
        at.RaycastTarget = false;
        AdLook.Pulse(action.GameObject, m.ActionPulse);
        _strip.SetActive(false);
    }

    protected internal override void Update(float dt) => Place();

    // Kept at the window's edge, whatever the window's shape: the canvas covers only the 3:4 design area.
    private void Place()
    {
        if (_strip is null || _state is null) return;
        var show = _state.Visible && _state.Loaded && !_state.Destroyed;
        if (_strip.ActiveSelf != show) _strip.SetActive(show);
        var (w, h) = GameObject.Engine.ScreenSize;
        var scale = Canvas.ScaleFor((w, h));
        var halfHeight = h / 2f / scale;
        var rt = _strip.Rect();
        rt.SizeDelta = new Vector2(w / scale + 2 * EdgeBleed, _height);
        var y = halfHeight - _height / 2;
        rt.AnchoredPosition = new Vector2(0, _state.Position == BannerPosition.TopCenter ? y : -y);
    }

    internal void Remove()
    {
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }
}

/// <summary>A full-screen card of the network: it reports itself displayed when it opens and closed when its close button is pressed.</summary>
public abstract class AdCard : Component
{
    private protected FullScreenShow? _show;
    private protected float _elapsed;
    private bool _shown;

    /// <summary>True once the card has reported itself displayed.</summary>
    public bool WasShown => _shown;

    protected virtual float WatchedSeconds => _elapsed;

    // On the screen from this frame's drawing on.
    private protected void Shown()
    {
        _shown = true;
        _show?.Displayed();
    }

    private protected void Close()
    {
        if (IsDestroyed) return;
        EngineObject.Destroy(GameObject);
        _show?.Closed(WatchedSeconds);
    }
}

/// <summary>
/// The interstitial card: a dimmed window, a card with the house advertisement, and a close button that
/// appears after a short delay (until then a small countdown sits in its place).
/// </summary>
public sealed class InterstitialCard : AdCard
{
    public const string CloseButtonName = "InterstitialClose";
    public const string ActionButtonName = "InterstitialAction";

    private float _closeDelay;
    private GameObject? _close;
    private UI.Text? _wait;

    /// <summary>True once the close button shows.</summary>
    public bool CanClose => _close?.ActiveSelf == true;

    internal static InterstitialCard Open(Engine engine, HouseAdCatalogue house, HouseAd ad, float closeDelay, FullScreenShow show)
    {
        var canvas = AdLook.Layer("AdInterstitial", AdLook.CardOrder);
        var card = canvas.GameObject.AddComponent<InterstitialCard>();
        card._show = show;
        card._closeDelay = closeDelay;
        card.Build(canvas.Transform, house, ad);
        card.Shown();
        return card;
    }

    private void Build(Transform root, HouseAdCatalogue house, HouseAd ad)
    {
        var p = house.Palette;
        var m = house.Metrics.Interstitial;
        var dim = Ui.CreateObject("Backdrop", root).AddComponent<ScreenFill>();
        dim.Color = p.Backdrop;
        dim.RaycastTarget = true; // the game behind takes no presses while the ad shows

        var card = Ui.CreatePanel("Card", root, m.Card.Size, m.Card.Position, p.Face, m.CardRadius);
        var c = card.Transform;
        AdLook.PopIn(house, card.GameObject);
        var stage = Ui.CreatePanel("Stage", c, m.Stage.Size, m.Stage.Position, ad.Tint, m.StageRadius);
        stage.RaycastTarget = false;
        var art = AdLook.Picture("Art", stage.Transform, ad.ImagePath, m.Art);
        AdLook.Sway(art.GameObject, m.ArtSway);
        AdLook.Mark(house, c, m.Mark);
        AdLook.Label(house, "Title", c, ad.Title, m.Title, p.Ink, bold: true);
        var body = Ui.CreateText("Body", c, ad.Body, m.Body.FontSize, m.Body.Box.Size, m.Body.Box.Position, p.SoftInk);
        body.BestFit = true;
        var action = AdLook.PillButton(house, ActionButtonName, c, m.Action, ad.Action);
        action.OnClick.AddListener(() =>
        {
            Log.Info($"ad network: house ad \"{ad.Title}\" tapped");
            _show?.Clicked();
        });
        AdLook.Pulse(action.GameObject, house.Metrics.ActionPulse);
        AdLook.Label(house, "Sponsor", c, ad.Sponsored, m.Sponsor, p.SoftInk);

        var wait = m.Wait.Box;
        var waitBg = Ui.CreatePanel("CloseWait", c, wait.Size, wait.Position, AdLook.WaitFace, wait.Size.Y * AdLook.PillShare);
        _wait = AdLook.Label(house, "Text", waitBg.Transform, "", m.Wait with { Box = wait with { Position = Vector2.Zero } }, p.SoftInk, bold: true);
        var close = AdLook.CloseButton(house, CloseButtonName, c, m.Close);
        close.OnClick.AddListener(Close);
        _close = close.GameObject;
        _close.SetActive(_closeDelay <= 0f);
        waitBg.GameObject.SetActive(_closeDelay > 0f);
        UpdateWait();
    }

    protected internal override void Update(float dt)
    {
        _elapsed += dt;
        if (_close is not null && !_close.ActiveSelf && _elapsed >= _closeDelay - AdLook.TimeSlack)
        {
            _close.SetActive(true);
            _wait?.Transform.Parent?.GameObject.SetActive(false);
        }
        UpdateWait();
    }

    private void UpdateWait()
    {
        if (_wait is null) return;
        var left = (int)MathF.Ceiling(MathF.Max(0f, _closeDelay - _elapsed) - AdLook.TimeSlack);
        var text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_wait.Value != text) _wait.Value = text;
    }

}

/// <summary>
/// The rewarded-video card: a little animated scene (bubbles rising, a swimmer going to and fro, drawn from the
/// catalogue's video art) playing the house advertisement, a countdown to the reward with a progress bar, and a close button that is always there.
/// The reward is earned when the countdown reaches zero; closing before that earns nothing.
/// </summary>
public sealed class RewardedCard : AdCard
{
    public const string CloseButtonName = "RewardedClose";

    private float _length;
    private UI.Text? _countdown;
    private Image? _pill;
    private Image? _bar;
    private Transform? _swimmer;
    private TweenPosition? _swim;
    private bool _earned;
    private HouseAdCatalogue _house = new();

    /// <summary>Seconds left to the reward (0 once earned).</summary>
    public float SecondsLeft => MathF.Max(0f, _length - _elapsed);

    internal static RewardedCard Open(Engine engine, HouseAdCatalogue house, HouseAd ad, float seconds, FullScreenShow show)
    {
        var canvas = AdLook.Layer("AdRewarded", AdLook.CardOrder);
        var card = canvas.GameObject.AddComponent<RewardedCard>();
        card._house = house;
        card._show = show;
        card._length = MathF.Max(0f, seconds);
        card.Build(canvas.Transform, ad);
        card.Shown();
        return card;
    }

    private void Build(Transform root, HouseAd ad)
    {
        var p = _house.Palette;
        var m = _house.Metrics.Rewarded;
        var art = _house.VideoArt;
        var dim = Ui.CreateObject("Backdrop", root).AddComponent<ScreenFill>();
        dim.Color = p.VideoBackdrop;
        dim.RaycastTarget = true;

        var frame = Ui.CreatePanel("Card", root, m.Card.Size, m.Card.Position, p.Face, m.CardRadius);
        var f = frame.Transform;
        AdLook.PopIn(_house, frame.GameObject);
        var water = AdLook.Picture("Water", f, art.Backdrop, m.Water);
        water.PreserveAspect = false;
        var w = water.Transform;

        // bubbles rising through the scene, each on its own pace
        for (var i = 0; i < m.Bubbles.Count; i++)
        {
            var bubble = m.Bubbles[i];
            var b = AdLook.Picture("Bubble" + i, w, bubble.Large ? art.LargeBubble : art.SmallBubble,
                new Vector2(bubble.Size, bubble.Size), new Vector2(bubble.X, m.BubbleFrom));
            var rise = b.GameObject.AddComponent<TweenPosition>();
            rise.From = new Vector3(bubble.X, m.BubbleFrom, 0);
            rise.To = new Vector3(bubble.X + bubble.Drift, m.BubbleTo, 0);
            rise.Duration = bubble.Seconds;
            rise.Style = LoopStyle.Loop;
            rise.PlayForward();
            rise.Sample(bubble.Delay / bubble.Seconds);
        }

        var lane = Ui.CreateObject("SwimLane", w, m.SwimLane.Size, m.SwimLane.Position);
        _swim = AdLook.Sway(lane, m.Swim);
        var swimmer = AdLook.Picture("Swimmer", lane.Transform, art.Swimmer, m.SwimmerSize, Vector2.Zero);
        _swimmer = swimmer.Transform;
        AdLook.Sway(swimmer.GameObject, m.SwimmerBob);

        // the advertisement's message over the water
        var banner = Ui.CreatePanel("Message", w, m.Message.Size, m.Message.Position, AdLook.MessagePlate, m.MessageRadius);
        banner.RaycastTarget = false;
        AdLook.Label(_house, "Title", banner.Transform, ad.Title, m.Title, p.Ink, bold: true);
        AdLook.Label(_house, "Body", banner.Transform, ad.Body, m.Body, p.SoftInk);
        AdLook.Mark(_house, f, m.Mark);

        _pill = Ui.CreatePanel("Countdown", f, m.Countdown.Size, m.Countdown.Position, p.Action, m.Countdown.Size.Y * AdLook.PillShare);
        _countdown = AdLook.Label(_house, "Text", _pill.Transform, "", m.CountdownLabel, p.Ink, bold: true);
        var bar = m.Progress;
        var track = Ui.CreatePanel("Progress", f, bar.Size, bar.Position, AdLook.ProgressTrack, bar.Size.Y * AdLook.PillShare);
        track.RaycastTarget = false;
        _bar = Ui.CreatePanel("Bar", track.Transform, bar.Size, Vector2.Zero, p.Done, bar.Size.Y * AdLook.PillShare);
        _bar.RaycastTarget = false;
        AdLook.Label(_house, "Sponsor", f, ad.Sponsored, m.Sponsor, p.SoftInk);

        var close = AdLook.CloseButton(_house, CloseButtonName, f, m.Close);
        close.OnClick.AddListener(Close);
        Refresh();
    }

    protected internal override void Update(float dt)
    {
        _elapsed += dt;
        if (!_earned && _elapsed >= _length - AdLook.TimeSlack)
        {
            _earned = true;
            _elapsed = MathF.Max(_elapsed, _length);
            if (_pill is not null) { _pill.Color = _house.Palette.Done; AdLook.PopIn(_house, _pill.GameObject); }
            _show?.Earned();
        }
        // the swimmer faces the way it swims
        if (_swimmer is not null && _swim is not null)
            _swimmer.LocalScale = new Vector3(_swim.IsForward ? 1 : -1, 1, 1);
        Refresh();
    }

    private void Refresh()
    {
        if (_countdown is null || _bar is null) return;
        var earned = _earned;
        var text = earned ? _house.RewardEarned : _house.RewardIn((int)MathF.Ceiling(SecondsLeft - AdLook.TimeSlack));
        if (_countdown.Value != text) _countdown.Value = text;
        _bar.FillAmount = _length <= 0f ? 1f : Math.Clamp(_elapsed / _length, 0f, 1f);
        _bar.Transform.LocalPosition = Vector3.Zero;
    }

    protected override float WatchedSeconds => MathF.Min(_elapsed, _length);
}
