namespace Zundle.Platform.UI;

/// <summary>Base of the controls that take presses; a control is interactable only when every group above allows it.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; UpdateTint(); }
    }

    /// <summary>The element tinted by the control's state; by default the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a press on this control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when the control would act on a press now.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        UpdateTint();
    }

    protected void SetPressed(bool pressed)
    {
        IsPressed = pressed && IsInteractable();
        UpdateTint();
    }

    protected void UpdateTint()
    {
        var g = TargetGraphic ?? (GameObject is null ? null : GetComponent<Graphic>());
        if (g is null) return;
        g.StateTint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

/// <summary>A push button; it is known by its object's name.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Raised when the button is clicked while interactable.</summary>
    public UiEvent OnClick { get; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetPressed(true);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => SetPressed(false);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    protected internal override void OnDisable() => SetPressed(false);

    /// <summary>Acts as a click would (for keyboard shortcuts and tools); nothing when not interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
