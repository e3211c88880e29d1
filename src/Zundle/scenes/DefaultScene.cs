using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// Builds the main scene "default": the tank, its managers (each on its own object, named after its class) and the
/// screen over it: the murky tint, the stage (status bar, main buttons and options menu, see <see cref="StageUi"/>),
/// the name-label layer and the fade.
/// </summary>
public static class DefaultScene
{
    /// <summary>The close button of the name-label layer.</summary>
    public const string NameCloseButton = "name_close";

    /// <summary>The main screen's button that shows the pets' names.</summary>
    public const string NameButton = "name";

    /// <summary>The name layer's title: one heading line with room for its descenders.</summary>
    private const float NameTitleHeight = 70f;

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

        var dispatcherObj = new GameObject("ButtonManager");
        var dispatcher = dispatcherObj.AddComponent<ButtonManager>();
        dispatcherObj.AddComponent<KeyboardCare>();
        var stage = StageUi.Build(dispatcher);

        // the name labels stand over the pets; the title and the close button keep to the window's edges
        var names = Ui.CreateCanvas("PlayerNameCanvas", UiStyle.Layer.Names);
        var nameEdges = StageUi.WindowEdges(names.Transform);
        var hint = UiStyle.WaterLabel("Title", nameEdges, "", UiStyle.HeadingSize,
            new Vector2(Canvas.ReferenceWidth - 2 * UiStyle.Padding, NameTitleHeight), Vector2.Zero);
        TextStringReplacer.Attach(hint, "UI_NAME_LIST_TITLE");
        StageUi.PinEdge(hint.GameObject, top: true, UiStyle.Padding);
        var close = UiStyle.Button(NameCloseButton, nameEdges, "", UiStyle.Mist);
        TextStringReplacer.Attach(close.GetComponentInChildren<Text>()!, "BUTTON_CLOSE");
        StageUi.PinEdge(close.GameObject, top: false, UiStyle.Padding);
        close.GameObject.AddComponent(new BannerRoom { Inset = UiStyle.Padding });
        names.GameObject.SetActive(false);

        var fade = Ui.CreateCanvas("CameraFade", UiStyle.Layer.CameraFade).GameObject.AddComponent<CameraFade>();

        new GameObject("BgmManager").AddComponent<BgmManager>();
        new GameObject("ConfigManager").AddComponent<ConfigManager>();
        new GameObject("EnvironmentManager").AddComponent<EnvironmentManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("GrowManager").AddComponent(new GrowManager { dayText = stage.DayText });
        new GameObject("WaterManager").AddComponent(new WaterManager
        {
            waterText = stage.WaterText,
            waterMeterImage = stage.WaterMeter,
            attentionImageObj = stage.WaterAttention,
            watarColorCoverImage = cover,
            modalDialogPrefab = templates.Find(DialogTemplates.ModalDialogPath),
            cameraFade = fade,
        });
        new GameObject("FoodManager").AddComponent(new FoodManager
        {
            foodPrefab = templates.Find(TankTemplates.FoodPath),
            foodText = stage.FoodText,
            foodMeterImage = stage.FoodMeter,
            attentionImageObj = stage.FoodAttention,
        });
        var roster = new GameObject("PlayerManager").AddComponent(new PlayerManager
        {
            playerPrefab = templates.Find(TankTemplates.PlayerPath),
            playerSelectPanelPrefab = templates.Find(TankTemplates.PlayerSelectPanelPath),
            playerCountText = stage.PlayerCountText,
            playerNameCanvasObj = names.GameObject,
            playerNameContainerPrefab = templates.Find(TankTemplates.PlayerNameContainerPath),
            stageUICanvasObj = stage.Stage.GameObject,
        });
        close.OnClick.AddListener(roster.HideNameCanvas);
        new GameObject("ShopManager").AddComponent(new ShopManager
        {
            shopMenuPanel = ShopPanel.Build(),
            attentionImageObj = ShopManager.CreateBadge(stage.Buttons.Transform.FindDeep("shop")!),
        });
        new GameObject("VideoRouletteManager").AddComponent(new VideoRouletteManager { videoRewardRouletteCanvasPrefab = VideoRewardRouletteCanvas.Template });
        new GameObject("LoginBonusManager").AddComponent<LoginBonusManager>();
        new GameObject("DataTransferManager").AddComponent<DataTransferManager>();
        new GameObject("AppManager").AddComponent(new AppManager { buttons = stage.Buttons, texts = stage.Texts });
        AdScene.Place(stage.Texts.Transform);
        // the developer's tools over the tank, in a development build only
        DebugPanel.Place(dispatcher);

        // a tap on the open tank shows or hides the interface
        engine.TryGetService<FreeAreaInput>()?.Subscribe(dispatcher, dispatcher.OnUserScreenTap);
    }
}
