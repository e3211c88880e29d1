using System.Numerics;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Platform.Ads;

/// <summary>The shapes shared by the network's banners and cards; their colours and words come from the catalogue.</summary>
internal static class AdLook
{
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
    public static void Mark(HouseAdCatalogue house, Transform parent, Vector2 position, float scale = 1f)
    {
        var mark = Ui.CreatePanel("AdMark", parent, new Vector2(64, 30) * scale, position, house.Palette.Mark, 15 * scale);
        var t = Ui.CreateText("Text", mark.Transform, house.AdMark, 20 * scale, new Vector2(64, 30) * scale, Vector2.Zero, house.Palette.Ink);
        t.FontId = 2;
        t.BestFit = true;
    }

    public static UI.Text Label(string name, Transform parent, string value, float size, Vector2 box, Vector2 position, Color color, bool bold = false)
    {
        var t = Ui.CreateText(name, parent, value, size, box, position, color);
        t.FontId = bold ? 2 : 1;
        t.BestFit = true;
        t.MinFontSize = size * 0.6f;
        return t;
    }

    public static Button PillButton(AdPalette palette, string name, Transform parent, Vector2 size, Vector2 position, string label, float fontSize)
    {
        var b = Ui.CreateButton(name, parent, size, position, label, palette.Action, size.Y / 2, fontSize);
        var t = b.GetComponentInChildren<UI.Text>()!;
        t.Color = palette.Ink;
        t.FontId = 2;
        t.BestFit = true;
        t.GameObject.Rect().Stretch(16, 0, 16, 0);
        return b;
    }

    /// <summary>A round close button with a cross.</summary>
    public static Button CloseButton(AdPalette palette, string name, Transform parent, Vector2 position)
    {
        var b = Ui.CreateButton(name, parent, new Vector2(76, 76), position, "×", Color.White.WithAlpha(0.92f), 38, 52);
        var t = b.GetComponentInChildren<UI.Text>()!;
        t.Color = palette.Ink;
        t.FontId = 2;
        return b;
    }

    public static Image Picture(string name, Transform parent, string path, Vector2 size, Vector2 position)
    {
        var img = Ui.CreatePanel(name, parent, size, position, Color.White);
        img.Sprite = path.Length == 0 ? null : Engine.Current.Resources.Load<Sprite>(path);
        img.PreserveAspect = true;
        img.DrawColorWithoutSprite = false;
        img.RaycastTarget = false;
        return img;
    }

    public static void Pulse(GameObject go, float amount = 1.05f, float seconds = 0.7f)
    {
        var pulse = go.AddComponent<TweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(amount, amount, 1);
        pulse.Duration = seconds;
        pulse.Easing = EaseType.QuadInOut;
        pulse.Style = LoopStyle.PingPong;
        pulse.PlayForward();
    }

    /// <summary>A gentle to-and-fro between two positions, for ever.</summary>
    public static TweenPosition Sway(GameObject go, Vector3 from, Vector3 to, float seconds)
    {
        var sway = go.AddComponent<TweenPosition>();
        sway.From = from;
        sway.To = to;
        sway.Duration = seconds;
        sway.Easing = EaseType.QuadInOut;
        sway.Style = LoopStyle.PingPong;
        sway.PlayForward();
        return sway;
    }

    public static void PopIn(GameObject go) => TweenScale.PopIn(go, 0.28f);
}

/// <summary>
/// A banner on the screen: a strip across the bottom (or top) of the window in the banner's background colour,
/// with the house advertisement centred on it. It draws only while its banner is shown and loaded.
/// </summary>
public sealed class BannerView : Component
{
    /// <summary>Height of the strip in canvas units.</summary>
    public const float Height = 104f;

    private BannerAds? _owner;
    private BannerAds.BannerState? _state;
    private GameObject? _strip;
    private Image? _background;

    /// <summary>The ad unit the view shows.</summary>
    public string AdUnitId => _state?.Unit ?? "";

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
        var ink = house.Palette.Ink;
        var ad = house.Pick(0);
        _strip = Ui.CreateObject("Strip", parent, new Vector2(Canvas.ReferenceWidth, Height), Vector2.Zero);
        _background = _strip.AddComponent<Image>();
        _background.Color = _state!.Background;
        var tap = _strip.AddComponent<Button>();
        tap.NormalColor = Color.White;
        tap.PressedColor = new Color(0.95f, 0.95f, 0.95f);
        tap.GameObject.Name = "AdBanner";
        tap.OnClick.AddListener(() => _owner!.OnTapped(_state));

