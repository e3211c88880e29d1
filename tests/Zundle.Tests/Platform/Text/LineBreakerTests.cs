/*
 * Checks where LineBreaker ends lines, using a made-up measure so that no font is needed. Lines
 * cuts the text at the returned start and length pairs, and the table writes the expected lines
 * joined by a bar. A width of 0 turns wrapping off and leaves only the line breaks in the text.
 */
using Zundle.Platform.Text;

namespace Zundle.Tests.Platform.Text;

public class LineBreakerTests
{
    // every character one unit wide, so widths read as character counts
    private static string[] Lines(string text, float width) =>
        LineBreaker.Break(text, width, _ => 1f).Select(s => text.Substring(s.Start, s.Length)).ToArray();

    [Theory]
    [InlineData("hello world", 11, "hello world")]
    [InlineData("hello world", 8, "hello|world")]
    [InlineData("hello   world", 8, "hello|world")]
    [InlineData("a verylongwordhere b", 6, "a|verylo|ngword|here b")]
    [InlineData("abc, def", 4, "abc,|def")]
    [InlineData("abcd!", 4, "abc|d!")]
    [InlineData("日本語のテキスト", 3, "日本語|のテキ|スト")]
    [InlineData("日本語。テスト", 3, "日本|語。テ|スト")]
    [InlineData("あいう「えお」", 4, "あいう|「えお」")]
    [InlineData("あいうえ）」", 4, "あいう|え）」")]
    [InlineData("。。。。", 2, "。。。。")]
    [InlineData("Hello世界", 6, "Hello世|界")]
    [InlineData("世界Hello", 4, "世界|Hell|o")]
    [InlineData("한국어 텍스트", 4, "한국어|텍스트")]
    [InlineData("리뷰로 응원해 주세요.", 9, "리뷰로 응원해|주세요.")] // Korean wraps between words, never inside one
    [InlineData("가나다라마바", 4, "가나다라|마바")] // unless one word is longer than the line
    [InlineData("简体中文，繁體中文！", 5, "简体中文，|繁體中文！")]
    [InlineData("a\nb\r\nc\rd", 0, "a|b|c|d")]
    [InlineData("a\n\nb", 10, "a||b")]
    [InlineData("ends with space ", 0, "ends with space ")]
    [InlineData("wrapped lines drop spaces ", 8, "wrapped|lines|drop|spaces")]
    [InlineData("", 5, "")]
    public void BreaksLatinAtSpacesAndCjkAnywhereButBeforeClosingPunctuation(string text, float width, string expected)
    {
        // In "abcd!" at width 4 the mark may not start a line, so "d" moves down with it. Four
        // full stops offer no allowed break and overrun a width of 2.
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void KeepsSurrogatePairsWhole()
    {
        // Each ideograph takes two chars but is measured once, so two of them, four chars, fit a
        // width of 2. Counting chars would put one on a line.
        var text = "𠮷𠮷𠮷"; // ideographs outside the basic plane
        Assert.Equal(["𠮷𠮷", "𠮷"], Lines(text, 2));
    }
}
