using System.Numerics;

namespace Zundle.Platform.Skeleton;

/// <summary>
/// Turns a posed skeleton into triangles: every slot in draw order, sprites as quads and tubes as a smooth strip
/// with its pattern, optionally cut off below a line, then mapped to pixels. A tube's outline would show the
/// stair steps of plain triangles, so a fringe about a pixel wide fades its rim colour out to nothing around it, and
/// the pattern fades out the same way just inside the rim. On a device that keeps pixels everything is drawn from
/// the skeleton's <see cref="SkeletonAtlas"/>: the body with its shading and pattern already in the texture, the sprites
/// beside it, the soft edges from its white patch, all in one run of one texture. The headless device keeps no
/// pixels, so there (and for parts too large for an atlas) the body is a pass of its own colours with the pattern
/// laid over it in a second, and each sprite draws from its own texture. Each display owns one, and its buffers
/// grow to the largest frame and are then reused, so a steady frame allocates nothing.
/// </summary>
public sealed class SkeletonMesh
{
    // Across the body, from the left edge (the face side when the tube rises) to the right: where each column sits
    // and how its colour is made (0 belly, 1 base; the shade darkens toward the rims, the light is a soft sheen).
    internal static readonly float[] ColumnU = { 0f, 0.14f, 0.34f, 0.58f, 0.8f, 1f };
    private static readonly float[] ColumnMix = { 0f, 0f, 0.1f, 1f, 1f, 1f };
    private static readonly float[] ColumnShade = { 0.78f, 0.95f, 1.04f, 1.06f, 0.94f, 0.72f };
    private const int CapRows = 8;

    // How far a row's straight chord may stray from the curve it stands for, in back-buffer pixels: the rows along
    // a bone and round a cap are as many as keep every chord within this, up to the attachment's own count, so a
    // small tube on screen is not cut into rows a pixel apart and a large one stays as round as it was drawn.
    private const float ChordTolerancePixels = 0.2f;

    // Width of the soft edge in back-buffer pixels: wide enough to hide the steps, narrow enough to stay crisp at any size.
    private const float FeatherPixels = 1.25f;

    private DrawVertex[] _local = new DrawVertex[256];
    private DrawVertex[] _out = new DrawVertex[512];
    private int _count;
    private Vector2[] _centres = new Vector2[64];
    private Vector2[] _normals = new Vector2[64];
    private float[] _halfWidths = new float[64];
    private float[] _along = new float[64];
    private Vector2[] _joints = new Vector2[16];
    private Vector2[] _outline = new Vector2[128];
    private Vector2[] _outward = new Vector2[128];
    private Color[] _outlineColors = new Color[128];

