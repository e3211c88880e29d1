using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The templates of the colony: the pet, a food pellet, the species panel, a name label and the rename box.
/// </summary>
public static class TankTemplates
{
    public const string PlayerPath = "Prefab/Player";
    public const string FoodPath = "Prefab/Food";
    public const string PlayerSelectPanelPath = "Prefab/PlayerSelectPanel";
    public const string PlayerNameContainerPath = "Prefab/PlayerNameContainer";

    /// <summary>World units per skeleton unit of the pet.</summary>
    public const float PetScale = 1f;

    /// <summary>A pellet's diameter, world units.</summary>
    public const float PelletSize = 0.16f;

    /// <summary>A pet's height from its anchor when it stretches up, and how much of a preview it may fill.</summary>
    private const float PetHeight = 2.3f;
    private const float PreviewFill = 0.85f;

    /// <summary>Where a preview's burrow sits in its box: centred, a little above the bottom.</summary>
    private static readonly Vector2 PreviewOrigin = new(0.5f, 0.12f);

    public static void Register(Engine engine)
    {
        var t = engine.Templates;
        t.Register(PlayerPath, _ => BuildPlayer());
        t.Register(FoodPath, _ => BuildFood());
        t.Register(PlayerSelectPanelPath, _ => BuildPlayerSelectPanel());
        t.Register(PlayerNameContainerPath, parent => BuildNameLabel(parent));
        t.Register(PlayerNameContainer.NameInputPanelPath, parent => BuildNameInputPanel(parent));
    }

    private static StringMasterManager Strings => StringMasterManager.Instance;

    private static GameObject BuildPlayer()
    {
        var go = new GameObject("Player");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = PetArt.SkeletonPath;
        skeleton.Scale = PetScale;
        go.AddComponent(new Player { skeletonAnimation = skeleton });
        return go;
    }

    private static GameObject BuildFood()
    {
        var go = new GameObject("food");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Engine.Current.Resources.Load<Sprite>("Tank/pellet");
        sprite.Size = new Vector2(PelletSize, PelletSize);
        go.AddComponent<Food>();
        return go;
    }

    // ---- the species panel ------------------------------------------------------------------------------

    /// <summary>A species card: its preview above its name.</summary>
    private static readonly Vector2 SpeciesCell = new(196, 250);
    private const float SpeciesPreviewHeight = 190f;
    private const float SpeciesTitleHeight = 120f;

    /// <summary>The title band, two rows of species and the padding around them.</summary>
    private static float SpeciesPanelHeight => SpeciesTitleHeight + 2 * SpeciesCell.Y + 3 * UiStyle.Gap + 2 * UiStyle.Padding;

    private static GameObject BuildPlayerSelectPanel()
    {
        var canvas = Ui.CreateCanvas("PlayerSelectPanel", UiStyle.Layer.PlayerSelect);
        UiStyle.Backdrop(canvas.Transform);
        var card = UiStyle.Card("Card", canvas.Transform, new Vector2(UiStyle.DialogWidth + 60, SpeciesPanelHeight), Vector2.Zero);
        var panel = canvas.GameObject.AddComponent<PlayerSelectPanel>();
        var top = SpeciesPanelHeight / 2 - UiStyle.Padding;
        var band = Ui.CreatePanel("TitleBand", card.Transform, new Vector2(UiStyle.DialogWidth - 20, SpeciesTitleHeight),
            new Vector2(0, top - SpeciesTitleHeight / 2), UiStyle.Shell, UiStyle.CardRadius);
        panel.titleText = UiStyle.Label("Title", band.Transform, "", UiStyle.HeadingSize,
            new Vector2(UiStyle.DialogWidth - 60, SpeciesTitleHeight - UiStyle.Gap), Vector2.Zero, bold: true);

        // three species on the upper row, two below, each row centred
        var types = Enum.GetValues<PlayerManager.PLAYER_TYPE>();
        var rows = new[] { types[..3], types[3..] };
        var firstRowY = top - SpeciesTitleHeight - 2 * UiStyle.Gap - SpeciesCell.Y / 2;
        var rowY = new[] { firstRowY, firstRowY - SpeciesCell.Y - UiStyle.Gap };
        for (var r = 0; r < rows.Length; r++)
        {
            var row = Ui.CreateObject("Row" + (r + 1), card.Transform, new Vector2(UiStyle.DialogWidth, SpeciesCell.Y), new Vector2(0, rowY[r]));
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = UiStyle.Gap;
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            foreach (var type in rows[r]) SpeciesButton(row.Transform, type, panel);
        }
        UiStyle.PopIn(UiStyle.CardRoot(card));
        return canvas.GameObject;
    }

