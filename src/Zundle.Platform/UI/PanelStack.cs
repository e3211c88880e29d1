namespace Zundle.Platform.UI;

/// <summary>
/// A window over the scene: a dialog, a menu, a card. It is opened and closed through the <see cref="PanelStack"/>,
/// which gives it its drawing order (each newly opened panel over every one before it), closes it on Escape or
/// Back when it is on top, and tells the scene whether any panel is open. A subclass builds its own parts, keeps
/// them private and plays its own opening and closing; what others need of it is a method or an event.
/// </summary>
public abstract class Panel : Component
{
    private Canvas? _canvas;
    private Coroutine? _closing;

    /// <summary>On the stack and not on its way out.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Closing, and still drawn until its closing has played.</summary>
    public bool IsClosing => _closing is { IsRunning: true };

    /// <summary>The order it draws at while open; set by the stack when it opens.</summary>
    public int SortingOrder => _canvas?.SortingOrder ?? 0;

    /// <summary>Whether Escape or Back closes it when it is on top (a question that must be answered says no).</summary>
    public virtual bool ClosesOnBack => true;

    /// <summary>Whether the scene's main controls wait while it is open (a passing notice may let them act).</summary>
    public virtual bool BlocksMainControls => true;

    /// <summary>Whether a closed panel is destroyed (a one-off dialog) or only hidden, to be opened again.</summary>
    protected virtual bool DestroyOnClose => false;

    /// <summary>Runs once the panel has closed (hidden or destroyed), after its closing has played.</summary>
    public event Action? Closed;

    /// <summary>Shows the panel on top of every open one. Opening a panel that is closing keeps it.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (_closing is not null) { _closing.Stop(); _closing = null; }
        GameObject.SetActive(true);
        _canvas ??= GetComponent<Canvas>() ?? AddComponent<Canvas>();
        TakesPresses(true);
        IsOpen = true;
        PanelStack.Of(GameObject.Engine).Push(this, _canvas);
        OnOpen();
    }

    /// <summary>
    /// Takes the panel off the stack at once (it no longer blocks the scene nor takes Back, and presses pass through
    /// it) and lets it play its closing; then it is hidden or destroyed and <see cref="Closed"/> runs. A second call while closing does nothing.
    /// </summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        PanelStack.Of(GameObject.Engine).Remove(this);
        // on its way out it lets presses through to what it uncovers
        TakesPresses(false);
        var seconds = OnClose();
        if (seconds <= 0f) { Finish(); return; }
        _closing = Invoke(Finish, seconds);
    }

    /// <summary>Escape or Back reached this panel on top of the stack. By default it closes, unless it refuses Back.</summary>
    protected internal virtual void OnBack()
    {
        if (ClosesOnBack) Close();
    }

    /// <summary>Plays the opening (a pop-in, a fade); called each time the panel opens.</summary>
    protected virtual void OnOpen() { }

    /// <summary>Plays the closing and returns how long it takes (0: gone at once).</summary>
    protected virtual float OnClose() => 0f;

    private void TakesPresses(bool takes)
    {
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.BlocksRaycasts = takes;
        group.Interactable = takes;
    }

    private void Finish()
    {
        _closing = null;
        GameObject.Engine.GetSystem<PanelStack>()?.Gone(this);
        if (DestroyOnClose) Destroy(GameObject);
        else GameObject.SetActive(false);
        Closed?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        // destroyed without closing (its scene went, or while it closed): it leaves the stack all the same
        var stack = GameObject.Engine.GetSystem<PanelStack>();
        stack?.Gone(this);
        if (!IsOpen) return;
        IsOpen = false;
        stack?.Remove(this);
    }
}

/// <summary>
/// The open panels of a running game, bottom to top. Each panel that opens draws above all that are still drawn
/// (open or playing their closing), one <see cref="OrderStep"/> over the highest of them, or at <see cref="FirstOrder"/>
/// when none is; so a newer panel is always on top, and the orders stay within the room the game keeps for panels
/// however many open in a run. Escape and Back go to the top panel only, once per press; and the scene asks
/// <see cref="BlocksMainControls"/> before its main controls act.
/// </summary>
public sealed class PanelStack : IFrameSystem
{
    private readonly List<Panel> _open = new();
    // the panels still drawn: open, or closed and playing their closing
    private readonly List<(Panel Panel, Canvas Canvas)> _shown = new();

    /// <summary>The drawing order of the first panel; the game sets it above its own screens' canvases.</summary>
    public int FirstOrder { get; set; } = 100;

    /// <summary>How far apart the orders of panels opened one after another are (room for a panel's own layers).</summary>
    public int OrderStep { get; set; } = 10;

    /// <summary>The open panels, bottom to top.</summary>
    public IReadOnlyList<Panel> Open => _open;

    /// <summary>The panel on top, or none.</summary>
    public Panel? Top => _open.Count > 0 ? _open[^1] : null;

    /// <summary>True while an open panel keeps the scene's main controls waiting.</summary>
    public bool BlocksMainControls => _open.Exists(p => p.BlocksMainControls);

    /// <summary>Escape or Back that found no open panel (the scene may close something of its own).</summary>
    public event Action? BackWithNoPanel;

    /// <summary>Runs whenever a panel opens or leaves the stack.</summary>
    public event Action? Changed;

    /// <summary>The stack of <paramref name="engine"/>, made on first use.</summary>
    public static PanelStack Of(Engine engine)
    {
        if (engine.GetSystem<PanelStack>() is { } stack) return stack;
        stack = new PanelStack();
        engine.AddSystem(stack);
        return stack;
    }

    /// <summary>The top panel of type <typeparamref name="T"/>, if one is open.</summary>
    public T? TopOf<T>() where T : Panel => _open.OfType<T>().LastOrDefault();

    internal void Push(Panel panel, Canvas canvas)
    {
        _open.Remove(panel);
        _open.Add(panel);
        _shown.RemoveAll(s => s.Panel == panel);
        var order = FirstOrder - OrderStep;
        foreach (var (_, c) in _shown) order = Math.Max(order, c.SortingOrder);
        canvas.SortingOrder = order + OrderStep;
        _shown.Add((panel, canvas));
        Changed?.Invoke();
    }

    // the panel has closed (or was destroyed): its order is free again
    internal void Gone(Panel panel) => _shown.RemoveAll(s => s.Panel == panel);

    internal void Remove(Panel panel)
    {
        if (_open.Remove(panel)) Changed?.Invoke();
    }

    /// <summary>What Escape and Back do: the top panel hears it (and closes, unless it says otherwise); none, the scene does.</summary>
    public void Back()
    {
        if (Top is { } top) top.OnBack();
        else BackWithNoPanel?.Invoke();
    }

    void IFrameSystem.BeforeUpdate(Engine engine, float dt)
    {
        foreach (var key in engine.Input.Keys)
            if (key == Key.Escape) Back();
    }
}
