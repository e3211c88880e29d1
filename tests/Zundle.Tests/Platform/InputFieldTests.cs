using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class InputFieldTests
{
    private static (TestEngine T, InputField Field, List<string> Changes) Setup(int limit = 0)
    {
        var t = new TestEngine(screen: (750, 1000));
        var canvas = Ui.CreateCanvas("c");
        var field = Ui.CreateInputField("code", canvas.Transform, new Vector2(400, 60), Vector2.Zero, limit, "type here");
        Ui.CreateButton("ok", canvas.Transform, new Vector2(200, 80), new Vector2(0, -200), "OK");
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        return (t, field, changes);
    }

    [Fact]
    public void Typing_needs_focus_by_click_and_a_press_elsewhere_ends_it()
    {
        var (t, field, changes) = Setup();
        using var _ = t;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        t.TypeText("lost");
        Assert.Equal("", field.Value);

        t.ClickAt(new Vector2(375, 500));
        Assert.True(field.IsFocused);
        t.TypeText("ab");
        t.TypeText("日本"); // an input method's committed text arrives as typed text
        Assert.Equal("ab日本", field.Value);
        Assert.Equal(new[] { "ab", "ab日本" }, changes);
        Assert.Equal("ab日本", field.TextComponent!.Value);

        t.Click("ok");
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab日本" }, ended);
        t.TypeText("x");
        Assert.Equal("ab日本", field.Value);
    }

    /// <summary>An SDL text-input event as the window's event queue holds it: type, time stamp, window, UTF-8 text.</summary>
    private static byte[] SdlTextEvent(string text, uint type = Zundle.Platform.Hosting.SdlTextInput.TextInputType)
    {
        var bytes = new byte[56];
        BitConverter.GetBytes(type).CopyTo(bytes, 0);
        BitConverter.GetBytes(1234u).CopyTo(bytes, 4);
        BitConverter.GetBytes(1u).CopyTo(bytes, 8);
        System.Text.Encoding.UTF8.GetBytes(text).CopyTo(bytes, Zundle.Platform.Hosting.SdlTextInput.TextOffset);
        return bytes;
    }

    [Fact]
    public void Every_character_the_window_delivers_reaches_the_field_whole()
    {
        var (t, field, _) = Setup(limit: 12);
        using var _ = t;
        field.ActivateInputField();
        // a key with its accent, a dead key's result, an input method's commit, and characters beyond U+FFFF
        foreach (var typed in new[] { "Zo", "ë", "é", "ゆい", "𠀋", "🐟" })
            t.TypeText(Zundle.Platform.Hosting.SdlTextInput.Decode(SdlTextEvent(typed))!);
        Assert.Equal("Zoëéゆい𠀋🐟", field.Value);
        Assert.Null(Zundle.Platform.Hosting.SdlTextInput.Decode(SdlTextEvent("x", type: 0x300))); // a key event carries no text

        // the caret and the deletes step over a two-unit character, and the limit never keeps half of one
        t.Engine.Input.PushKey(Key.Left);
        t.Step();
        t.TypeText("!");
        Assert.Equal("Zoëéゆい𠀋!🐟", field.Value);
        t.TypeText("\b\b");
        Assert.Equal("Zoëéゆい🐟", field.Value);
        t.TypeText("abc𠀋"); // room for four units: "abc" fits, the two-unit ideograph does not
        Assert.Equal("Zoëéゆいabc🐟", field.Value);
    }

    [Fact]
    public void Limit_caps_typing_pasting_and_setting()
    {
        var (t, field, changes) = Setup(limit: 5);
        using var _ = t;
        field.ActivateInputField();
        t.TypeText("abc");
        t.TypeText("defgh"); // pasted text arrives in one piece and is cut at the limit
        Assert.Equal("abcde", field.Value);
        t.TypeText("z");
        Assert.Equal(new[] { "abc", "abcde" }, changes); // a keystroke that changes nothing reports nothing
        field.Value = "0123456789";
        Assert.Equal("01234", field.Value);
        t.TypeText("\b\b");
        Assert.Equal("012", field.Value);
        Assert.Equal(new[] { "abc", "abcde", "01234", "012" }, changes);
    }

    [Theory]
    [InlineData("ab\rc", "ab\nc")]
    [InlineData("ab\r\n", "ab\n")]   // return sent as CR LF is one line break
    [InlineData("a\bb\r", "b\n")]
    [InlineData("a\u0001b", "ab")]   // other control characters are dropped
    public void Return_becomes_a_line_break_and_backspace_deletes(string typed, string expected)
    {
        var (t, field, _) = Setup();
        using var __ = t;
        field.ActivateInputField();
        t.TypeText(typed);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void An_owner_can_strip_the_line_break_from_its_change_handler_and_drop_focus()
    {
        var (t, field, changes) = Setup(limit: 32);
        using var _ = t;
        // as the transfer-code box does: a return ends the typing and leaves the code on one line
        field.OnValueChanged.AddListener(v =>
        {
            if (!v.Contains('\n') && !v.Contains('\r')) return;
            field.Value = v.Replace("\r", "").Replace("\n", "");
            field.GameObject.SetActive(false);
        });
        field.ActivateInputField();
        t.TypeText("CODE42\r\n");
        Assert.Equal("CODE42", field.Value);
        Assert.Equal(new[] { "CODE42\n", "CODE42" }, changes);
        Assert.False(field.IsFocused);
        field.GameObject.SetActive(true);
        t.TypeText("x");
        Assert.Equal("CODE42", field.Value);
    }

    [Fact]
    public void Focused_field_draws_a_blinking_caret_after_the_text()
    {
        var (t, field, _) = Setup();
        using var __ = t;
        t.Engine.SetService<ITextService>(new FakeTextService());
        field.ActivateInputField();
        t.TypeText("abcd");
        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        var caret = ctx.FirstWithColor(field.CaretColor);
        Assert.NotNull(caret);
        // text starts 12 units inside the 400-wide field (x 175); four 15-unit characters
        Assert.Equal(175 + 12 + 60, caret!.Bounds.Min.X, 0.5f);
        t.RunFor(0.6);
        var later = new RecordingDrawContext(750, 1000);
        t.Engine.Render(later);
        Assert.Null(later.FirstWithColor(field.CaretColor));
    }
}
