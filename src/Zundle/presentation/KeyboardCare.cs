using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// Care from the keyboard: a key for each of the main buttons players use most, Escape for the top window and
/// Ctrl+Q to quit. The button keys report to the dispatcher like a press, so they count only in the normal state;
/// while a text input has the keyboard only Ctrl+Q acts (a name being typed is not a command, but the window's
/// close button works then too).
/// </summary>
public sealed class KeyboardCare : Component
{
    /// <summary>A key, what it is called on the key cap, the dispatcher's button name (none for Escape and Ctrl+Q) and its caption.</summary>
    public readonly record struct Binding(Key Key, string Cap, string? ButtonName, string CaptionKey);

    /// <summary>The keys in the order the options menu lists them.</summary>
    public static readonly Binding[] Bindings =
    {
        new(Key.F, "F", "food", "UI_KEY_FEED"),
        new(Key.W, "W", "water", "UI_KEY_WATER"),
        new(Key.M, "M", "menu", "UI_KEY_MENU"),
        new(Key.B, "B", "bgm", "UI_KEY_MUSIC"),
        new(Key.S, "S", "sound", "UI_KEY_SOUND"),
        new(Key.P, "P", "picture", "UI_KEY_PICTURE"),
        new(Key.Escape, "Esc", null, "UI_KEY_CLOSE"),
        new(Key.Quit, "Ctrl+Q", null, "UI_KEY_QUIT"),
    };

    public ButtonManager? buttonManager;

    protected override void Update(float dt)
    {
        var engine = GameObject.Engine;
        var keys = engine.Input.Keys;
        if (keys.Count == 0) return;
        var typing = engine.GetSystem<PointerRouter>()?.Focused is not null;
        foreach (var key in keys)
            if (!typing || key == Key.Quit) OnKey(key);
    }

    private void OnKey(Key key)
    {
        if (key == Key.Escape) { CloseTop(); return; }
        // the same way out as the window's close button
        if (key == Key.Quit) { GameObject.Engine.Quit(); return; }
        foreach (var b in Bindings)
            if (b.Key == key && b.ButtonName is { } name) Dispatcher?.OnButtonInput(name);
    }

    private ButtonManager? Dispatcher => buttonManager ??= FindObjectOfType<ButtonManager>();

    /// <summary>
    /// Closes what is on top: the newest dialog by its last button (Cancel, or its only button), else the water
    /// change's notice once it can be closed, else the rename box, else the topmost open window (the options menu
    /// by its close button, any other as its own close button does), else the name labels. The species panel stays:
    /// a tank needs its pet.
    /// </summary>
    public void CloseTop()
    {
        var dialog = FindObjectsOfType<DefaultDialog>().Where(d => !d.IsDestroyed)
            .OrderBy(d => d.GetComponent<Canvas>()?.SortingOrder ?? 0).LastOrDefault();
        if (dialog is not null)
        {
            // the reward dialog keeps its buttons in its template: its plain one closes it
            var n = dialog.buttonObjList.Count;
            dialog.OnButtonClick(n > 0 ? n : RewardDialog.PLAIN_BUTTON_NO);
            return;
        }
        var notice = FindObjectsOfType<ModalDialog>().FirstOrDefault(m => m.closeButton.ActiveInHierarchy);
        if (notice is not null) { notice.OnCloseButtonClick(); return; }
        if (FindObjectOfType<NameInputPanel>() is { } rename) { rename.OnButtonClick("cancel"); return; }
        var window = FindObjectsOfType<MenuPanel>().Where(p => p.IsOpen).OrderBy(p => p.GameObject.GetComponentInParent<Canvas>()?.SortingOrder ?? 0)
            .LastOrDefault();
        if (window is not null)
        {
            if (Dispatcher is { } menu && window.GameObject == menu.menuPanel) menu.OnButtonInput("menu_close");
            else window.OnCloseButtonClick();
            return;
        }
        var roster = PlayerManager.Instance;
        if (roster.playerNameCanvasObj is { ActiveSelf: true }) roster.HideNameCanvas();
    }
}