    private static void SpeciesButton(Transform row, PlayerManager.PLAYER_TYPE type, PlayerSelectPanel panel)
    {
        var name = type.ToString();
        var button = Ui.CreateButton(name, row, SpeciesCell, Vector2.Zero, "", UiStyle.Foam, UiStyle.CardRadius);
        button.GetComponentInChildren<Text>()!.GameObject.SetActive(false);
        button.OnClick.AddListener(() => panel.OnSelectButtonClick(name));

        PetArt.CreatePreview("Preview", button.Transform, name, new Vector2(SpeciesCell.X, SpeciesPreviewHeight),
            new Vector2(0, (SpeciesCell.Y - SpeciesPreviewHeight) / 2), SpeciesPreviewHeight * PreviewFill / PetHeight, PreviewOrigin);

        UiStyle.Label("Name", button.Transform, Strings.Get("SPECIES_" + name.ToUpperInvariant()), UiStyle.LabelSize,
            new Vector2(SpeciesCell.X - UiStyle.Gap, SpeciesCell.Y - SpeciesPreviewHeight), new Vector2(0, -SpeciesPreviewHeight / 2 + 4), bold: true);
    }

    // ---- names ------------------------------------------------------------------------------------------

    private static readonly Vector2 NameLabelSize = new(220, 58);

    private static GameObject BuildNameLabel(Transform? parent)
    {
        var label = Ui.CreateObject("PlayerName", parent!, NameLabelSize, Vector2.Zero);
        var container = label.AddComponent<PlayerNameContainer>();
        var pill = label.AddComponent<Image>();
        pill.Color = UiStyle.Cream.WithAlpha(0.92f);
        pill.CornerRadius = NameLabelSize.Y / 2;
        var button = label.AddComponent<Button>();
        button.OnClick.AddListener(container.OnNameChangeButtonClick);
        container.nameText = UiStyle.Label("Name", label.Transform, "", UiStyle.LabelSize, NameLabelSize - new Vector2(UiStyle.Gap * 2, 8), Vector2.Zero, bold: true);
        container.nameText.Wrap = false;
        return label;
    }

    private const float NameBoxHeight = 380f;

    private static GameObject BuildNameInputPanel(Transform? parent)
    {
        var root = Ui.CreateObject("NameInputPanel", parent!);
        root.Rect().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = UiStyle.Layer.Modal;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.Card("Card", root.Transform, new Vector2(UiStyle.DialogWidth, NameBoxHeight), new Vector2(0, 120));
        var panel = root.AddComponent<NameInputPanel>();
        var top = NameBoxHeight / 2 - UiStyle.Padding;
        UiStyle.Label("Title", card.Transform, Strings.Get("UI_NAME_INPUT_TITLE"), UiStyle.HeadingSize,
            new Vector2(UiStyle.DialogWidth - 2 * UiStyle.Padding, 60), new Vector2(0, top - 30), bold: true);
        var field = Ui.CreateInputField("NameInput", card.Transform, new Vector2(UiStyle.DialogWidth - 2 * UiStyle.Padding, 84), new Vector2(0, 20),
            NameInputPanel.CharacterLimit, Strings.Get("UI_NAME_INPUT_PLACEHOLDER"), UiStyle.BodySize + 4);
        field.GetComponent<Image>()!.Color = UiStyle.Foam;
        field.GetComponent<Image>()!.CornerRadius = UiStyle.SmallRadius;
        field.TextComponent!.Color = UiStyle.Ink;
        field.OnValueChanged.AddListener(panel.OnTextChange);
        panel.inputField = field;
        var buttonY = -NameBoxHeight / 2 + UiStyle.Padding + UiStyle.ButtonHeight / 2;
        var ok = UiStyle.Button("ok", card.Transform, Strings.Get("BUTTON_OK"), UiStyle.Coral, position: new Vector2(UiStyle.ButtonWidth / 2 + UiStyle.Gap, buttonY));
        ok.OnClick.AddListener(() => panel.OnButtonClick("ok"));
        var cancel = UiStyle.Button("cancel", card.Transform, Strings.Get("BUTTON_CANCEL"), UiStyle.Mist, position: new Vector2(-UiStyle.ButtonWidth / 2 - UiStyle.Gap, buttonY));
        cancel.OnClick.AddListener(() => panel.OnButtonClick("cancel"));
        UiStyle.PopIn(UiStyle.CardRoot(card));
        field.ActivateInputField();
        return root;
    }
}
