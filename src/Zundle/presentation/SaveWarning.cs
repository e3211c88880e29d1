using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Storage;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// A small banner over everything while the save keeps the player's changes in memory because the disk refuses
/// them (full, made read-only); it goes as soon as the store has written them. The frames never stop for it and it
/// takes no presses, so the tank can be played on meanwhile. One object for the whole run, placed by the set-up.
/// </summary>
public sealed class SaveWarning : Component
{
    /// <summary>
    /// The banner's text, in the player's language.
    /// </summary>
    internal static string MessageText => StringMasterManager.Instance.Get("UI_SAVE_WARNING");

    private Text? _label;

    private GameObject? _banner;

    /// <summary>Places the one warning object of the run; it outlives every scene.</summary>
    public static SaveWarning Place() =>
        FindObjectOfType<SaveWarning>() ?? new GameObject(nameof(SaveWarning)).AddComponent<SaveWarning>();

    /// <summary>True while the banner is shown.</summary>
    public bool Showing => _banner is { ActiveSelf: true };

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update(float dt)
    {
        var failing = GameObject.Engine.TryGetService<ISaveStatus>()?.WritesFailing ?? false;
        if (failing == Showing) return;
        if (!failing) { _banner!.SetActive(false); return; }
        _banner ??= Build();
        _label!.Value = MessageText; // the language may have changed since it was last shown
        _banner.SetActive(true);
    }

    private GameObject Build()
    {
        var canvas = Ui.CreateCanvas("SaveWarningCanvas", UiStyle.Layer.Warning, Transform);
        var size = new Vector2(UiStyle.DialogWidth, UiStyle.ButtonHeight);
        var face = UiStyle.Card("SaveWarningBanner", canvas.Transform, size, Vector2.Zero, UiStyle.Alert, UiStyle.SmallRadius);
        // Along the top edge, clear of the status bar's numbers by the usual padding.
        var rect = face.Transform.Parent!.GameObject.Rect();
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -UiStyle.Padding);
        _label = UiStyle.Label("SaveWarningText", face.Transform, MessageText, UiStyle.CaptionSize,
            size - new Vector2(UiStyle.Padding, UiStyle.Gap), Vector2.Zero, UiStyle.OnWater, bold: true);
        foreach (var g in canvas.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        return canvas.GameObject;
    }
}
