using System.Collections;
using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>
/// The tank's water quality, a percentage that falls linearly from the last water change: 100 right after it, 0
/// seven days later (also while the game is closed). Only the date of the change is stored. The manager shows the
/// quality as a number and as a murky tint over the tank, and runs the water change: a fade to black and back, a
/// notice, and a bonus of the points restored.
/// </summary>
public sealed class WaterManager : Component
{
    /// <summary>From a change to quality 0: seven days, one point per 6048 s.</summary>
    public const double DeathSpanSeconds = 604800;

    /// <summary>A new game dates its last change this far back, so the water starts at 50.</summary>
    public const double StartOffsetSeconds = 302400;
    public const int INIT_WATER_QUALITY = 50;

    /// <summary>Quality 50 and quality 15 (85 % of the span), for the reminders.</summary>
    public const double HalfQualitySeconds = 302400;
    public const double NearDeathSeconds = 514080;

    /// <summary>The cover's colour at quality 0 (87/255, 150/255, 0, 187/255); it scales down to clear at 100.</summary>
    public static readonly Color FoulTint = new(0.34117648f, 0.5882353f, 0f, 0.73333335f);

    /// <summary>The change's fades: to black, to a bright aqua flash, then clear.</summary>
    public static readonly Color FadeBlack = new(0, 0, 0, 1);
    public static readonly Color FadeFlash = new(0.9f, 1, 1, 1);
    public static readonly Color FadeClear = new(0.9f, 1, 1, 0);

    public const string lastWaterChangeDateSaveKey = "lastWaterChangeDate";

    public Text? waterText;
    public Image? watarColorCoverImage;
    public Template? modalDialogPrefab;
    public GameObject? attentionImageObj;

    /// <summary>A meter beside the number (its fill follows the quality), so the water reads at a glance.</summary>
    public Image? waterMeterImage;
    public CameraFade? cameraFade;
    public AppManager? appManager;

    public const float UPDATE_INTERVAL_SEC = 10.0f;
    public float updateIntervalCount;

    public static WaterManager Instance => ClassInstance<WaterManager>.Get();

    protected override void Awake() => ClassInstance<WaterManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<WaterManager>.Unregister(this);

    protected override void Start() => appManager = AppManager.Instance;

    private static StringMasterManager Strings => StringMasterManager.Instance;

    private DateTime Now => GameObject.Engine.Clock.Now;

    /// <summary>
    /// The date of the last change. A missing date starts the water at 50; so does a damaged one (the store puts
    /// the "never" date in its place, which would read as foul water and cost a pet for a broken entry).
    /// </summary>
    private DateTime LastChangeDate()
    {
        if (!SaveWrapper.HasKey(lastWaterChangeDateSaveKey)) SetInitWaterQuality();
        var date = SaveWrapper.GetDate(lastWaterChangeDateSaveKey, false);
        if (date != DateTime.MinValue) return date;
        SetInitWaterQuality();
        return SaveWrapper.GetDate(lastWaterChangeDateSaveKey, false);
    }

    // a clock set back before the change reads as the moment of the change (clean water), never as fresher water
    private double SecondsSinceChange() => Math.Max((Now - LastChangeDate()).TotalSeconds, 0);

    private int _getWaterQuality() => QualityAfter(SecondsSinceChange());

    /// <summary>The quality this long after a change, 0 to 100 (a moment before the change reads as the change).</summary>
    public static int QualityAfter(double seconds) => Math.Max(100 - (int)(Math.Max(seconds, 0) / DeathSpanSeconds * 100), 0);

    public int GetWaterQuality() => _getWaterQuality();

    public bool isAlive() => _getWaterQuality() > 0;

    /// <summary>The date of the last change, for the care forecast.</summary>
    public DateTime GetLastChangeDate() => LastChangeDate();

    public void SetInitWaterQuality()
    {
        SaveWrapper.SetDate(lastWaterChangeDateSaveKey, Now - TimeSpan.FromSeconds(StartOffsetSeconds));
        updateWaterColor();
    }

    public double getHalfWaterQualitySeconds() => HalfQualitySeconds - SecondsSinceChange();

    public double getNearDeathWaterQualitySeconds() => NearDeathSeconds - SecondsSinceChange();

    public void updateWaterColor() => _updateWaterColor();

