using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class SkeletonAtlasTests
{
    [Fact]
    public void A_skeleton_draws_from_its_atlas_and_a_new_skin_brings_its_own_look()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var skeleton = new Skeleton(t.Engine.Resources.Load<SkeletonData>("Skeleton/demo_eel")!);
        var mesh = new SkeletonMesh();
        var ctx = new PixelContext();
        var toPixels = Scale(100f);

        skeleton.SetSkin("spotted");
        var spotted = Frame(ctx, mesh, skeleton, toPixels, Color.White);
        Assert.True(spotted.Draws >= 5, $"the body, its edges and the face parts: {spotted.Draws} runs");
        var spottedBody = BodyTexels(ctx, spotted.Texture);
        Assert.True(spottedBody.B > 180, $"the spotted eel's cream body, {spottedBody}");

        // every skin is in the one texture, each body in its own colours
        skeleton.SetSkin("striped");
        var striped = Frame(ctx, mesh, skeleton, toPixels, Color.White);
        Assert.Same(spotted.Texture, striped.Texture);
        var stripedBody = BodyTexels(ctx, striped.Texture);
        Assert.True(stripedBody.R > 200 && stripedBody.B < 120, $"the striped eel's orange body, not the spotted one's: {stripedBody}");

        // back to the first skin: the same pictures, and a tint is the vertices' colour, not a new atlas
        var made = ctx.Made;
        skeleton.SetSkin("spotted");
        var tinted = Frame(ctx, mesh, skeleton, toPixels, new Color(1f, 0.5f, 0.5f));
        Assert.Same(spotted.Texture, tinted.Texture);
        Assert.Equal(spottedBody, BodyTexels(ctx, tinted.Texture));
        Assert.Equal(made, ctx.Made);
        Assert.All(ctx.Last.SelectMany(d => d.Vertices), v => Assert.True(v.Color.G <= 0.5f + 1e-4f, $"untinted vertex {v.Color}"));
    }

    [Fact]
    public void The_atlas_follows_the_size_drawn_and_keeps_the_sizes_it_was_drawn_at()
    {
        using var t = new TestEngine(screen: (750, 1000));
        var data = t.Engine.Resources.Load<SkeletonData>("Skeleton/demo_eel")!;
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("striped");
        var mesh = new SkeletonMesh();
        var ctx = new PixelContext();

        var small = Frame(ctx, mesh, skeleton, Scale(97.5f), Color.White);
        Assert.Same(small.Texture, Frame(ctx, mesh, skeleton, Scale(98.5f), Color.White).Texture); // a hair larger: the same pictures
        var large = Frame(ctx, mesh, skeleton, Scale(200f), Color.White); // the window made twice as large
        Assert.NotSame(small.Texture, large.Texture);
        var ratio = (float)(large.Texture.Width * large.Texture.Height) / (small.Texture.Width * small.Texture.Height);
        Assert.InRange(ratio, 3.2f, 5f);

        // the eye is drawn from a picture of its size on screen, not one stretched from the smaller atlas
        var eye = skeleton.FindSlot("eye")!.Attachment!;
        var atlas = data.Atlases.Single(a => a.Texture == large.Texture);
        Assert.True(atlas.TryRegion(skeleton.Skin, eye, out var region));
        Assert.InRange(region.Width * large.Texture.Width, ((SpriteAttachment)eye).Size.X * 200f, ((SpriteAttachment)eye).Size.X * 200f * 1.1f + 1f);

        var made = ctx.Made;
        Assert.Same(small.Texture, Frame(ctx, mesh, skeleton, Scale(97.5f), Color.White).Texture); // and back
        Assert.Equal(made, ctx.Made);
        Assert.False(small.Texture.Disposed);
    }

    private static Matrix3x2 Scale(float pixelsPerUnit) =>
        Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(375, 900);

    private static (int Draws, PixelTexture Texture) Frame(PixelContext ctx, SkeletonMesh mesh, Skeleton skeleton, Matrix3x2 toPixels, Color tint)
    {
        ctx.Last.Clear();
        skeleton.UpdateWorldTransform();
        mesh.Draw(ctx, skeleton, toPixels, tint, null);
        var textures = ctx.Last.Select(d => d.Texture).Distinct().ToList();
        // one texture for every part: the surface sends it all in one draw call
        Assert.True(textures.Count == 1 && textures[0] is PixelTexture, $"{textures.Count} textures in one skeleton's draws");
        return (ctx.Last.Count, (PixelTexture)textures[0]!);
    }

    // The median colour of the texels under the body's first run (its rows along the whole length), on the side of
    // it that is the skin's base colour alone (the belly's colour is blended in toward the other rim).
    private static (int R, int G, int B) BodyTexels(PixelContext ctx, PixelTexture texture)
    {
        var body = ctx.Last[0].Vertices;
        var u0 = body.Min(v => v.UV.X); var u1 = body.Max(v => v.UV.X);
        var v0 = body.Min(v => v.UV.Y); var v1 = body.Max(v => v.UV.Y);
        var r = new List<int>(); var g = new List<int>(); var b = new List<int>();
        for (var y = (int)(v0 * texture.Height); y < (int)(v1 * texture.Height); y++)
            for (var x = (int)((u0 + 0.6f * (u1 - u0)) * texture.Width); x < (int)((u0 + 0.8f * (u1 - u0)) * texture.Width); x++)
            {
                var i = (y * texture.Width + x) * 4;
                r.Add(texture.Pixels[i]); g.Add(texture.Pixels[i + 1]); b.Add(texture.Pixels[i + 2]);
            }
        Assert.NotEmpty(r);
        int Median(List<int> l) { l.Sort(); return l[l.Count / 2]; }
        return (Median(r), Median(g), Median(b));
    }

    private sealed class PixelTexture(int width, int height) : ITexture
    {
        public readonly byte[] Pixels = new byte[width * height * 4];
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool Disposed { get; private set; }

        public void SetData(PixelRect region, byte[] rgbaPremultiplied)
        {
            for (var y = 0; y < region.Height; y++)
                Buffer.BlockCopy(rgbaPremultiplied, y * region.Width * 4, Pixels, ((region.Y + y) * Width + region.X) * 4, region.Width * 4);
        }

        public void Dispose() => Disposed = true;
    }

    // A device that keeps the pixels it is given, as the window's does.
    private sealed class PixelDevice : IGraphicsDevice
    {
        public int Made { get; private set; }
        public bool IsReal => true;

        public ITexture CreateTexture(int width, int height)
        {
            Made++;
            return new PixelTexture(width, height);
        }
    }

    private sealed class PixelContext : IDrawContext
    {
        private readonly PixelDevice _device = new();
        public int Width => 750;
        public int Height => 1000;
        public IGraphicsDevice Device => _device;
        public int Made => _device.Made;
        public List<(ITexture? Texture, DrawVertex[] Vertices)> Last { get; } = new();
        public void Clear(Color color, PixelRect? area = null) { }
        public void SetClip(PixelRect? rect) { }
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices) => Last.Add((texture, vertices.ToArray()));
    }
}
