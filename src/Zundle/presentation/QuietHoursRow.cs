using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The quiet-hours setting as one row of the options menu: a switch that says whether they are on, then the
/// hour they start and the hour they end, each with a button an hour earlier and one an hour later. Every press
/// is stored at once (see <see cref="QuietHours"/>); the reminders of the next departure follow it. While they
/// are off the hours stay settable and are shown in the soft ink. The labels follow the language.
/// </summary>
public sealed class QuietHoursRow : Component
{
    public const string SwitchButton = "quiet_hours";
    public const string StartEarlierButton = "quiet_hours_start_earlier";
    public const string StartLaterButton = "quiet_hours_start_later";
    public const string EndEarlierButton = "quiet_hours_end_earlier";
    public const string EndLaterButton = "quiet_hours_end_later";

    private const float SwitchWidth = 220f;
    // the step buttons are round: as wide as the row is tall
    private const float StepWidth = UiStyle.SmallButtonHeight;
    private const float HourWidth = 84f;
    private const float DashWidth = 24f;
    private const float Spacing = 8f;
    private const string Earlier = "−";
    private const string Later = "+";
    private const string Dash = "–";

    /// <summary>The row's size: the switch and the two hours with their buttons, side by side.</summary>
    public static Vector2 RowSize => new(SwitchWidth + 2 * (2 * StepWidth + HourWidth) + DashWidth + 6 * Spacing, UiStyle.SmallButtonHeight);

    private Image _switch = null!;
    private Text _switchLabel = null!;
    private Text _startLabel = null!;
    private Text _endLabel = null!;

    private static StringMasterManager Strings => StringMasterManager.Instance;

    /// <summary>Builds the row under <paramref name="parent"/>, centred on <paramref name="position"/>; in a stacked card it takes <see cref="RowSize"/>.</summary>
    public static QuietHoursRow Build(Transform parent, Vector2 position)
    {
        var go = Ui.CreateObject("QuietHours", parent, RowSize, position);
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Spacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var row = go.AddComponent<QuietHoursRow>();

        var toggle = Pill(SwitchButton, go.Transform, "", SwitchWidth, UiStyle.Unchosen);
        row._switch = toggle.GetComponent<Image>()!;
        row._switchLabel = FromCode(toggle.GetComponentInChildren<Text>()!);
        toggle.OnClick.AddListener(() => row.Change(h => h with { Enabled = !h.Enabled }));

        row._startLabel = Hour(row, go.Transform, StartEarlierButton, StartLaterButton, "Start", (h, steps) => h.WithStartStepped(steps));
        var dash = UiStyle.Label("Dash", go.Transform, Dash, UiStyle.LabelSize, new Vector2(DashWidth, UiStyle.SmallButtonHeight), Vector2.Zero, bold: true);
        FromCode(dash);
        row._endLabel = Hour(row, go.Transform, EndEarlierButton, EndLaterButton, "End", (h, steps) => h.WithEndStepped(steps));

        row.Show(QuietHours.Load());
        return row;
    }

    protected override void Start() => Strings.LanguageChanged += OnLanguageChanged;

    protected override void OnDestroy()
    {
        if (ClassInstance<StringMasterManager>.Current is { } strings) strings.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged() => Show(QuietHours.Load());

    private void Change(Func<QuietHours, QuietHours> change)
    {
        var hours = change(QuietHours.Load());
        hours.Save();
        Show(hours);
    }

    private void Show(QuietHours hours)
    {
        _switchLabel.Value = Strings.Get(hours.Enabled ? "UI_QUIET_HOURS_ON" : "UI_QUIET_HOURS_OFF");
        // on: the chosen colours, as the chosen language is shown
        _switch.Color = hours.Enabled ? UiStyle.Chosen : UiStyle.Unchosen;
        _switchLabel.Color = hours.Enabled ? UiStyle.Unchosen : UiStyle.Chosen;
        var hourInk = hours.Enabled ? UiStyle.Ink : UiStyle.SoftInk;
        _startLabel.Value = Strings.Get("UI_QUIET_HOURS_TIME", hours.StartHour);
        _endLabel.Value = Strings.Get("UI_QUIET_HOURS_TIME", hours.EndHour);
        _startLabel.Color = hourInk;
        _endLabel.Color = hourInk;
    }

    // an hour between its two buttons; returns the hour's label
    private static Text Hour(QuietHoursRow row, Transform parent, string earlierName, string laterName, string name,
        Func<QuietHours, int, QuietHours> step)
    {
        var earlier = Pill(earlierName, parent, Earlier, StepWidth, UiStyle.Mist);
        earlier.OnClick.AddListener(() => row.Change(h => step(h, -1)));
        var label = UiStyle.Label(name, parent, "", UiStyle.LabelSize, new Vector2(HourWidth, UiStyle.SmallButtonHeight), Vector2.Zero, bold: true);
        label.Wrap = false;
        FromCode(label);
        var later = Pill(laterName, parent, Later, StepWidth, UiStyle.Mist);
        later.OnClick.AddListener(() => row.Change(h => step(h, 1)));
        return label;
    }

    private static Button Pill(string name, Transform parent, string label, float width, Color fill)
    {
        var button = UiStyle.Button(name, parent, label, fill, new Vector2(width, UiStyle.SmallButtonHeight), fontSize: UiStyle.LabelSize);
        FromCode(button.GetComponentInChildren<Text>()!);
        return button;
    }

    // a label whose text is written from code: only its font follows the language
    private static Text FromCode(Text label)
    {
        TextStringReplacer.Attach(label, "");
        return label;
    }
}
