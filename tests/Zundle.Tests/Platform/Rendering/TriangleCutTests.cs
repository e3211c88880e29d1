using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform.Rendering;

/// <summary>
/// Triangles cut to rectangles on the way, against the same triangles drawn with the rectangle as the clip: the
/// pixels, their colours (changing across a triangle, or fading) and what the triangles leave outside must be the same.
/// </summary>
public class TriangleCutTests
{
    private const int Size = 64;

    [Fact]
    public void A_triangle_cut_to_a_rectangle_draws_the_pixels_the_clip_would_leave()
    {
        var random = new Random(7);
        Vector2 Corner() => new(random.Next(-20, Size + 20) + (float)random.NextDouble(), random.Next(-20, Size + 20) + (float)random.NextDouble());
        Color Paint() => new((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
        var rects = new[] { new PixelRect(10, 12, 30, 20), new PixelRect(0, 0, Size, Size), new PixelRect(40, 40, 5, 9), new PixelRect(-5, 20, 30, 60) };
        for (var n = 0; n < 200; n++)
        {
            // colours that change across a triangle at one alpha, and one colour that fades: what the interface draws
            var one = Paint();
            Color Paint3() => n % 2 == 0 ? Paint() with { A = one.A } : one with { A = (float)random.NextDouble() };
            var v = new[] { new DrawVertex(Corner(), Vector2.Zero, Paint3()), new DrawVertex(Corner(), Vector2.Zero, Paint3()), new DrawVertex(Corner(), Vector2.Zero, Paint3()) };
            var r = rects[n % rects.Length];
            var clipped = new SoftwareDrawContext(Size, Size);
            clipped.Clear(new Color(0.2f, 0.3f, 0.4f));
            clipped.SetClip(r);
            clipped.DrawTriangles(null, v);
            var cut = new SoftwareDrawContext(Size, Size);
            cut.Clear(new Color(0.2f, 0.3f, 0.4f));
            var into = new DrawVertex[3 * TriangleCut.MostTriangles];
            var written = TriangleCut.Cut(v[0], v[1], v[2], r, into);
            cut.DrawTriangles(null, into.AsSpan(0, written));
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    Color p = clipped.Pixel(x, y), q = cut.Pixel(x, y);
                    var off = MathF.Max(MathF.Max(MathF.Abs(p.R - q.R), MathF.Abs(p.G - q.G)), MathF.Abs(p.B - q.B));
                    Assert.True(off < 1e-4f, $"triangle {n} ({string.Join(" ", v.Select(d => $"{d.Position}:{d.Color}"))}) cut to {r} into {written / 3}: pixel ({x}, {y}) is {q} cut, {p} clipped; "
                        + string.Join(" ", into.Take(written).Select(d => $"{d.Position}:{d.Color.A:0.00}")));
                }
        }
    }
}
