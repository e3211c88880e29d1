using System.Numerics;
using System.Text;

namespace Zundle.Platform.UI;

/// <summary>
/// A one-line text input. A click gives it the keyboard (a press anywhere else takes it away); it then
/// takes the frame's typed text, which carries an input method's committed text and pasted text as well.
/// Return is kept in the text as a line break ("\n") for the owner to act on; backspace removes the
/// character before the caret. <see cref="CharacterLimit"/> caps the length (0: no cap).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ICanvasDrawable
{
    private string _value = "";
    private bool _focused;
    private double _focusTime;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 or less for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Raised with the new text whenever it changes (typing, or setting <see cref="Value"/>).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when the input loses the keyboard.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Index in the text before which typed text goes.</summary>
    public int CaretPosition { get; private set; }

    public bool IsFocused => _focused && IsActiveAndEnabled;

    /// <summary>The text; setting it keeps the limit and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value ?? "", notify: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetValue(value ?? "", notify: false);

    private void SetValue(string value, bool notify)
    {
        value = Limit(value);
        var changed = value != _value;
        _value = value;
        CaretPosition = Math.Min(CaretPosition, _value.Length);
        if (_focused && changed) CaretPosition = _value.Length;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        var cut = CharacterLimit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--; // never keep half a character
        return s[..cut];
    }

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<Text>(true);
        Refresh();
    }

    /// <summary>Gives this input the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!_focused)
        {
            _focused = true;
            CaretPosition = _value.Length;
        }
        _focusTime = GameObject.Engine.Time.TimeSinceStart;
        GameObject.Engine.GetSystem<PointerRouter>()?.SetFocus(this);
    }

    /// <summary>Takes the keyboard away; raises <see cref="OnEndEdit"/> when it had it.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        var router = GameObject.Engine.GetSystem<PointerRouter>();
        if (router?.Focused == this) router.SetFocus(null);
        OnEndEdit.Invoke(_value);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => ActivateInputField();

    protected internal override void OnDisable() => DeactivateInputField();

    protected internal override void Update(float dt)
    {
        if (!IsFocused) return;
        var input = GameObject.Engine.Input;
        var typed = input.TypedText;
        var keys = input.Keys;
        if (typed.Length == 0 && keys.Count == 0) return;
        var sb = new StringBuilder(_value);
        var caret = Math.Min(CaretPosition, sb.Length);
        var prev = '\0';
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            switch (ch)
            {
                case '\r':
                    Insert("\n");
                    break;
                case '\n':
                    if (prev != '\r') Insert("\n");
                    break;
                case '\b':
                    Backspace();
                    break;
                case '\u007f':
                    if (caret < sb.Length) sb.Remove(caret, PairAt(caret) ? 2 : 1);
                    break;
                default:
                    // a character beyond U+FFFF (an emoji, a rare ideograph) is two units: it goes in whole or not at all
                    if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) Insert(typed.Substring(i++, 2));
                    else if (!char.IsControl(ch)) Insert(ch.ToString());
                    break;
            }
            prev = ch;
        }
        foreach (var key in keys)
        {
            switch (key)
            {
                // The window sends these as characters too; a host that sends only the key still works.
                case Key.Backspace when !typed.Contains('\b'):
                    Backspace();
                    break;
                case Key.Enter when !typed.Contains('\r') && !typed.Contains('\n'):
                    Insert("\n");
                    break;
                case Key.Delete when !typed.Contains('\u007f'):
                    if (caret < sb.Length) sb.Remove(caret, PairAt(caret) ? 2 : 1);
                    break;
                case Key.Left: caret = Math.Max(0, caret - (caret >= 2 && PairAt(caret - 2) ? 2 : 1)); break;
                case Key.Right: caret = Math.Min(sb.Length, caret + (PairAt(caret) ? 2 : 1)); break;
                case Key.Home: caret = 0; break;
                case Key.End: caret = sb.Length; break;
            }
        }
        var next = sb.ToString();
        var changed = next != _value;
        _value = next;
        CaretPosition = caret;
        _focusTime = GameObject.Engine.Time.TimeSinceStart; // the caret shows steadily while typing
        if (!changed) return;
        Refresh();
        OnValueChanged.Invoke(_value);

        void Insert(string s)
        {
            if (CharacterLimit > 0)
            {
                var room = CharacterLimit - sb.Length;
                if (room <= 0) return;
                if (s.Length > room) s = s[..(char.IsHighSurrogate(s[room - 1]) ? room - 1 : room)];
            }
            sb.Insert(caret, s);
            caret += s.Length;
        }

        // a character beyond U+FFFF starts at index i
        bool PairAt(int i) => i + 1 < sb.Length && char.IsHighSurrogate(sb[i]) && char.IsLowSurrogate(sb[i + 1]);

        void Backspace()
        {
            if (caret <= 0) return;
            var n = caret >= 2 && char.IsLowSurrogate(sb[caret - 1]) && char.IsHighSurrogate(sb[caret - 2]) ? 2 : 1;
            sb.Remove(caret - n, n);
            caret -= n;
        }
    }

    private void Refresh()
    {
        if (TextComponent is not null) TextComponent.Value = _value;
        if (Placeholder is not null) Placeholder.Enabled = _value.Length == 0;
    }

    void ICanvasDrawable.DrawOnCanvas(in CanvasDrawArgs args)
    {
        if (!IsFocused || TextComponent is not { IsActiveAndEnabled: true, RectTransform: { } textRt } text) return;
        // blink: half a second on, half off, starting on
        if ((args.Time - _focusTime) % 1.0 >= 0.5) return;
        var m = args.ToPixels;
        var chain = Matrix3x2.Identity;
        for (Transform? t = textRt; t is not null && t != Transform; t = t.Parent) chain *= t.LocalMatrix;
        m = chain * m;
        var scale = DrawHelpers.AxisScale(m).Y;
        if (scale <= 0) return;
        var rect = textRt.Rect;
        var lineHeight = text.FontSize * text.LineSpacing;
        var lineIndex = 0;
        var lineStart = 0;
        for (var i = 0; i < CaretPosition && i < _value.Length; i++)
            if (_value[i] == '\n') { lineIndex++; lineStart = i + 1; }
        var prefix = _value[lineStart..Math.Min(CaretPosition, _value.Length)];
        var lineEnd = _value.IndexOf('\n', lineStart);
        var line = lineEnd < 0 ? _value[lineStart..] : _value[lineStart..lineEnd];
        float prefixWidth = 0, lineWidth = 0, blockHeight = lineHeight * (_value.Count(c => c == '\n') + 1);
        if (args.Text is { } svc)
        {
            var style = new TextStyle(text.FontSize, text.FontId, text.Language, text.LineSpacing);
            prefixWidth = prefix.Length == 0 ? 0 : svc.Layout(prefix, style, 0).Size.X;
            lineWidth = line.Length == 0 ? 0 : svc.Layout(line, style, 0).Size.X;
        }
        var align = text.HorizontalAlign switch { TextAlign.Left => 0f, TextAlign.Center => 0.5f, _ => 1f };
        var x = rect.X + (rect.Width - lineWidth) * align + prefixWidth;
        var top = rect.YMax - (rect.Height - blockHeight) * text.VerticalFactor - lineIndex * lineHeight;
        var caret = new Rect(x, top - lineHeight, CaretWidth, lineHeight);
        DrawHelpers.FillRect(args.Context, caret, m, CaretColor.WithAlpha(CaretColor.A * args.Alpha));
    }
}
