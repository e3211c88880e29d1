using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>Keeps the moment the tank was first opened; the day count runs from it.</summary>
public sealed class TimeManager : Component
{
    public const string firstSaveDateSaveKey = "firstSaveDate";

    // the first launch stamps the date at once, before the first pet is even chosen
    protected override void Start() => getFirstSaveDate();

    public DateTime getFirstSaveDate()
    {
        if (!SaveWrapper.HasKey(firstSaveDateSaveKey)) SaveWrapper.SetDateNow(firstSaveDateSaveKey);
        return SaveWrapper.GetDate(firstSaveDateSaveKey, true);
    }

    /// <summary>Seconds since the first launch; a clock set before it reads as the first launch itself (day 1).</summary>
    public double getPassedSecFromFirstSaveDate() => Math.Max((GameObject.Engine.Clock.Now - getFirstSaveDate()).TotalSeconds, 0);
}

/// <summary>
/// The day number since the first launch: 24-hour spans from that moment, not calendar days, day 1 first. The
/// label is set when asked (after a launch, a return and a language change), not at the day boundary.
/// </summary>
public sealed class GrowManager : Component
{
    public const double SecondsPerDay = 86400;

    public Text? dayText;
    public AppManager? appManager;
    public TimeManager? timeManager;

    protected override void Start()
    {
        appManager = AppManager.Instance;
        timeManager = FindObjectOfType<TimeManager>();
        StringMasterManager.Instance.LanguageChanged += updateDayText;
        // a first launch waits on the species panel before any launch check asks: the bar still reads day 1
        updateDayText();
    }

    protected override void OnDestroy()
    {
        if (ClassInstance<StringMasterManager>.Current is { } strings) strings.LanguageChanged -= updateDayText;
    }

    private TimeManager Clock => timeManager ??= FindObjectOfType<TimeManager>() ?? new GameObject("TimeManager").AddComponent<TimeManager>();

    /// <summary>The day number: 1 on the first day, and never less.</summary>
    public int getDay() => (int)(Clock.getPassedSecFromFirstSaveDate() / SecondsPerDay) + 1;

    public void updateDayText()
    {
        if (dayText is not null) dayText.Value = StringMasterManager.Instance.Get("UI_DAY", new[] { getDay().ToString(CultureInfo.InvariantCulture) });
    }
}
