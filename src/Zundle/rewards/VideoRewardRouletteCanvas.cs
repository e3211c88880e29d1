using System.Collections;
using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Rewards;

/// <summary>
/// The points roulette over the dimmed tank: a cream card with the prizes in a ring of round slots (points, coin,
/// chance) around the video coin. A sun-coloured halo runs round the ring, fast and then slower, and stops on
/// the prize drawn beforehand, where it blinks; then the close button pops up. Escape closes it only from then.
/// </summary>
public sealed class VideoRewardRouletteCanvas : Panel
{
    public const string CloseButtonName = "roulette_close";

    public const string COUNT_SE = "count";
    public const string GOOD_SE = "se_good";
    public const string GREAT_SE = "se_great";

    /// <summary>Prizes with a higher id than this end with the bigger fanfare.</summary>
    public const int GREAT_ABOVE_ID = 3;

    /// <summary>The runs that spin it up: each goes this many times round, a step taking this long.</summary>
    public static readonly (int Loops, float Interval)[] SpinUpRuns = { (3, 0.025f), (2, 0.05f), (1, 0.1f), (1, 0.2f) };

    /// <summary>The stopping run starts at this pace and slows by this much a step.</summary>
    public const float STOP_INTERVAL = 0.25f;
    public const float STOP_SLOWDOWN = 0.01f;

    /// <summary>At the result, it stops unless a draw from this many comes up 0 (three chances in four).</summary>
    public const int STOP_ODDS = 4;

    public const float BLINK_SECONDS = 0.07f;
    public const int BLINKS = 6;
    public const float CLOSE_POP_SECONDS = 0.4f;

    /// <summary>The canvas; its slots are laid out for the six prizes of the prize table.</summary>
    public static readonly Template Template = new("Prefab/VideoRewardRouletteCanvas", Build);

    /// <summary>The shop's card: opened over the shop, it covers the shop's card edge to edge.</summary>
    private static readonly Vector2 CardSize = ShopPanel.CardSize;

    /// <summary>A slot's disc, and the halo round it a gap wider.</summary>
    private const float SlotSize = 140f;
    private const float HaloSize = SlotSize + 2 * UiStyle.Gap;

    /// <summary>The ring's radius: six halos round it with a little room between them, inside the card.</summary>
    private const float RingRadius = 180f;

    /// <summary>The track round the ring: this wide, the sun colour this faint on the cream.</summary>
    private const float TrackWidth = 14f;
    private const float TrackAlpha = 0.45f;

    /// <summary>The video coin in the middle of the ring.</summary>
    private const float CentreSize = 150f;

    /// <summary>The ring's centre: halfway between the title band's foot and the close button's top.</summary>
    private static readonly float RingY = ((CardSize.Y / 2 - UiStyle.Gap - UiStyle.TitleBandHeight) + (-CardSize.Y / 2 + UiStyle.Padding + UiStyle.ButtonHeight)) / 2;

    private GameObject closeButton = null!;
    private readonly List<Text> coinNumTextList = new();
    private readonly List<Text> perTextList = new();
    private readonly List<GameObject> selectImageObjList = new();
    private readonly List<int> masterIdList = new();
    private Action? closeCallback;
    private TweenAlpha _fade = null!;
    private TweenScale _pop = null!;
    private TweenScale _closePop = null!;
    private bool _stopped;

    /// <summary>The draws of the stopping run (the scene's generator unless a test gives its own).</summary>
    internal IRandom? random;

    /// <summary>The step number the stopping run stopped at, and the slot it stopped on (-1 while it spins).</summary>
    internal int StopStep { get; private set; } = -1;

    internal int StoppedSlot => _stopped && selectImageObjList.Count > 0 ? StopStep % selectImageObjList.Count : -1;

    /// <summary>The slot whose halo shows, or -1.</summary>
    internal int HighlightedSlot => selectImageObjList.FindIndex(f => f.ActiveSelf);

    /// <summary>True once the wheel has come to rest on its prize.</summary>
    public bool IsStopped => _stopped;

    /// <summary>The prize ids per slot, as filled.</summary>
    internal IReadOnlyList<int> SlotIds => masterIdList;

    public override bool ClosesOnBack => _stopped;

    protected override bool DestroyOnClose => true;

