using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// Care from the keyboard: a key for each of the main buttons players use most, and Ctrl+Q to quit. The button
/// keys report to the dispatcher like the bar's presses, so they count only in the normal state and while no panel
/// keeps the main controls waiting; while a text input has the keyboard only Ctrl+Q acts (a name being typed is
/// not a command, but the window's close button works then too). Escape is the panel stack's: it closes the top
/// panel, and with none open it hides the name labels.
/// </summary>
public sealed class KeyboardCare : Component
{
    /// <summary>A key, what it is called on the key cap, the dispatcher's button name (none for Escape and Ctrl+Q) and its caption.</summary>
    public readonly record struct Binding(Key Key, string Cap, string? ButtonName, string CaptionKey);

    /// <summary>The keys in the order the options menu lists them.</summary>
    public static readonly Binding[] Bindings =
    {
        new(Key.F, "F", ButtonManager.FOOD, "UI_KEY_FEED"),
        new(Key.W, "W", ButtonManager.WATER, "UI_KEY_WATER"),
        new(Key.M, "M", OptionsMenuPanel.MENU, "UI_KEY_MENU"),
        new(Key.B, "B", ButtonManager.BGM, "UI_KEY_MUSIC"),
        new(Key.S, "S", OptionsMenuPanel.SOUND, "UI_KEY_SOUND"),
        new(Key.P, "P", ShopManager.SHOP, "UI_KEY_SHOP"),
        new(Key.N, "N", ButtonManager.NAME, "UI_KEY_NAMES"),
        new(Key.C, "C", AppManager.PICTURE, "UI_KEY_PICTURE"),
        new(Key.Escape, "Esc", null, "UI_KEY_CLOSE"),
        new(Key.Quit, "Ctrl+Q", null, "UI_KEY_QUIT"),
    };

    private ButtonManager? _dispatcher;
    private PanelStack? _stack;

    protected override void Awake()
    {
        _stack = PanelStack.Of(GameObject.Engine);
        _stack.BackWithNoPanel += HideNames;
    }

    protected override void OnDestroy()
    {
        if (_stack is not null) _stack.BackWithNoPanel -= HideNames;
    }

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
        // the same way out as the window's close button
        if (key == Key.Quit) { GameObject.Engine.Quit(); return; }
        foreach (var b in Bindings)
            if (b.Key == key && b.ButtonName is { } name) Dispatcher?.OnButtonInput(name);
    }

    private ButtonManager? Dispatcher => _dispatcher ??= FindObjectOfType<ButtonManager>();

    // Escape with no panel open: the name labels step aside (the species panel, a panel itself, refuses Back)
    private static void HideNames()
    {
        var roster = PlayerManager.Instance;
        if (roster.playerNameCanvasObj is { ActiveSelf: true }) roster.HideNameCanvas();
    }
}