        var s = _strip.Transform;
        var card = Ui.CreatePanel("Card", s, new Vector2(700, 88), Vector2.Zero, ad.Tint, 22);
        card.RaycastTarget = false;
        var c = card.Transform;
        AdLook.Picture("Art", c, ad.ImagePath, new Vector2(116, 84), new Vector2(-282, 0));
        AdLook.Mark(house, c, new Vector2(-326, 28), 0.8f);
        AdLook.Label("Title", c, ad.Title, 32, new Vector2(330, 76), new Vector2(-40, 0), ink, bold: true);
        var action = Ui.CreatePanel("Action", c, new Vector2(190, 60), new Vector2(238, 0), house.Palette.Action, 30);
        action.RaycastTarget = false;
        var at = AdLook.Label("Text", action.Transform, ad.Action, 24, new Vector2(160, 50), Vector2.Zero, ink, bold: true);
        at.RaycastTarget = false;
        AdLook.Pulse(action.GameObject, 1.04f, 0.9f);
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
        rt.SizeDelta = new Vector2(w / scale + 2, Height);
        var y = halfHeight - Height / 2;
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
        var dim = Ui.CreateObject("Backdrop", root).AddComponent<ScreenFill>();
        dim.Color = p.Backdrop;
        dim.RaycastTarget = true; // the game behind takes no presses while the ad shows

        var card = Ui.CreatePanel("Card", root, new Vector2(620, 820), new Vector2(0, 10), p.Face, 44);
        var c = card.Transform;
        AdLook.PopIn(card.GameObject);
        var stage = Ui.CreatePanel("Stage", c, new Vector2(560, 420), new Vector2(0, 150), ad.Tint, 34);
        stage.RaycastTarget = false;
        var art = AdLook.Picture("Art", stage.Transform, ad.ImagePath, new Vector2(500, 380), Vector2.Zero);
        AdLook.Sway(art.GameObject, new Vector3(0, -6, 0), new Vector3(0, 6, 0), 1.6f);
        AdLook.Mark(house, c, new Vector2(-250, 382));
        AdLook.Label("Title", c, ad.Title, 46, new Vector2(540, 64), new Vector2(0, -112), p.Ink, bold: true);
        var body = Ui.CreateText("Body", c, ad.Body, 29, new Vector2(520, 110), new Vector2(0, -196), p.SoftInk);
        body.BestFit = true;
        var action = AdLook.PillButton(p, ActionButtonName, c, new Vector2(400, 100), new Vector2(0, -320), ad.Action, 36);
        action.OnClick.AddListener(() =>
        {
            Log.Info($"ad network: house ad \"{ad.Title}\" tapped");
            _show?.Clicked();
        });
        AdLook.Pulse(action.GameObject);
        AdLook.Label("Sponsor", c, ad.Sponsored, 20, new Vector2(400, 30), new Vector2(0, -392), p.SoftInk);

