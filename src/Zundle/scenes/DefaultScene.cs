using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle;

/// <summary>
/// Builds the main scene "default": the tank, its managers (each on its own object, named after its class) and the
/// screen over it: the murky tint, the stage (status texts and main buttons), the name-label layer and the fade.
/// </summary>
public static class DefaultScene
{
    /// <summary>The close button of the name-label layer.</summary>
    public const string NameCloseButton = "name_close";

    /// <summary>The main screen's button that shows the pets' names.</summary>
    public const string NameButton = "name";

    private static readonly Vector2 CountPill = new(150, 64);

    public static void Build(Scene scene)
    {
        TankScenery.Build();
        var engine = Engine.Current;
        var templates = engine.Templates;

        var tint = Ui.CreateCanvas("WaterTintCanvas", UiStyle.Layer.WaterTint);
        var cover = Ui.CreateObject("WaterColorCover", tint.Transform).AddComponent<Image>();
        cover.GameObject.Rect().Stretch();
        cover.Color = Color.Clear;
        cover.RaycastTarget = false;

        var stage = Ui.CreateCanvas("StageUICanvas", UiStyle.Layer.Stage);
        var texts = Ui.CreateObject("Texts", stage.Transform);
        texts.Rect().Stretch();
        var buttons = Ui.CreateObject("Buttons", stage.Transform);
        buttons.Rect().Stretch();

        var countPill = Ui.CreatePanel("PlayerCount", texts.Transform, CountPill, Vector2.Zero, UiStyle.Cream.WithAlpha(0.9f), CountPill.Y / 2);
        Corner(countPill.GameObject, new Vector2(0, 1), new Vector2(UiStyle.Padding + CountPill.X / 2, -UiStyle.Padding - CountPill.Y / 2));
        var countText = UiStyle.Label("Text", countPill.Transform, "0", UiStyle.BodySize, CountPill - new Vector2(UiStyle.Gap * 2, 0), Vector2.Zero, bold: true);

        var names = Ui.CreateCanvas("PlayerNameCanvas", UiStyle.Layer.Names);
        var hint = UiStyle.WaterLabel("Title", names.Transform, "", UiStyle.HeadingSize,
            new Vector2(Canvas.ReferenceWidth - 2 * UiStyle.Padding, 70), Vector2.Zero);
        TextStringReplacer.Attach(hint, "UI_NAME_LIST_TITLE");
        Corner(hint.GameObject, new Vector2(0.5f, 1), new Vector2(0, -UiStyle.Padding - 35));
        var close = UiStyle.Button(NameCloseButton, names.Transform, "", UiStyle.Mist);
        TextStringReplacer.Attach(close.GetComponentInChildren<Text>()!, "BUTTON_CLOSE");
        Corner(close.GameObject, new Vector2(0.5f, 0), new Vector2(0, UiStyle.Padding + UiStyle.ButtonHeight / 2));
        names.GameObject.SetActive(false);

        var fade = Ui.CreateCanvas("CameraFade", UiStyle.Layer.CameraFade).GameObject.AddComponent<CameraFade>();

        new GameObject("BgmManager").AddComponent<BgmManager>();
        new GameObject("ConfigManager").AddComponent<ConfigManager>();
        new GameObject("EnvironmentManager").AddComponent<EnvironmentManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("GrowManager").AddComponent<GrowManager>();
        new GameObject("WaterManager").AddComponent(new WaterManager
        {
            watarColorCoverImage = cover,
            modalDialogPrefab = templates.Find(DialogTemplates.ModalDialogPath),
            cameraFade = fade,
        });
        new GameObject("FoodManager").AddComponent(new FoodManager { foodPrefab = templates.Find(TankTemplates.FoodPath) });
        var roster = new GameObject("PlayerManager").AddComponent(new PlayerManager
        {
            playerPrefab = templates.Find(TankTemplates.PlayerPath),
            playerSelectPanelPrefab = templates.Find(TankTemplates.PlayerSelectPanelPath),
            playerCountText = countText,
            playerNameCanvasObj = names.GameObject,
            playerNameContainerPrefab = templates.Find(TankTemplates.PlayerNameContainerPath),
            stageUICanvasObj = stage.GameObject,
        });
        close.OnClick.AddListener(roster.HideNameCanvas);
        var app = new GameObject("AppManager").AddComponent(new AppManager { buttons = buttons, texts = texts });

        var nameButton = UiStyle.Button(NameButton, buttons.Transform, "", UiStyle.Cream);
        TextStringReplacer.Attach(nameButton.GetComponentInChildren<Text>()!, "BUTTON_NAME");
        Corner(nameButton.GameObject, new Vector2(0, 0), new Vector2(UiStyle.Padding + UiStyle.ButtonWidth / 2, UiStyle.Padding + UiStyle.ButtonHeight / 2));
        nameButton.OnClick.AddListener(() => { if (app.state == AppManager.STATE.NORMAL) roster.ShowNameCanvas(); });

        // a tap on the open tank shows or hides the interface
        engine.TryGetService<FreeAreaInput>()?.Subscribe(app, app.ToggleWatchMode);
    }

    // Anchors an element to a point of the canvas (0,0 bottom left to 1,1 top right) with an offset from it.
    private static void Corner(GameObject go, Vector2 anchor, Vector2 offset)
    {
        var rt = go.Rect();
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = offset;
    }
}
