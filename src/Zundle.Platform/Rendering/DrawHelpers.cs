using System.Numerics;

namespace Zundle.Platform;

/// <summary>
/// Shared drawing steps of world renderers and interface elements: quads, textured sprites, rounded
/// rectangles and polygons, all turned into triangle lists in back-buffer pixels.
/// </summary>
public static class DrawHelpers
{
    [ThreadStatic] private static DrawVertex[]? _scratch;
    [ThreadStatic] private static Vector2[]? _outline;

    /// <summary>A reusable vertex buffer of at least <paramref name="count"/> vertices (draw calls copy what they need).</summary>
    public static DrawVertex[] Scratch(int count)
    {
        if (_scratch is null || _scratch.Length < count) _scratch = new DrawVertex[Math.Max(count, _scratch?.Length * 2 ?? 64)];
        return _scratch;
    }

    /// <summary>
    /// The texture size to ask a sprite for when it shows <paramref name="pixels"/> pixels on screen.
    /// Sizes are rounded up in steps of about 6 %, so a scale tween does not rasterise anew every frame.
    /// </summary>
    public static int QuantizeTextureSize(float pixels)
    {
        if (pixels <= 1f) return 1;
        var p = (int)MathF.Ceiling(pixels);
        if (p <= 32) return p;
        var step = Math.Max(4, (int)MathF.Pow(2, MathF.Floor(MathF.Log2(p)) - 4));
        return (p + step - 1) / step * step;
    }

    /// <summary>The texture size <see cref="DrawSprite"/> asks a sprite for to cover a local rectangle on screen.</summary>
    public static (int Width, int Height) SpriteTextureSize(Rect local, in Matrix3x2 toPixels)
    {
        var scale = AxisScale(toPixels);
        return (QuantizeTextureSize(MathF.Abs(local.Width) * scale.X), QuantizeTextureSize(MathF.Abs(local.Height) * scale.Y));
    }

    /// <summary>Length of the images of the local x and y unit vectors under a matrix (pixels per local unit).</summary>
    public static Vector2 AxisScale(in Matrix3x2 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>Fills a local rectangle with one colour.</summary>
    public static void FillRect(IDrawContext ctx, Rect local, in Matrix3x2 toPixels, Color color)
    {
        if (color.A <= 0f) return;
        var v = Scratch(6);
        WriteQuad(v, 0, local, toPixels, new Rect(0, 0, 1, 1), color);
        ctx.DrawTriangles(null, v.AsSpan(0, 6));
    }

    /// <summary>
    /// Draws a texture over a local rectangle (y up). <paramref name="uv"/> is the texture region with v = 0 at the top.
    /// </summary>
    public static void DrawTexture(IDrawContext ctx, ITexture? texture, Rect local, in Matrix3x2 toPixels, Rect uv, Color color)
    {
        if (color.A <= 0f) return;
        var v = Scratch(6);
        WriteQuad(v, 0, local, toPixels, uv, color);
        ctx.DrawTriangles(texture, v.AsSpan(0, 6));
    }

    /// <summary>
    /// Draws a sprite over a local rectangle, rasterised at the size it covers on screen.
    /// Returns false when the sprite gave no texture.
    /// </summary>
    public static bool DrawSprite(IDrawContext ctx, Sprite sprite, Rect local, in Matrix3x2 toPixels, Color color, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0f) return true;
        var (pw, ph) = SpriteTextureSize(local, toPixels);
        var tex = sprite.GetTexture(ctx.Device, pw, ph);
        if (tex is null) return false;
        var uv = new Rect(flipX ? 1 : 0, flipY ? 1 : 0, flipX ? -1 : 1, flipY ? -1 : 1);
        DrawTexture(ctx, tex, local, toPixels, uv, color);
        return true;
    }

    /// <summary>Writes two triangles of a local rectangle (y up) into <paramref name="v"/> at <paramref name="at"/>.</summary>
    public static void WriteQuad(DrawVertex[] v, int at, Rect local, in Matrix3x2 m, Rect uv, Color color)
    {
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var br = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var uvTl = new Vector2(uv.X, uv.Y);
        var uvTr = new Vector2(uv.XMax, uv.Y);
        var uvBl = new Vector2(uv.X, uv.YMax);
        var uvBr = new Vector2(uv.XMax, uv.YMax);
        v[at] = new DrawVertex(tl, uvTl, color);
        v[at + 1] = new DrawVertex(tr, uvTr, color);
        v[at + 2] = new DrawVertex(bl, uvBl, color);
        v[at + 3] = new DrawVertex(tr, uvTr, color);
        v[at + 4] = new DrawVertex(br, uvBr, color);
        v[at + 5] = new DrawVertex(bl, uvBl, color);
    }

