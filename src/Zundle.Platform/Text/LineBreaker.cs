namespace Zundle.Platform.Text;

/// <summary>
/// Breaks text into lines for a width: Chinese and Japanese text between any two characters, other text
/// (Korean too, which is set in words) at spaces (a word longer than the line by characters), always at "\n", "\r\n" and "\r". Closing punctuation never starts
/// a line and opening brackets never end one.
/// </summary>
public static class LineBreaker
{
    private const string Closing = "、。，．！？）」』】〕》〉!?.,:;)]}’”｝］：；";
    private const string Opening = "（「『【〔《〈([{‘“〘〖｛［";

    /// <summary>A line: where it starts in the text and how many UTF-16 units it has (trailing spaces dropped).</summary>
    public readonly record struct Span(int Start, int Length);

    /// <summary>
    /// The lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/> (0 or less: only at
    /// line breaks). <paramref name="advance"/> gives the width of a code point.
    /// </summary>
    public static List<Span> Break(string text, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<Span>();
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n' && text[i] != '\r') continue;
            BreakParagraph(text, start, i, maxWidth, advance, lines);
            if (i < text.Length && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        return lines;
    }

    /// <summary>True for characters that may be broken between on their own (ideographs, kana, hangul, fullwidth forms, CJK punctuation).</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF           // hangul jamo
            or >= 0x2E80 and <= 0x2FDF          // radicals
            or >= 0x3000 and <= 0x33FF          // CJK punctuation, kana, compatibility
            or >= 0x3400 and <= 0x4DBF          // extension A
            or >= 0x4E00 and <= 0x9FFF          // unified ideographs
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7FF          // hangul syllables
            or >= 0xF900 and <= 0xFAFF          // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF          // fullwidth and halfwidth forms
            or >= 0x20000 and <= 0x3FFFF;       // supplementary ideographs

    /// <summary>Hangul, which Korean sets in space-separated words: a line breaks at the spaces, not between syllables.</summary>
    public static bool IsHangul(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF;

    private static bool BreaksBetweenCharacters(int cp) => IsCjk(cp) && !IsHangul(cp);

    public static bool IsClosing(int cp) => cp <= 0xFFFF && Closing.Contains((char)cp);
    public static bool IsOpening(int cp) => cp <= 0xFFFF && Opening.Contains((char)cp);

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static void BreakParagraph(string text, int from, int to, float maxWidth, Func<int, float> advance, List<Span> lines)
    {
        if (maxWidth <= 0 || from == to)
        {
            lines.Add(new Span(from, to - from));
            return;
        }

        var lineStart = from;
        var firstLine = lines.Count;
        var width = 0f;          // width of text[lineStart..i)
        var lastBreak = -1;      // a position where the next line may start
        var i = from;
        while (i < to)
        {
            var cp = CodePointAt(text, i, out var units);
            if (i > lineStart && CanBreakBefore(text, lineStart, i, cp))
            {
                lastBreak = i;
            }

            var w = advance(cp);
            if (!IsSpace(cp) && width + w > maxWidth && i > lineStart)
            {
                int next;
                if (lastBreak > lineStart) next = lastBreak;
                else next = CharacterBreak(text, lineStart, i, to);
                AddLine(text, lineStart, next, lines);
                // the next line starts after the spaces at the break
                while (next < to && IsSpace(text[next])) next++;
                lineStart = next;
                i = next;
                width = 0;
                lastBreak = -1;
                continue;
            }
            width += w;
            i += units;
        }
        if (lineStart < to || lines.Count == firstLine) AddLine(text, lineStart, to, lines);
    }

    // A word that does not fit breaks before the character that overflows, but not in front of closing
    // punctuation: then the characters before it go down with it; a line of nothing but such characters overflows.
    private static int CharacterBreak(string text, int lineStart, int overflow, int to)
    {
        var p = overflow;
        while (p > lineStart + 1 && (IsClosing(CodePointAt(text, p, out _)) || IsOpening(CodePointBefore(text, p)))) p = PreviousIndex(text, p);
        if (p > lineStart + 1 || !IsClosing(CodePointAt(text, p, out _))) return p;
        // nothing can go down: let the punctuation hang on this line
        p = overflow;
        while (p < to && IsClosing(CodePointAt(text, p, out var u))) p += u;
        return p;
    }

    private static bool CanBreakBefore(string text, int lineStart, int i, int cp)
    {
        var prev = CodePointBefore(text, i);
        if (IsClosing(cp) || IsOpening(prev)) return false;
        if (IsSpace(cp)) return false; // spaces stay on the line they follow
        if (IsSpace(prev)) return true;
        return BreaksBetweenCharacters(cp) || BreaksBetweenCharacters(prev);
    }

    private static void AddLine(string text, int start, int end, List<Span> lines)
    {
        while (end > start && IsSpace(text[end - 1])) end--;
        lines.Add(new Span(start, end - start));
    }

    internal static int CodePointAt(string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        units = 1;
        return s[i];
    }

    private static int CodePointBefore(string s, int i) =>
        i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? char.ConvertToUtf32(s[i - 2], s[i - 1]) : s[i - 1];

    private static int PreviousIndex(string s, int i) => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;
}
