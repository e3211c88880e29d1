/*
 * Stands in for real drawing so that tests can inspect a frame. RecordingDrawContext appends an Op
 * to one list per call, in call order, together with the clip in force at that moment.
 * FakeTextService lays text out with fixed-width characters, which makes positions computable by
 * hand, and draws by passing its lines to RecordText on that context.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Hosting;

namespace Zundle.Tests.Support;

/// <summary>A draw context that keeps every call, so a test can read what a frame drew and in which order.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public enum OpKind { Clear, Clip, Triangles, Text }

    /// <summary>
    /// Area is filled for Clear and Clip, Texture and the full vertex list for Triangles, and Text
    /// for text, where the single vertex marks the top left corner. ActiveClip is null when no clip
    /// was set.
    /// </summary>
    public sealed record Op(OpKind Kind, Color Color, PixelRect? Area, ITexture? Texture, DrawVertex[] Vertices, string? Text, PixelRect? ActiveClip)
    {
        /// <summary>Axis-aligned pixel bounds of the vertices.</summary>
        public (Vector2 Min, Vector2 Max) Bounds
        {
            // Without vertices the loop does not run and Min stays above Max, so ask for bounds on
            // draw operations that have vertices.
            get
            {
                var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
                foreach (var v in Vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
                return (min, max);
            }
        }
    }

    private PixelRect? _clip;

    public RecordingDrawContext(int width, int height) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }
    public IGraphicsDevice Device { get; } = new HeadlessGraphicsDevice();
    public List<Op> Ops { get; } = new();

    public IEnumerable<Op> Draws => Ops.Where(o => o.Kind is OpKind.Triangles or OpKind.Text);

    public void Clear(Color color, PixelRect? area = null) => Ops.Add(new Op(OpKind.Clear, color, area, null, Array.Empty<DrawVertex>(), null, _clip));

    public void SetClip(PixelRect? rect)
    {
        // Stored first and then recorded, so later calls carry this clip; null lifts it.
        _clip = rect;
        Ops.Add(new Op(OpKind.Clip, default, rect, null, Array.Empty<DrawVertex>(), null, rect));
    }

    /// <summary>
    /// The span is valid only during the call, so the vertices are copied. The operation takes its
    /// colour from the first vertex, which means a mesh of mixed colours is found by that one
    /// alone.
    /// </summary>
    public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices) =>
        Ops.Add(new Op(OpKind.Triangles, vertices.Length > 0 ? vertices[0].Color : default, null, texture, vertices.ToArray(), null, _clip));

    internal void RecordText(string text, Vector2 topLeft, Color color) =>
        Ops.Add(new Op(OpKind.Text, color, null, null, new[] { new DrawVertex(topLeft, Vector2.Zero, color) }, text, _clip));

    /// <summary>Indexes of the draw calls with this colour (ignoring alpha), in order.</summary>
    public int IndexOfColor(Color c) => Ops.FindIndex(o => o.Kind == OpKind.Triangles && Near(o.Color, c));

    /// <summary>
    /// The tolerance of 0.01 per channel absorbs rounding to 8 bits, where one step is about 0.004.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    /// <summary>
    /// Null when no triangles match; text in the same colour is not considered.
    /// </summary>
    public Op? FirstWithColor(Color c) => Ops.FirstOrDefault(o => o.Kind == OpKind.Triangles && Near(o.Color, c));
}

/// <summary>
/// A text service with fixed-width characters (half the size wide, one size high per line), breaking at
/// spaces and inside words longer than the width; it records what it draws into a recording context.
/// </summary>
public sealed class FakeTextService : ITextService
{
    public string CurrentLanguage { get; set; } = "en";
    /// <summary>
    /// Goes up on each Layout call, so a test can tell whether a layout was reused or made again.
    /// </summary>
    public int LayoutCalls { get; private set; }

    public static float CharWidth(float size) => size * 0.5f;

    /// <summary>
    /// Breaks greedily. At size 20 a character is 10 wide, so a width of 50 takes five: "ab
    /// abcdefg" becomes "ab", "abcde" and "fg". A width of zero or less turns wrapping off and
    /// leaves just the line feeds.
    /// </summary>
    public TextLayout Layout(string text, TextStyle style, float maxWidth, TextAlign align = TextAlign.Left)
    {
        LayoutCalls++;
        var cw = CharWidth(style.Size);
        var lh = style.Size * style.LineSpacing;
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (maxWidth <= 0) { lines.Add(para); continue; }
            // The small addition keeps a width that fits exactly from losing a character to float
            // rounding. At least one character is allowed, otherwise the splitting loop below
            // would never shorten the word.
            var maxChars = Math.Max(1, (int)MathF.Floor(maxWidth / cw + 1e-3f));
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var w = word;
                var candidate = current.Length == 0 ? w : current + " " + w;
                if (candidate.Length <= maxChars) { current = candidate; continue; }
                if (current.Length > 0) lines.Add(current);
                while (w.Length > maxChars) { lines.Add(w[..maxChars]); w = w[maxChars..]; }
                current = w;
            }
            // Adds the rest of the paragraph even when it is empty, so a blank line, or an empty
            // text, still takes one line of height.
            lines.Add(current);
        }
        var widest = lines.Count == 0 ? 0 : lines.Max(l => l.Length) * cw;
        var box = MathF.Max(maxWidth, widest);
        var result = new List<TextLine>();
        for (var i = 0; i < lines.Count; i++)
        {
            var w = lines[i].Length * cw;
            var x = align switch { TextAlign.Center => (box - w) / 2, TextAlign.Right => box - w, _ => 0 };
            result.Add(new TextLine(lines[i], x, i * lh, w));
        }
        return new TextLayout(style, result, new Vector2(widest, lines.Count * lh), lh);
    }

    public void Draw(IDrawContext context, TextLayout layout, Matrix3x2 toPixels, Color color)
    {
        // Any other kind of context is silently skipped, since there is nothing to record into.
        if (context is not RecordingDrawContext rec) return;
        foreach (var line in layout.Lines)
            rec.RecordText(line.Text, Vector2.Transform(new Vector2(line.X, line.Y), toPixels), color);
    }
}