    /// <summary>
    /// Fills a rectangle with rounded corners (radius in local units, clamped to half the shorter side),
    /// as a fan from the centre; the arcs get enough segments to look round at their pixel size.
    /// </summary>
    public static void FillRoundedRect(IDrawContext ctx, Rect local, float radius, in Matrix3x2 toPixels, Color color)
    {
        if (color.A <= 0f) return;
        var r = MathF.Min(radius, MathF.Min(MathF.Abs(local.Width), MathF.Abs(local.Height)) / 2f);
        if (r <= 0.01f) { FillRect(ctx, local, toPixels, color); return; }
        var pixelR = r * MathF.Max(AxisScale(toPixels).X, AxisScale(toPixels).Y);
        var seg = Math.Clamp((int)MathF.Ceiling(pixelR / 3f), 2, 16);
        var outline = _outline is { Length: >= 4 * 17 } o ? o : _outline = new Vector2[4 * 17];
        var n = 0;
        // corners counter-clockwise from the bottom right
        AddArc(new Vector2(local.XMax - r, local.Y + r), -90f);
        AddArc(new Vector2(local.XMax - r, local.YMax - r), 0f);
        AddArc(new Vector2(local.X + r, local.YMax - r), 90f);
        AddArc(new Vector2(local.X + r, local.Y + r), 180f);
        var centre = Vector2.Transform(local.Center, toPixels);
        var v = Scratch(n * 3);
        for (var i = 0; i < n; i++)
        {
            var a = Vector2.Transform(outline[i], toPixels);
            var b = Vector2.Transform(outline[(i + 1) % n], toPixels);
            v[i * 3] = new DrawVertex(centre, Vector2.Zero, color);
            v[i * 3 + 1] = new DrawVertex(a, Vector2.Zero, color);
            v[i * 3 + 2] = new DrawVertex(b, Vector2.Zero, color);
        }
        ctx.DrawTriangles(null, v.AsSpan(0, n * 3));

        void AddArc(Vector2 c, float startDeg)
        {
            for (var i = 0; i <= seg; i++)
            {
                var a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
                outline[n++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
    }

    /// <summary>
    /// Triangulates a simple polygon (either winding, convex or not) by ear clipping.
    /// Returns index triples into <paramref name="points"/>; an empty list when fewer than three points.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points)
    {
        var result = new List<int>();
        var n = points.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (var i = 0; i < n; i++) idx.Add(i);
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = points[i]; var b = points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var ccw = area > 0;
        var guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var i0 = idx[(i + idx.Count - 1) % idx.Count];
                var i1 = idx[i];
                var i2 = idx[(i + 1) % idx.Count];
                var a = points[i0]; var b = points[i1]; var c = points[i2];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 0 : cross >= 0) continue; // reflex or flat corner
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == i0 || j == i1 || j == i2) continue;
                    if (InTriangle(points[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(i0); result.Add(i1); result.Add(i2);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fall back to a fan for the rest
        }
        for (var i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Sign(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        var d1 = Sign(p, a, b); var d2 = Sign(p, b, c); var d3 = Sign(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>The axis-aligned pixel rectangle that holds a local rectangle under a matrix.</summary>
    public static PixelRect PixelBounds(Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var ix0 = (int)MathF.Floor(x0 + 0.001f); var iy0 = (int)MathF.Floor(y0 + 0.001f);
        return new PixelRect(ix0, iy0, (int)MathF.Ceiling(x1 - 0.001f) - ix0, (int)MathF.Ceiling(y1 - 0.001f) - iy0);
    }

    /// <summary>The overlap of two pixel rectangles (empty, not negative, when they do not meet).</summary>
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x0 = Math.Max(a.X, b.X); var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.Right, b.Right); var y1 = Math.Min(a.Bottom, b.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The box of a triangle's corners; false when all three are fully clear, so that it changes no pixel (a fade or
    /// a tint at rest).
    /// </summary>
    public static bool TriangleBox(in DrawVertex a, in DrawVertex b, in DrawVertex c, out Vector2 min, out Vector2 max)
    {
        min = Vector2.Min(a.Position, Vector2.Min(b.Position, c.Position));
        max = Vector2.Max(a.Position, Vector2.Max(b.Position, c.Position));
        return a.Color.A > 0f || b.Color.A > 0f || c.Color.A > 0f;
    }

    /// <summary>The whole pixels a box in pixel coordinates touches (empty when the box is).</summary>
    public static PixelRect Outward(Vector2 min, Vector2 max)
    {
        if (max.X <= min.X || max.Y <= min.Y) return new PixelRect(0, 0, 0, 0);
        var x0 = (int)MathF.Floor(min.X);
        var y0 = (int)MathF.Floor(min.Y);
        return new PixelRect(x0, y0, (int)MathF.Ceiling(max.X) - x0, (int)MathF.Ceiling(max.Y) - y0);
    }

    /// <summary>
    /// Adds a rectangle to rectangles kept apart: merged with those it overlaps or, when there are
    /// <paramref name="most"/> already, with the one it grows least. Returns the pixels they cover together.
    /// </summary>
    public static long AddApart(List<PixelRect> apart, PixelRect r, int most = int.MaxValue)
    {
        for (var merged = true; merged;)
        {
            merged = false;
            var join = -1;
            for (var j = 0; j < apart.Count && join < 0; j++)
                if (Overlap(apart[j], r)) join = j;
            if (join < 0 && apart.Count >= most)
            {
                var least = long.MaxValue;
                for (var j = 0; j < apart.Count; j++)
                {
                    var u = Union(apart[j], r);
                    var grows = (long)u.Width * u.Height - (long)apart[j].Width * apart[j].Height;
                    if (grows < least) { least = grows; join = j; }
                }
            }
            if (join < 0) break;
            r = Union(apart[join], r);
            apart.RemoveAt(join);
            merged = true;
        }
        apart.Add(r);
        long sum = 0;
        foreach (var m in apart) sum += (long)m.Width * m.Height;
        return sum;
    }

    /// <summary>True when two pixel rectangles share a pixel.</summary>
    public static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The rectangle round two pixel rectangles (an empty one adds nothing).</summary>
    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }

    public static bool Contains(PixelRect r, Vector2 p) => p.X >= r.X && p.X < r.Right && p.Y >= r.Y && p.Y < r.Bottom;
}