        var waitBg = Ui.CreatePanel("CloseWait", c, new Vector2(60, 60), new Vector2(262, 362), Color.Black.WithAlpha(0.12f), 30);
        _wait = AdLook.Label("Text", waitBg.Transform, "", 28, new Vector2(60, 60), Vector2.Zero, p.SoftInk, bold: true);
        var close = AdLook.CloseButton(p, CloseButtonName, c, new Vector2(262, 362));
        close.OnClick.AddListener(Close);
        _close = close.GameObject;
        _close.SetActive(_closeDelay <= 0f);
        waitBg.GameObject.SetActive(_closeDelay > 0f);
        UpdateWait();
    }

    protected internal override void Update(float dt)
    {
        _elapsed += dt;
        if (_close is not null && !_close.ActiveSelf && _elapsed >= _closeDelay - 1e-4f)
        {
            _close.SetActive(true);
            _wait?.Transform.Parent?.GameObject.SetActive(false);
        }
        UpdateWait();
    }

    private void UpdateWait()
    {
        if (_wait is null) return;
        var left = (int)MathF.Ceiling(MathF.Max(0f, _closeDelay - _elapsed) - 1e-4f);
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
        var art = _house.VideoArt;
        var dim = Ui.CreateObject("Backdrop", root).AddComponent<ScreenFill>();
        dim.Color = p.VideoBackdrop;
        dim.RaycastTarget = true;

        var frame = Ui.CreatePanel("Card", root, new Vector2(680, 930), Vector2.Zero, p.Face, 46);
        var f = frame.Transform;
        AdLook.PopIn(frame.GameObject);
        var water = AdLook.Picture("Water", f, art.Backdrop, new Vector2(640, 620), new Vector2(0, 115));
        water.PreserveAspect = false;
        var w = water.Transform;

        // bubbles rising through the scene, each on its own pace
        var rng = new[] { (-240f, 3.8f, 0.0f, 34f), (-150f, 5.2f, 1.1f, 22f), (-60f, 4.4f, 2.3f, 28f), (40f, 6.0f, 0.6f, 18f),
            (130f, 4.9f, 1.8f, 30f), (220f, 5.6f, 3.0f, 24f), (-200f, 6.4f, 3.6f, 16f), (180f, 3.9f, 2.7f, 20f) };
        for (var i = 0; i < rng.Length; i++)
        {
            var (x, secs, delay, size) = rng[i];
            var b = AdLook.Picture("Bubble" + i, w, i % 3 == 0 ? art.LargeBubble : art.SmallBubble, new Vector2(size, size), new Vector2(x, -300));
            var rise = b.GameObject.AddComponent<TweenPosition>();
            rise.From = new Vector3(x, -250, 0);
            rise.To = new Vector3(x + (i % 2 == 0 ? 24 : -24), 300, 0);
            rise.Duration = secs;
            rise.Style = LoopStyle.Loop;
            rise.PlayForward();
            rise.Sample(delay / secs);
        }

        var lane = Ui.CreateObject("SwimLane", w, new Vector2(200, 160), new Vector2(0, -40));
        _swim = AdLook.Sway(lane, new Vector3(-170, -30, 0), new Vector3(170, -10, 0), 3.4f);
        var swimmer = AdLook.Picture("Swimmer", lane.Transform, art.Swimmer, new Vector2(190, 150), Vector2.Zero);
        _swimmer = swimmer.Transform;
        AdLook.Sway(swimmer.GameObject, new Vector3(0, -10, 0), new Vector3(0, 10, 0), 0.9f);

        // the advertisement's message over the water
        var banner = Ui.CreatePanel("Message", w, new Vector2(560, 140), new Vector2(0, 200), Color.White.WithAlpha(0.82f), 30);
        banner.RaycastTarget = false;
        AdLook.Label("Title", banner.Transform, ad.Title, 40, new Vector2(520, 56), new Vector2(0, 26), p.Ink, bold: true);
        AdLook.Label("Body", banner.Transform, ad.Body, 24, new Vector2(520, 60), new Vector2(0, -30), p.SoftInk);
        AdLook.Mark(_house, f, new Vector2(-282, 435));

        _pill = Ui.CreatePanel("Countdown", f, new Vector2(420, 84), new Vector2(0, -268), p.Action, 42);
        _countdown = AdLook.Label("Text", _pill.Transform, "", 34, new Vector2(380, 70), Vector2.Zero, p.Ink, bold: true);
        var track = Ui.CreatePanel("Progress", f, new Vector2(520, 18), new Vector2(0, -350), Color.Black.WithAlpha(0.08f), 9);
        track.RaycastTarget = false;
        _bar = Ui.CreatePanel("Bar", track.Transform, new Vector2(520, 18), Vector2.Zero, p.Done, 9);
        _bar.RaycastTarget = false;
        AdLook.Label("Sponsor", f, ad.Sponsored, 20, new Vector2(400, 30), new Vector2(0, -405), p.SoftInk);

        var close = AdLook.CloseButton(p, CloseButtonName, f, new Vector2(292, 418));
        close.OnClick.AddListener(Close);
        Refresh();
    }

    protected internal override void Update(float dt)
    {
        _elapsed += dt;
        if (!_earned && _elapsed >= _length - 1e-4f)
        {
            _earned = true;
            _elapsed = MathF.Max(_elapsed, _length);
            if (_pill is not null) { _pill.Color = _house.Palette.Done; AdLook.PopIn(_pill.GameObject); }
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
        var text = earned ? _house.RewardEarned : _house.RewardIn((int)MathF.Ceiling(SecondsLeft - 1e-4f));
        if (_countdown.Value != text) _countdown.Value = text;
        _bar.FillAmount = _length <= 0f ? 1f : Math.Clamp(_elapsed / _length, 0f, 1f);
        _bar.Transform.LocalPosition = Vector3.Zero;
    }

    protected override float WatchedSeconds => MathF.Min(_elapsed, _length);
}