    // Escape closes it as its close button does, once it has stopped: the prize is announced on the way out.
    protected override void OnBack()
    {
        if (_stopped) OnCloseButtonClick();
    }

    /// <summary>Fills the slots: slot i shows the table's row S−1−i (the last row at the top), with its points and its chance.</summary>
    public void SetData(List<VideoRewardPointMaster> masterList)
    {
        foreach (var frame in selectImageObjList) frame.SetActive(false);
        closeButton.SetActive(false);
        masterIdList.Clear();
        var strings = StringMasterManager.Instance;
        for (var i = 0; i < masterList.Count; i++)
        {
            var row = masterList[masterList.Count - 1 - i];
            if (i < coinNumTextList.Count) coinNumTextList[i].Value = row.reward.ToString(CultureInfo.InvariantCulture);
            if (i < perTextList.Count) perTextList[i].Value = strings.Get("UI_PER_DISP_TEXT", new[] { row.weight.ToString(CultureInfo.InvariantCulture) });
            masterIdList.Add(row.id);
        }
    }

    /// <summary>Opens the canvas and spins it to the prize <paramref name="resultMasterId"/>; <paramref name="callback"/> runs when it is closed.</summary>
    public void StartAnimation(int resultMasterId, Action callback)
    {
        closeCallback = callback;
        Open();
        StartCoroutine(Spin(resultMasterId));
    }

    /// <summary>The close button: the prize goes on, then the canvas goes.</summary>
    public void OnCloseButtonClick()
    {
        var callback = closeCallback;
        closeCallback = null;
        callback?.Invoke();
        Close();
    }

    private IEnumerator Spin(int resultId)
    {
        var slots = selectImageObjList.Count;
        if (slots > 0)
        {
            foreach (var (loops, interval) in SpinUpRuns)
                for (var n = 0; n < slots * loops; n++)
                {
                    Step(n);
                    yield return Wait.Seconds(interval);
                }
            var draws = random ?? GameObject.Engine.Random;
            var step = 0;
            var pace = STOP_INTERVAL;
            while (true)
            {
                Step(step);
                yield return Wait.Seconds(pace);
                if (masterIdList.Count > step % slots && masterIdList[step % slots] == resultId && step >= resultId + 1
                    && draws.Range(0, STOP_ODDS) != 0) break;
                step++;
                pace += STOP_SLOWDOWN;
            }
            StopStep = step;
            _stopped = true;
            AudioManager.Instance.PlaySe(resultId > GREAT_ABOVE_ID ? GREAT_SE : GOOD_SE, 1f, 1f);
            var frame = selectImageObjList[step % slots];
            for (var i = 0; i < BLINKS; i++)
            {
                frame.SetActive(false);
                yield return Wait.Seconds(BLINK_SECONDS);
                frame.SetActive(true);
                yield return Wait.Seconds(BLINK_SECONDS);
            }
        }
        _stopped = true;
        closeButton.SetActive(true);
        _closePop.ResetToBeginning();
        _closePop.PlayForward();
    }

    private void Step(int n)
    {
        AudioManager.Instance.PlaySe(COUNT_SE, 1f, 1f);
        for (var i = 0; i < selectImageObjList.Count; i++) selectImageObjList[i].SetActive(i == n % selectImageObjList.Count);
    }

    protected override void OnOpen()
    {
        _fade.ResetToBeginning();
        _fade.PlayForward();
        _pop.ResetToBeginning();
        _pop.PlayForward();
    }

    protected override float OnClose()
    {
        _fade.PlayReverse();
        return _fade.Duration;
    }

