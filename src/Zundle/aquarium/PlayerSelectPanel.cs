using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>
/// The species panel: a title over one card per species (its pet alive in a burrow above its name), three on the
/// upper row and two below. A choice is confirmed before the pet is taken; Cancel leaves the panel open, and so do
/// Escape and Back: a tank needs its pet.
/// </summary>
public sealed class PlayerSelectPanel : Panel
{
    /// <summary>A species card: its preview above its name.</summary>
    private static readonly Vector2 SpeciesCell = new(196, 250);
    private const float SpeciesPreviewHeight = 190f;
    private const float SpeciesTitleHeight = 120f;

    /// <summary>The card is a little wider than a dialog, for three species side by side.</summary>
    private const float PanelWidth = UiStyle.DialogWidth + 60;

    /// <summary>How many species the upper row holds.</summary>
    private const int UpperRow = 3;

    /// <summary>A pet's height from its anchor when it stretches up, and how much of a preview it may fill.</summary>
    private const float PetHeight = 2.3f;
    private const float PreviewFill = 0.85f;

    /// <summary>Where a preview's burrow sits in its box: centred, a little above the bottom.</summary>
    private static readonly Vector2 PreviewOrigin = new(0.5f, 0.12f);

    private Text _titleText = null!;
    private Platform.Tween.TweenScale _popIn = null!;
    private Action<PlayerManager.PLAYER_TYPE>? _callback;

    /// <summary>The title as shown.</summary>
    public string Title => _titleText.Value;

    public override bool ClosesOnBack => false;

    protected override bool DestroyOnClose => true;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
    }

    /// <summary>Opens the panel under <paramref name="title"/>; <paramref name="callback"/> receives the species taken.</summary>
    public void Show(string title, Action<PlayerManager.PLAYER_TYPE>? callback)
    {
        _titleText.Value = title;
        _callback = callback;
        Open();
    }

    protected override void OnOpen() => _popIn.PlayForward();

    /// <summary>A species button was pressed (with its species' name): ask, then take it; Cancel leaves the panel open.</summary>
    public void OnSelectButtonClick(string typeName)
    {
        // only a species' own name: a parse would also take "2", "NUPPO_ZEBU" or "nuppo_dreb, nuppo_blac"
        if (!TryGetType(typeName, out var type))
        {
            Log.Error("[PlayerSelectPanel] no species \"" + typeName + "\"");
            return;
        }
        Dialog.ShowSelectDialog(StringMasterManager.Instance.Get("SELECT_PANEL_CONFIRM"), ok =>
        {
            if (!ok || !IsOpen) return;
            _callback?.Invoke(type);
            Close();
        });
    }

    private static bool TryGetType(string typeName, out PlayerManager.PLAYER_TYPE type)
    {
        foreach (var t in Enum.GetValues<PlayerManager.PLAYER_TYPE>())
            if (t.ToString() == typeName) { type = t; return true; }
        type = default;
        return false;
    }

    // ---- the tree ----------------------------------------------------------------------------------------

    /// <summary>The panel's template: a card of rows (the title band, then the species rows) over a dimmed tank.</summary>
    public static GameObject Build()
    {
        var canvas = Ui.CreateCanvas("PlayerSelectPanel", UiStyle.Layer.Panels);
        UiStyle.Backdrop(canvas.Transform);
        var card = UiStyle.StackCard("Card", canvas.Transform, PanelWidth, Vector2.Zero, sidePadding: UiStyle.Gap, spacing: UiStyle.Gap);
        var panel = canvas.GameObject.AddComponent<PlayerSelectPanel>();
        var band = Ui.CreatePanel("TitleBand", card.Transform, new Vector2(PanelWidth, SpeciesTitleHeight), Vector2.Zero, UiStyle.Shell, UiStyle.CardRadius);
        band.RaycastTarget = false;
        panel._titleText = UiStyle.Label("Title", band.Transform, "", UiStyle.HeadingSize, Vector2.Zero, Vector2.Zero, bold: true);
        panel._titleText.GameObject.Rect().Stretch(UiStyle.Padding, UiStyle.Gap / 2, UiStyle.Padding, UiStyle.Gap / 2);

        var types = Enum.GetValues<PlayerManager.PLAYER_TYPE>();
        var rows = new[] { types[..UpperRow], types[UpperRow..] };
        for (var r = 0; r < rows.Length; r++)
        {
            var row = UiStyle.Row("Row" + (r + 1), card.Transform, SpeciesCell.Y);
            foreach (var type in rows[r]) SpeciesButton(row.Transform, type, panel);
        }
        panel._popIn = UiStyle.PopInReady(UiStyle.CardRoot(card.GetComponent<Image>()!));
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    // a species card: the living preview over the species' name, stacked from the top
    private static void SpeciesButton(Transform row, PlayerManager.PLAYER_TYPE type, PlayerSelectPanel panel)
    {
        var name = type.ToString();
        var button = Ui.CreateButton(name, row, SpeciesCell, Vector2.Zero, "", UiStyle.Foam, UiStyle.CardRadius);
        button.GetComponentInChildren<Text>()!.GameObject.SetActive(false);
        button.OnClick.AddListener(() => panel.OnSelectButtonClick(name));
        var stack = button.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.UpperCenter;

        PetArt.CreatePreview("Preview", button.Transform, name, new Vector2(SpeciesCell.X, SpeciesPreviewHeight), Vector2.Zero,
            SpeciesPreviewHeight * PreviewFill / PetHeight, PreviewOrigin);
        UiStyle.Label("Name", button.Transform, StringMasterManager.Instance.Get("SPECIES_" + name.ToUpperInvariant()), UiStyle.LabelSize,
            new Vector2(SpeciesCell.X - UiStyle.Gap, SpeciesCell.Y - SpeciesPreviewHeight), Vector2.Zero, bold: true);
    }
}
