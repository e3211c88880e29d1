namespace Zundle.Scenes;

/// <summary>
/// The dialogs' templates, each built by its dialog (a canvas of its own with a dimmed backdrop that keeps presses
/// off the tank and a cream card as tall as its rows), and the marks and labels they share with the screen.
/// </summary>
public static class DialogTemplates
{
    /// <summary>The water change's notice; its opener keeps it as its template.</summary>
    public const string ModalDialogPath = "Prefab/ModalDialog";

    public const string CoinMark = "Dialog/coin";
    public const string PlayMark = "Dialog/play";

    /// <summary>The string key of the video button's label (the points doubled for a video).</summary>
    public const string BUTTON_VIDEO_DOUBLE = "BUTTON_VIDEO_DOUBLE";

    public static void Register(Platform.Engine engine)
    {
        engine.Templates.Register(DefaultDialog.prefabPath, DefaultDialog.Build);
        engine.Templates.Register(RewardDialog.prefabPath, RewardDialog.Build);
        engine.Templates.Register(ModalDialogPath, ModalDialog.Build);
        engine.Templates.Register(ServerNoticeDialog.prefabPath, ServerNoticeDialog.Build);
        engine.Templates.Register(DataTransferCodeInputPanel.prefabPath, DataTransferCodeInputPanel.Build);
        engine.Templates.Register(DataTransferRestorePanel.prefabPath, DataTransferRestorePanel.Build);
    }
}