    private static GameObject Build(Transform? parent)
    {
        var root = Ui.CreateCanvas("VideoRewardRouletteCanvas", UiStyle.Layer.Panels, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        var face = UiStyle.Card("Card", root.Transform, CardSize, ShopPanel.CardCentre);
        var card = face.Transform;
        var canvas = root.AddComponent<VideoRewardRouletteCanvas>();

        var band = Ui.CreatePanel("TitleBase", card, new Vector2(CardSize.X - 2 * UiStyle.Gap, UiStyle.TitleBandHeight), Vector2.Zero, UiStyle.Shell,
            UiStyle.CardRadius);
        band.RaycastTarget = false;
        StageUi.Pin(band.GameObject, new Vector2(0.5f, 1), new Vector2(0, -UiStyle.Gap - UiStyle.TitleBandHeight / 2));
        var title = UiStyle.Label("Title", band.Transform, "", UiStyle.HeadingSize, new Vector2(CardSize.X - 2 * UiStyle.Padding, UiStyle.TitleBandHeight),
            Vector2.Zero, bold: true);
        TextStringReplacer.Attach(title, "UI_ROULETTE_TITLE");

        var slots = VideoRewardPointMasterManager.Instance.GetAll().Count;
        // a soft track joins the slots round the ring, under them: a sun ring cut out of the cream
        var track = Ui.CreatePanel("Track", card, new Vector2(2 * RingRadius + TrackWidth, 2 * RingRadius + TrackWidth), new Vector2(0, RingY),
            UiStyle.Sun.WithAlpha(TrackAlpha), RingRadius + TrackWidth / 2);
        track.RaycastTarget = false;
        var inside = Ui.CreatePanel("Inside", track.Transform, new Vector2(2 * RingRadius - TrackWidth, 2 * RingRadius - TrackWidth), Vector2.Zero,
            UiStyle.Cream, RingRadius - TrackWidth / 2);
        inside.RaycastTarget = false;
        var centre = UiStyle.Mark("Centre", card, ShopManager.ICON_FOLDER + ShopManager.VIDEO_ICON, CentreSize);
        centre.GameObject.Rect().AnchoredPosition = new Vector2(0, RingY);
        for (var i = 0; i < slots; i++)
        {
            // clockwise from the top, the way the halo runs
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / slots;
            var at = new Vector2(RingRadius * MathF.Cos(angle), RingY + RingRadius * MathF.Sin(angle));
            var slot = Ui.CreateObject("Slot" + i.ToString(CultureInfo.InvariantCulture), card, new Vector2(HaloSize, HaloSize), at);
            var halo = Ui.CreatePanel("Select", slot.Transform, new Vector2(HaloSize, HaloSize), Vector2.Zero, UiStyle.Sun, HaloSize / 2);
            halo.RaycastTarget = false;
            var disc = Ui.CreatePanel("Disc", slot.Transform, new Vector2(SlotSize, SlotSize), Vector2.Zero, UiStyle.Foam, SlotSize / 2);
            disc.RaycastTarget = false;
            var coin = UiStyle.Mark("Coin", disc.Transform, DialogTemplates.CoinMark, UiStyle.StatusMarkSize);
            coin.GameObject.Rect().AnchoredPosition = new Vector2(0, SlotSize * 0.25f);
            var points = UiStyle.Label("Points", disc.Transform, "", UiStyle.HeadingSize, new Vector2(SlotSize * 0.8f, UiStyle.HeadingSize * 1.2f),
                new Vector2(0, -SlotSize * 0.05f), bold: true);
            var chance = UiStyle.Label("Chance", disc.Transform, "", UiStyle.CaptionSize, new Vector2(SlotSize * 0.6f, UiStyle.CaptionSize * 1.3f),
                new Vector2(0, -SlotSize * 0.3f), UiStyle.SoftInk, bold: true);
            canvas.selectImageObjList.Add(halo.GameObject);
            canvas.coinNumTextList.Add(points);
            canvas.perTextList.Add(chance);
        }

        var close = UiStyle.Button(CloseButtonName, card, "", UiStyle.Coral);
        TextStringReplacer.Attach(close.GetComponentInChildren<Text>()!, "BUTTON_CLOSE");
        StageUi.Pin(close.GameObject, new Vector2(0.5f, 0), new Vector2(0, UiStyle.Padding + UiStyle.ButtonHeight / 2));
        close.OnClick.AddListener(canvas.OnCloseButtonClick);
        var closePop = close.GameObject.AddComponent<TweenScale>();
        closePop.From = new Vector3(0, 1, 1);
        closePop.To = Vector3.One;
        closePop.Duration = CLOSE_POP_SECONDS;
        closePop.Easing = EaseType.BackOut;
        closePop.Stop();

        canvas.closeButton = close.GameObject;
        canvas._closePop = closePop;
        canvas._fade = UiStyle.Fade(root);
        canvas._pop = UiStyle.PopInReady(UiStyle.CardRoot(face));
        return root;
    }
}
