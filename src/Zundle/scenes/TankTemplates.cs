/*
 * Registers, under fixed path strings, the builders that make the colony's objects in code.
 * Registering builds nothing: each lambda defers its builder until the engine's template registry
 * calls it, so Register has to run before a path is first requested. The pet, pellet and name
 * label are assembled by the private methods here, while the two panels are delegated to their own
 * classes.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The templates of the colony: the pet, a food pellet, a name label, and the species panel and the rename box
/// (each built by its panel).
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

    public static void Register(Engine engine)
    {
        var t = engine.Templates;
        t.Register(PlayerPath, _ => BuildPlayer());
        t.Register(FoodPath, _ => BuildFood());
        t.Register(PlayerSelectPanelPath, _ => PlayerSelectPanel.Build());
        // The parent is passed on, unlike for the pet and the pellet, because the label is created
        // directly beneath it.
        t.Register(PlayerNameContainerPath, parent => BuildNameLabel(parent));
        t.Register(PlayerNameContainer.NameInputPanelPath, NameInputPanel.Build);
    }

    private static StringMasterManager Strings => StringMasterManager.Instance;

    private static GameObject BuildPlayer()
    {
        var go = new GameObject("Player");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = PetArt.SkeletonPath;
        skeleton.Scale = PetScale;
        // The skeleton reference is set in the initializer, so Player already holds it when it is
        // added to the object.
        go.AddComponent(new Player { skeletonAnimation = skeleton });
        return go;
    }

    private static GameObject BuildFood()
    {
        var go = new GameObject("food");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Engine.Current.Resources.Load<Sprite>("Tank/pellet");
        // Both axes take the same value, which makes the pellet's width and height 0.16 world
        // units.
        sprite.Size = new Vector2(PelletSize, PelletSize);
        go.AddComponent<Food>();
        return go;
    }

    // ---- names ------------------------------------------------------------------------------------------

    private static readonly Vector2 NameLabelSize = new(220, 58);

    private static GameObject BuildNameLabel(Transform? parent)
    {
        var label = Ui.CreateObject("PlayerName", parent!, NameLabelSize, Vector2.Zero);
        var container = label.AddComponent<PlayerNameContainer>();
        var pill = label.AddComponent<Image>();
        pill.Color = UiStyle.Cream.WithAlpha(0.92f);
        // Half the height, 58 / 2 = 29, rounds the short ends into full semicircles.
        pill.CornerRadius = NameLabelSize.Y / 2;
        var button = label.AddComponent<Button>();
        button.OnClick.AddListener(container.OnNameChangeButtonClick);
        // The text box is the label less one Gap at each side and 8 in height, so 58 - 8 = 50
        // high.
        container.nameText = UiStyle.Label("Name", label.Transform, "", UiStyle.LabelSize, NameLabelSize - new Vector2(UiStyle.Gap * 2, 8), Vector2.Zero, bold: true);
        container.nameText.Wrap = false;
        return label;
    }
}