    private void _updateWaterColor()
    {
        var q = _getWaterQuality();
        if (waterText is not null) waterText.Value = q.ToString(CultureInfo.InvariantCulture) + "%";
        if (waterMeterImage is not null) waterMeterImage.FillAmount = q / 100f;
        var a = 1f - q / 100f;
        if (watarColorCoverImage is not null)
            watarColorCoverImage.Color = new Color(FoulTint.R * a, FoulTint.G * a, FoulTint.B * a, FoulTint.A * a);
        attentionImageObj?.SetActive(q != 100);
    }

    protected override void Update(float dt)
    {
        updateIntervalCount += dt;
        if (updateIntervalCount > UPDATE_INTERVAL_SEC && AppManager.Instance.state != AppManager.STATE.CANT_UPDATE_WAITING)
        {
            updateIntervalCount = 0f;
            _updateWaterColor();
        }
    }

    /// <summary>Changes the water; the main buttons wait until its notice is closed.</summary>
    public void ChangeWater()
    {
        AppManager.Instance.state = AppManager.STATE.WAITING;
        StartCoroutine(ChangeSequence());
    }

    private IEnumerator ChangeSequence()
    {
        var recoverNum = 100 - _getWaterQuality();
        if (BgmManager.Instance.IsCanPlayBgm()) AudioManager.Instance.PlaySe("shine3", 1f, 1f);
        cameraFade?.StartFade(FadeBlack, 0.5f);
        yield return Wait.Seconds(0.5f);
        // with the clock behind the last change the water is already clean, and the change keeps its later date
        var last = LastChangeDate();
        SaveWrapper.SetDate(lastWaterChangeDateSaveKey, Now > last ? Now : last);
        updateWaterColor();
        cameraFade?.StartFade(FadeFlash, 0.5f);
        yield return Wait.Seconds(0.4f);
        cameraFade?.StartFade(FadeClear, 2f);
        yield return Wait.Seconds(1f);
        if (modalDialogPrefab is null) { Log.Error("[WaterManager] no notice template"); AfterNotice(recoverNum); yield break; }
        var notice = EngineObject.Instantiate(modalDialogPrefab).GetComponent<ModalDialog>();
        notice?.Show("" + Strings.Get("DIALOG_WATER_TITLE") + "\n" + Strings.Get("DIALOG_WATER_BODY"), () => AfterNotice(recoverNum));
    }

    private void AfterNotice(int recoverNum)
    {
        AppManager.Instance.state = AppManager.STATE.NORMAL;
        AdManager.Instance.ShowInst(1, 0);
        if (recoverNum <= 0) return;
        Invoke(() => RewardDialog.CreateInstance().Show(recoverNum, Strings.Get("UI_DIALOG_WATER_BONUS"), () =>
        {
            GameMoney.Add(recoverNum);
            if (!AppManager.Instance.ShowReviewDialog()) AppManager.Instance.ShowShopTuto();
        }), BonusDelay);
    }

    /// <summary>Between the notice closing and the bonus opening.</summary>
    public const float BonusDelay = 0.3f;
}

/// <summary>
/// A full-screen layer of one colour over everything of the game, reaching past every screen edge, transparent at
/// rest. A fade moves its colour by a fixed step per second and ends when the alpha reaches the target's.
/// </summary>
public sealed class CameraFade : Component
{
    public Color currentColor = Color.Clear;
    public Color targetColor = Color.Clear;
    public Color stepColor = Color.Clear;

    private ScreenFill? _fill;

    protected override void Awake()
    {
        _fill = GetComponent<ScreenFill>() ?? GameObject.AddComponent<ScreenFill>();
        _fill.Color = currentColor;
    }

    public void StartFade(Color color, float duration)
    {
        if (duration <= 0f)
        {
            currentColor = color;
            targetColor = color;
            stepColor = Color.Clear;
            Show();
            return;
        }
        targetColor = color;
        stepColor = new Color((targetColor.R - currentColor.R) / duration, (targetColor.G - currentColor.G) / duration,
            (targetColor.B - currentColor.B) / duration, (targetColor.A - currentColor.A) / duration);
    }

    protected override void Update(float dt)
    {
        if (currentColor != targetColor)
        {
            // only the alpha decides the end, so a fade between two opaque colours runs on until the next one starts
            if (MathF.Abs(currentColor.A - targetColor.A) < MathF.Abs(stepColor.A) * dt)
            {
                currentColor = targetColor;
                stepColor = Color.Clear;
            }
            else
            {
                currentColor = new Color(currentColor.R + stepColor.R * dt, currentColor.G + stepColor.G * dt,
                    currentColor.B + stepColor.B * dt, currentColor.A + stepColor.A * dt);
            }
        }
        Show();
    }

    private void Show()
    {
        if (_fill is null) return;
        _fill.Color = currentColor;
    }
}