    /// <summary>
    /// Draws the skeleton. <paramref name="toPixels"/> maps skeleton coordinates to back-buffer pixels;
    /// <paramref name="tint"/> multiplies every colour; below <paramref name="clipBelow"/> (skeleton units) nothing is drawn.
    /// </summary>
    public void Draw(IDrawContext ctx, Skeleton skeleton, in Matrix3x2 toPixels, Color tint, float? clipBelow)
    {
        if (tint.A <= 0f) return;
        var pixelScale = DrawHelpers.AxisScale(toPixels);
        var atlas = SkeletonAtlas.For(ctx.Device, skeleton.Data, pixelScale);
        var slots = skeleton.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var slotTint = slot.Color * tint;
            if (slotTint.A <= 0f) continue;
            switch (slot.Attachment)
            {
                case SpriteAttachment sprite:
                    DrawSprite(ctx, skeleton, slot, sprite, atlas, toPixels, pixelScale, slotTint, clipBelow);
                    break;
                case TubeAttachment tube:
                    DrawTube(ctx, skeleton, tube, atlas, toPixels, pixelScale, slotTint, clipBelow);
                    break;
            }
        }
    }

    /// <summary>
    /// Adds the pictures <see cref="Draw"/> would ask for with these arguments, at the sizes it would ask for them,
    /// from their own textures: on a device that keeps pixels the skeleton's atlas holds the rest and rasterises its parts itself.
    /// </summary>
    public static void WantedArt(Skeleton skeleton, in Matrix3x2 toPixels, Color tint, List<(Rendering.SvgSprite, int, int)> into)
    {
        if (tint.A <= 0f) return;
        var pixelScale = DrawHelpers.AxisScale(toPixels);
        foreach (var slot in skeleton.SlotArray)
        {
            if ((slot.Color * tint).A <= 0f) continue;
            switch (slot.Attachment)
            {
                case SpriteAttachment { Sprite: Rendering.SvgSprite sprite } a:
                    var (w, h) = SpriteTextureSize(a, pixelScale);
                    if (!SkeletonAtlas.Holds(w, h)) into.Add((sprite, w, h));
                    break;
                case TubeAttachment tube when skeleton.Pattern is Rendering.SvgSprite pattern:
                    var (pw, ph) = PatternTextureSize(tube, pixelScale);
                    if (!SkeletonAtlas.Holds(pw, ph)) into.Add((pattern, pw, ph));
                    break;
            }
        }
    }

    // asked for at the attachment's own size on screen (not the animated bone scale), so a squash does not rasterise anew
    internal static (int W, int H) SpriteTextureSize(SpriteAttachment a, Vector2 pixelScale) =>
        (DrawHelpers.QuantizeTextureSize(a.Size.X * pixelScale.X), DrawHelpers.QuantizeTextureSize(a.Size.Y * pixelScale.Y));

    // the pattern is drawn over the whole length, as wide as the widest row
    internal static (int W, int H) PatternTextureSize(TubeAttachment tube, Vector2 pixelScale)
    {
        var maxWidth = 0f;
        foreach (var w in tube.Widths) maxWidth = MathF.Max(maxWidth, w);
        return (DrawHelpers.QuantizeTextureSize(maxWidth * pixelScale.X), DrawHelpers.QuantizeTextureSize((tube.RestLength + maxWidth) * pixelScale.Y));
    }

    private void DrawSprite(IDrawContext ctx, Skeleton skeleton, Slot slot, SpriteAttachment a, SkeletonAtlas? atlas, in Matrix3x2 toPixels,
        Vector2 pixelScale, Color tint, float? clipBelow)
    {
        if (a.Sprite is not { } sprite) return;
        var color = a.Color.Resolve(skeleton) * tint;
        if (color.A <= 0f) return;
        ITexture? texture;
        var uv = new Rect(0, 0, 1, 1);
        if (atlas is not null && atlas.TryRegion(skeleton.Skin, a, out var region))
        {
            texture = atlas.Texture;
            uv = region;
        }
        else
        {
            var (tw, th) = SpriteTextureSize(a, pixelScale);
            texture = sprite.GetTexture(ctx.Device, tw, th);
        }
        if (texture is null) return;
        var m = Matrix3x2.CreateRotation(a.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.Offset) * slot.Bone.World;
        var x0 = -a.Pivot.X * a.Size.X;
        var y0 = -a.Pivot.Y * a.Size.Y;
        var rect = new Rect(x0, y0, a.Size.X, a.Size.Y);
        EnsureLocal(6);
        DrawHelpers.WriteQuad(_local, 0, rect, m, uv, color);
        _count = 6;
        Flush(ctx, texture, toPixels, clipBelow);
    }

    private void DrawTube(IDrawContext ctx, Skeleton skeleton, TubeAttachment tube, SkeletonAtlas? atlas, in Matrix3x2 toPixels,
        Vector2 pixelScale, Color tint, float? clipBelow)
    {
        var rows = BuildTubeRows(skeleton, tube, 0.5f * (pixelScale.X + pixelScale.Y));
        if (rows < 2) return;
        var baseColor = tube.BaseColor.Resolve(skeleton);
        var belly = tube.BellyColor.Resolve(skeleton);
        var columns = ColumnU.Length;
        var leftRim = TubeVertex(0, 0, baseColor, belly, tint).Color;
        var rightRim = TubeVertex(0, columns - 1, baseColor, belly, tint).Color;
        var feather = FeatherPixels / MathF.Max(1e-4f, 0.5f * (pixelScale.X + pixelScale.Y));
        // the plain fills: the atlas's white patch, or no texture at all
        var plain = atlas?.Texture;
        var white = atlas?.White ?? Vector2.Zero;
        int n;

        if (atlas is not null && atlas.TryRegion(skeleton.Skin, tube, out var region))
        {
            // the body with its shading and pattern from the atlas: a row's points lie on the line between its rims,
            // so one quad spans the row
            var total = MathF.Max(_along[rows - 1], 0.0001f);
            EnsureLocal((rows - 1) * 6);
            n = 0;
            for (var r = 0; r + 1 < rows; r++)
            {
                var a = BodyVertex(r, 0f, total, region, tint);
                var b = BodyVertex(r, 1f, total, region, tint);
                var d = BodyVertex(r + 1, 0f, total, region, tint);
                var e = BodyVertex(r + 1, 1f, total, region, tint);
                _local[n++] = a; _local[n++] = b; _local[n++] = d;
                _local[n++] = b; _local[n++] = e; _local[n++] = d;
            }
            _count = n;
            Flush(ctx, atlas.Texture, toPixels, clipBelow);
            DrawFringe(ctx, rows, leftRim, rightRim, feather, plain, white, toPixels, clipBelow);
            DrawPatternFade(ctx, rows, leftRim, rightRim, feather, plain, white, toPixels, clipBelow);
            return;
        }

        // the body: a grid of rows along the spline and columns across it, shaded like a soft cylinder
        EnsureLocal((rows - 1) * (columns - 1) * 6);
        n = 0;
        for (var r = 0; r + 1 < rows; r++)
        {
            for (var c = 0; c + 1 < columns; c++)
            {
                var a = TubeVertex(r, c, baseColor, belly, tint, white);
                var b = TubeVertex(r, c + 1, baseColor, belly, tint, white);
                var d = TubeVertex(r + 1, c, baseColor, belly, tint, white);
                var e = TubeVertex(r + 1, c + 1, baseColor, belly, tint, white);
                _local[n++] = a; _local[n++] = b; _local[n++] = d;
                _local[n++] = b; _local[n++] = e; _local[n++] = d;
            }
        }
        _count = n;
        Flush(ctx, plain, toPixels, clipBelow);
        DrawFringe(ctx, rows, leftRim, rightRim, feather, plain, white, toPixels, clipBelow);

        // the pattern: the same strip, textured over its whole length, fading out just inside the rims
        if (skeleton.Pattern is not { } pattern) return;
        var patternColor = tube.PatternColor.Resolve(skeleton) * tint;
        if (patternColor.A <= 0f) return;
        var (pw, ph) = PatternTextureSize(tube, pixelScale);
        var texture = pattern.GetTexture(ctx.Device, pw, ph);
        if (texture is null) return;
        var length = MathF.Max(_along[rows - 1], 0.0001f);
        var clear = patternColor.WithAlpha(0f);
        EnsureLocal((rows - 1) * 18);
        n = 0;
        for (var r = 0; r + 1 < rows; r++)
        {
            var f0 = FadeWidth(r, feather);
            var f1 = FadeWidth(r + 1, feather);
            n = PatternQuad(n, r, 0f, 0f, f0, f1, length, clear, patternColor);
            n = PatternQuad(n, r, f0, f1, 1f - f0, 1f - f1, length, patternColor, patternColor);
            n = PatternQuad(n, r, 1f - f0, 1f - f1, 1f, 1f, length, patternColor, clear);
        }
        _count = n;
        Flush(ctx, texture, toPixels, clipBelow);
    }

    // The pattern's fade, as a share of the row: as wide as the fringe, measured across this row (half the body at most).
    private float FadeWidth(int row, float feather) => MathF.Min(0.5f, feather / MathF.Max(1e-5f, 2f * _halfWidths[row]));

    /// <summary>
    /// Where the pattern is in the body's texture, it fades out just inside the rims by the rim's own colour laid over
    /// it, from nothing inside to all at the rim: over the pattern that leaves the pattern fading into the body, and
    /// over the body itself its own colour, as the rim's colour is the body's there.
    /// </summary>
    private void DrawPatternFade(IDrawContext ctx, int rows, Color leftRim, Color rightRim, float feather, ITexture? texture, Vector2 uv,
        in Matrix3x2 toPixels, float? clipBelow)
    {
        EnsureLocal((rows - 1) * 12);
        var n = 0;
        for (var r = 0; r + 1 < rows; r++)
        {
            var f0 = FadeWidth(r, feather);
            var f1 = FadeWidth(r + 1, feather);
            n = FadeQuad(n, r, 0f, f0, f1, leftRim, uv);
            n = FadeQuad(n, r, 1f, 1f - f0, 1f - f1, rightRim, uv);
        }
        _count = n;
        Flush(ctx, texture, toPixels, clipBelow);
    }

    // One band between two rows, from the rim at u = rim (the colour whole) to u = inner0 and inner1 (the colour clear).
    private int FadeQuad(int n, int r, float rim, float inner0, float inner1, Color color, Vector2 uv)
    {
        var clear = color.WithAlpha(0f);
        var a = new DrawVertex(RowPoint(r, rim), uv, color);
        var b = new DrawVertex(RowPoint(r, inner0), uv, clear);
        var d = new DrawVertex(RowPoint(r + 1, rim), uv, color);
        var e = new DrawVertex(RowPoint(r + 1, inner1), uv, clear);
        _local[n++] = a; _local[n++] = b; _local[n++] = d;
        _local[n++] = b; _local[n++] = e; _local[n++] = d;
        return n;
    }

    // The point of a row at u across it (0 the left rim, 1 the right).
    private Vector2 RowPoint(int row, float u) => _centres[row] + _normals[row] * (_halfWidths[row] * (1f - 2f * u));

    private DrawVertex BodyVertex(int row, float u, float total, Rect region, Color tint)
    {
        // v = 0 at the top of the picture, which lies along the tip end
        var v = 1f - _along[row] / total;
        return new DrawVertex(RowPoint(row, u), new Vector2(region.X + u * region.Width, region.Y + v * region.Height), tint);
    }

    /// <summary>The colours of the body's columns across it under a skin, untinted (the atlas bakes them into the body's texture).</summary>
    internal static Color[] ColumnColours(Skin skin, Skin defaultSkin, TubeAttachment tube)
    {
        var baseColor = tube.BaseColor.Resolve(skin, defaultSkin);
        var belly = tube.BellyColor.Resolve(skin, defaultSkin);
        var colours = new Color[ColumnU.Length];
        for (var c = 0; c < colours.Length; c++) colours[c] = ColumnColour(c, baseColor, belly);
        return colours;
    }

    private static Color ColumnColour(int column, Color baseColor, Color belly)
    {
        var c = Color.Lerp(belly, baseColor, ColumnMix[column]);
        var s = ColumnShade[column];
        return new Color(MathF.Min(1f, c.R * s), MathF.Min(1f, c.G * s), MathF.Min(1f, c.B * s), c.A);
    }

    // One band of the pattern between two rows, from u = a to u = b across each, coloured from left to right.
    private int PatternQuad(int n, int r, float a0, float a1, float b0, float b1, float total, Color left, Color right)
    {
        var a = PatternVertex(r, a0, total, left);
        var b = PatternVertex(r, b0, total, right);
        var d = PatternVertex(r + 1, a1, total, left);
        var e = PatternVertex(r + 1, b1, total, right);
        _local[n++] = a; _local[n++] = b; _local[n++] = d;
        _local[n++] = b; _local[n++] = e; _local[n++] = d;
        return n;
    }

    /// <summary>
    /// The soft edge: a strip from the outline (up the left rim, round the tip, down the right rim) outward by
    /// <paramref name="feather"/> skeleton units, from the rim's colour to the same colour fully transparent.
    /// </summary>
    private void DrawFringe(IDrawContext ctx, int rows, Color leftColor, Color rightColor, float feather, ITexture? texture, Vector2 uv,
        in Matrix3x2 toPixels, float? clipBelow)
    {
        var count = rows * 2;
        EnsureOutline(count);
        for (var r = 0; r < rows; r++)
        {
            var offset = _normals[r] * _halfWidths[r];
            _outline[r] = _centres[r] + offset;
            _outlineColors[r] = leftColor;
            _outline[count - 1 - r] = _centres[r] - offset;
            _outlineColors[count - 1 - r] = rightColor;
        }
        // outward at each point: the outline runs clockwise, so outward is its direction turned a quarter to the
        // left; where two points meet (the tip) the neighbours' directions stand in
        for (var i = 0; i < count; i++)
        {
            var before = Direction(i, -1, count);
            var after = Direction(i, 1, count);
            var d = before + after;
            if (d.LengthSquared() < 1e-12f) d = after.LengthSquared() > 0f ? after : before;
            var len = d.Length();
            _outward[i] = len > 0f ? new Vector2(-d.Y / len, d.X / len) : Vector2.Zero;
        }
        EnsureLocal((count - 1) * 6);
        var n = 0;
        for (var i = 0; i + 1 < count; i++)
        {
            var ca = _outlineColors[i];
            var cb = _outlineColors[i + 1];
            var a = new DrawVertex(_outline[i], uv, ca);
            var b = new DrawVertex(_outline[i + 1], uv, cb);
            var d = new DrawVertex(_outline[i] + _outward[i] * feather, uv, ca.WithAlpha(0f));
            var e = new DrawVertex(_outline[i + 1] + _outward[i + 1] * feather, uv, cb.WithAlpha(0f));
            _local[n++] = a; _local[n++] = d; _local[n++] = b;
            _local[n++] = b; _local[n++] = d; _local[n++] = e;
        }
        _count = n;
        Flush(ctx, texture, toPixels, clipBelow);
    }

    // The unit direction along the outline from point i to its first distinct neighbour on one side (zero at an open end).
    private Vector2 Direction(int i, int step, int count)
    {
        var p = _outline[i];
        for (var j = i + step; j >= 0 && j < count; j += step)
        {
            var d = step > 0 ? _outline[j] - p : p - _outline[j];
            var len = d.Length();
            if (len > 1e-6f) return d / len;
        }
        return Vector2.Zero;
    }

    private DrawVertex TubeVertex(int row, int column, Color baseColor, Color belly, Color tint, Vector2 uv = default) =>
        new(RowPoint(row, ColumnU[column]), uv, ColumnColour(column, baseColor, belly) * tint);

    private DrawVertex PatternVertex(int row, float u, float total, Color color) =>
        // v = 0 at the top of the picture, which lies along the tip end
        new(RowPoint(row, u), new Vector2(u, 1f - _along[row] / total), color);

    /// <summary>
    /// Samples the body: a Catmull-Rom spline through the joints (each bone's origin, then the last tip), the widths
    /// eased the same way, with rounded rows added past the ends. Each bone gets as many rows as keep its chords within
    /// <see cref="ChordTolerancePixels"/> at <paramref name="pixelsPerUnit"/> (at most its segment count), each cap as
    /// many as its radius needs (at most <see cref="CapRows"/>). Fills the row buffers; returns the row count.
    /// </summary>
    internal int BuildTubeRows(Skeleton skeleton, TubeAttachment tube, float pixelsPerUnit)
    {
        var boneCount = tube.Bones.Length;
        var jointCount = boneCount + 1;
        if (_joints.Length < jointCount) _joints = new Vector2[jointCount * 2];
        var bones = skeleton.BoneArray;
        for (var i = 0; i < boneCount; i++) _joints[i] = bones[tube.Bones[i].Index].WorldPosition;
        _joints[boneCount] = bones[tube.Bones[boneCount - 1].Index].WorldTip;

        var rowsMax = boneCount * tube.Segments + 1 + 2 * CapRows;
        EnsureRows(rowsMax);
        var startCap = tube.CapStart ? CapRowsFor(MathF.Max(0f, Width(tube, 0)) * 0.5f, pixelsPerUnit) : 0;
        var rows = startCap; // the start cap's rows are filled in once the first row is known
        var first = rows;
        for (var k = 0; k < boneCount; k++)
        {
            var p0 = Joint(k - 1, jointCount);
            var p1 = _joints[k];
            var p2 = _joints[k + 1];
            var p3 = Joint(k + 2, jointCount);
            float w0 = Width(tube, k - 1), w1 = Width(tube, k), w2 = Width(tube, k + 1), w3 = Width(tube, k + 2);
            var seg = BoneRows(p0, p1, p2, p3, w0, w1, w2, w3, tube.Segments, pixelsPerUnit);
            var last = k == boneCount - 1 ? seg : seg - 1;
            for (var j = 0; j <= last; j++)
            {
                var t = (float)j / seg;
                _centres[rows] = CatmullRom(p0, p1, p2, p3, t);
                var tangent = CatmullRomTangent(p0, p1, p2, p3, t);
                _normals[rows] = Normal(tangent, rows > first ? _normals[rows - 1] : new Vector2(-1f, 0f));
                _halfWidths[rows] = MathF.Max(0f, CatmullRom(w0, w1, w2, w3, t)) * 0.5f;
                rows++;
            }
        }
        var lastBody = rows - 1;

        if (tube.CapStart)
        {
            var n = _normals[first];
            var back = -Forward(n);
            for (var q = 0; q < startCap; q++)
            {
                var phi = (startCap - q) / (float)startCap * MathF.PI / 2f;
                var r = _halfWidths[first];
                _centres[q] = _centres[first] + back * (r * MathF.Sin(phi));
                _normals[q] = n;
                _halfWidths[q] = r * MathF.Cos(phi);
            }
        }
        if (tube.CapEnd)
        {
            var n = _normals[lastBody];
            var forward = Forward(n);
            var r = _halfWidths[lastBody];
            var endCap = CapRowsFor(r, pixelsPerUnit);
            for (var q = 1; q <= endCap; q++)
            {
                var phi = q / (float)endCap * MathF.PI / 2f;
                _centres[rows] = _centres[lastBody] + forward * (r * MathF.Sin(phi));
                _normals[rows] = n;
                _halfWidths[rows] = r * MathF.Cos(phi);
                rows++;
            }
        }
        _along[0] = 0f;
        for (var i = 1; i < rows; i++) _along[i] = _along[i - 1] + Vector2.Distance(_centres[i], _centres[i - 1]);
        return rows;
    }

    // Rows for one bone's stretch of the spline: n chords over an arc of length L turning by an angle a lie within
    // L·a / (8n²) of it, more on the outer rim (by the half width over the radius L / a); where the width swells or
    // narrows along the stretch, the rims bow by as much again as the half width strays from its straight line.
    private static int BoneRows(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float w0, float w1, float w2, float w3, int most,
        float pixelsPerUnit)
    {
        var length = Vector2.Distance(p1, p2) * pixelsPerUnit;
        var t0 = CatmullRomTangent(p0, p1, p2, p3, 0f);
        var tm = CatmullRomTangent(p0, p1, p2, p3, 0.5f);
        var t1 = CatmullRomTangent(p0, p1, p2, p3, 1f);
        // where the spline bends one way and back within the stretch, its middle tangent shows it
        var turn = MathF.Max(Turn(t0, t1), Turn(t0, tm) + Turn(tm, t1));
        var halfWidth = MathF.Max(w1, w2) * 0.5f * pixelsPerUnit;
        var bend = (length * turn + halfWidth * turn * turn) / 8f;
        var bow = MathF.Abs(CatmullRom(w0, w1, w2, w3, 0.5f) - 0.5f * (w1 + w2)) * 0.5f * pixelsPerUnit;
        var needed = (int)MathF.Ceiling(MathF.Sqrt((bend + bow) / ChordTolerancePixels));
        return Math.Clamp(needed, 1, Math.Max(1, most));
    }

    private static float Turn(Vector2 a, Vector2 b)
    {
        var la = a.Length(); var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f));
    }

    // A quarter circle of radius r in q chords strays r·(1 − cos(π / 4q)) from the circle.
    private static int CapRowsFor(float radius, float pixelsPerUnit)
    {
        var r = radius * pixelsPerUnit;
        if (r <= ChordTolerancePixels) return 1;
        var step = 2f * MathF.Acos(1f - ChordTolerancePixels / r);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 1, CapRows);
    }

    // the direction along the body for a left normal
    private static Vector2 Forward(Vector2 normal) => new(normal.Y, -normal.X);

    internal ReadOnlySpan<Vector2> Centres(int rows) => _centres.AsSpan(0, rows);

    /// <summary>The body's two rims at a row built by <see cref="BuildTubeRows"/>, in skeleton units.</summary>
    internal (Vector2 Left, Vector2 Right) Rims(int row) =>
        (_centres[row] + _normals[row] * _halfWidths[row], _centres[row] - _normals[row] * _halfWidths[row]);

    private Vector2 Joint(int i, int count)
    {
        if (i < 0) return 2f * _joints[0] - _joints[1];
        if (i >= count) return 2f * _joints[count - 1] - _joints[count - 2];
        return _joints[i];
    }

    private static float Width(TubeAttachment tube, int i) => tube.Widths[Math.Clamp(i, 0, tube.Widths.Length - 1)];

    private static Vector2 Normal(Vector2 tangent, Vector2 previous)
    {
        var len = tangent.Length();
        if (len < 1e-6f) return previous;
        return new Vector2(-tangent.Y / len, tangent.X / len);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t; var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static float CatmullRom(float p0, float p1, float p2, float p3, float t)
    {
        var t2 = t * t; var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector2 CatmullRomTangent(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }

    /// <summary>Clips the local triangles to the part above the line, maps them to pixels and draws them in one call.</summary>
    private void Flush(IDrawContext ctx, ITexture? texture, in Matrix3x2 toPixels, float? clipBelow)
    {
        if (_count == 0) return;
        EnsureOut(_count * 2);
        var n = 0;
        if (clipBelow is not { } y)
        {
            for (var i = 0; i < _count; i++)
            {
                var v = _local[i];
                v.Position = Vector2.Transform(v.Position, toPixels);
                _out[n++] = v;
            }
        }
        else
        {
            for (var i = 0; i + 2 < _count; i += 3) n = ClipTriangle(_local[i], _local[i + 1], _local[i + 2], y, toPixels, n);
        }
        _count = 0;
        if (n > 0) ctx.DrawTriangles(texture, _out.AsSpan(0, n));
    }

    // The part of a triangle at or above the line: nothing, itself, a smaller triangle or a quad (two triangles).
    private int ClipTriangle(DrawVertex a, DrawVertex b, DrawVertex c, float y, in Matrix3x2 m, int n)
    {
        var ia = a.Position.Y >= y; var ib = b.Position.Y >= y; var ic = c.Position.Y >= y;
        var inside = (ia ? 1 : 0) + (ib ? 1 : 0) + (ic ? 1 : 0);
        if (inside == 0) return n;
        if (inside == 3)
        {
            _out[n++] = ToPixels(a, m); _out[n++] = ToPixels(b, m); _out[n++] = ToPixels(c, m);
            return n;
        }
        // rotate so that the odd one out comes first, keeping the winding
        if (inside == 1)
        {
            if (ib) (a, b, c) = (b, c, a);
            else if (ic) (a, b, c) = (c, a, b);
            // a is inside
            var ab = Cut(a, b, y); var ac = Cut(a, c, y);
            _out[n++] = ToPixels(a, m); _out[n++] = ToPixels(ab, m); _out[n++] = ToPixels(ac, m);
            return n;
        }
        if (!ib) (a, b, c) = (b, c, a);
        else if (!ic) (a, b, c) = (c, a, b);
        // a is outside, b and c inside
        var pab = ToPixels(Cut(b, a, y), m); var pac = ToPixels(Cut(c, a, y), m);
        var pb = ToPixels(b, m); var pc = ToPixels(c, m);
        _out[n++] = pab; _out[n++] = pb; _out[n++] = pc;
        _out[n++] = pab; _out[n++] = pc; _out[n++] = pac;
        return n;
    }

    private static DrawVertex Cut(DrawVertex inside, DrawVertex outside, float y)
    {
        var dy = inside.Position.Y - outside.Position.Y;
        var t = dy != 0f ? (inside.Position.Y - y) / dy : 0f;
        return new DrawVertex(Vector2.Lerp(inside.Position, outside.Position, t), Vector2.Lerp(inside.UV, outside.UV, t),
            Color.Lerp(inside.Color, outside.Color, t));
    }

    private static DrawVertex ToPixels(DrawVertex v, in Matrix3x2 m)
    {
        v.Position = Vector2.Transform(v.Position, m);
        return v;
    }

    private void EnsureLocal(int count)
    {
        if (_local.Length < count) _local = new DrawVertex[Math.Max(count, _local.Length * 2)];
    }

    private void EnsureOut(int count)
    {
        if (_out.Length < count) _out = new DrawVertex[Math.Max(count, _out.Length * 2)];
    }

    private void EnsureOutline(int count)
    {
        if (_outline.Length >= count) return;
        var size = Math.Max(count, _outline.Length * 2);
        _outline = new Vector2[size];
        _outward = new Vector2[size];
        _outlineColors = new Color[size];
    }

    private void EnsureRows(int count)
    {
        if (_centres.Length >= count) return;
        var size = Math.Max(count, _centres.Length * 2);
        _centres = new Vector2[size];
        _normals = new Vector2[size];
        _halfWidths = new float[size];
        _along = new float[size];
    }
}
