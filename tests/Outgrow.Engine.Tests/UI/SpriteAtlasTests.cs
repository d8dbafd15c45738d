/*
 * Checks packing sprites into one atlas, writing it to bytes and reading it back, and two UI users
 * of sprites and positions: native image size and an element that follows a world point. Solid
 * makes one-value images, so a pixel in the atlas shows which sprite it came from. Build throws on
 * bad input, while TryRead returns null for damaged bytes.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

public class SpriteAtlasTests
{
    /// <summary>
    /// Four bytes per pixel, all set to the same value.
    /// </summary>
    private static SpriteImage Solid(string name, int w, int h, byte value)
    {
        var bytes = new byte[w * h * 4];
        Array.Fill(bytes, value);
        return new SpriteImage(name, w, h, bytes);
    }

    [Fact]
    public void PackedSpritesKeepTheirPixelsAndNeverOverlap()
    {
        // The fixed seed gives the same sizes in each run. The fill values run from 1 to 60, so no
        // two sprites share one and none matches an untouched zero pixel.
        var rng = new Random(3);
        var images = Enumerable.Range(0, 60).Select(i => Solid("s" + i, rng.Next(8, 200), rng.Next(8, 200), (byte)(i + 1))).ToList();
        SpriteAtlas atlas = SpriteAtlas.Build(images, width: 1024);

        Assert.Equal(60, atlas.Count);
        var placed = new List<AtlasSprite>();
        foreach (SpriteImage image in images)
        {
            Assert.True(atlas.TryGet(image.Name, out AtlasSprite s));
            Assert.Equal((image.Width, image.Height), (s.Width, s.Height));
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= atlas.Width && s.Y + s.Height <= atlas.Height);
            // Corners carry the sprite's own value.
            foreach ((int x, int y) in new[] { (s.X, s.Y), (s.X + s.Width - 1, s.Y + s.Height - 1) })
                Assert.Equal(image.Rgba[0], atlas.Pixels[((y * atlas.Width) + x) * 4]);
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so sprites may touch edge to edge.
            foreach (AtlasSprite other in placed)
                Assert.False(s.X < other.X + other.Width && other.X < s.X + s.Width && s.Y < other.Y + other.Height && other.Y < s.Y + s.Height);
            placed.Add(s);
        }
    }

    [Fact]
    public void BadInputIsRefusedWithTheSpriteNamed()
    {
        Assert.Contains("a", Assert.Throws<ArgumentException>(() => SpriteAtlas.Build([Solid("a", 4, 4, 1), Solid("a", 2, 2, 1)])).Message);
        // A sprite 300 wide can't fit in an atlas 256 wide.
        Assert.Contains("wide", Assert.Throws<ArgumentException>(() => SpriteAtlas.Build([Solid("w", 300, 4, 1)], width: 256)).Message);
        // A 4 by 4 image needs 64 bytes, and this one has 3.
        Assert.Contains("bytes", Assert.Throws<ArgumentException>(() => SpriteAtlas.Build([new SpriteImage("b", 4, 4, new byte[3])])).Message);
    }

    [Fact]
    public void SetNativeSizeUsesTheSpritePixels()
    {
        using var world = new World();
        SpriteAtlas atlas = SpriteAtlas.Build([Solid("coin", 64, 32, 9)]);
        var image = new GameObject(world, "i", null).AddComponent(new UiImage { Sprite = "coin" });
        // The second argument scales the pixel size: 64 by 32 becomes 128 by 64.
        image.SetNativeSize(atlas, 2f);
        Assert.Equal(new Vector2(128, 64), image.SizeDelta);
    }

    [Fact]
    public void AWorldFollowerSitsWhereTheCameraSeesThePoint()
    {
        using var world = new World();
        var camera = new GameObject(world, "cam", null).AddComponent(new CameraRig());
        camera.Camera.Position = new Vector3(0, 0, -10);
        camera.Camera.LookAt(Vector3.Zero);
        camera.Camera.SetPixelSize(1080, 1920);
        var canvas = new GameObject(world, "canvas", null);
        canvas.AddComponent(new UiCanvas());
        var go = new GameObject(world, "tag", canvas.Transform);
        var tag = go.AddComponent(new UiElement());
        tag.Place(Vector2.Zero, Vector2.Zero, new Vector2(10));
        var target = new GameObject(world, "target", null);
        var follower = go.AddComponent(new UiWorldFollower { Target = target.Transform });

        // Follow is called directly, so the test needs no world step.
        follower.Follow();
        Assert.Equal(new Vector2(540, 960), tag.Rect.Center);
        Vector3 up = new(0, 2, 0);
        target.Transform.Position = up;
        follower.Follow();
        // The viewport's y grows upward and the canvas's downward, hence 1 - y before scaling to
        // 1920.
        Vector3 viewport = camera.Camera.WorldToViewportPoint(up);
        Assert.True(tag.Rect.Center.Y < 960, "a point above the centre is higher on the canvas, whose y grows downward");
        Assert.Equal((1f - viewport.Y) * 1920f, tag.Rect.Center.Y, 2);

        target.Transform.Position = new Vector3(0, 0, -20);   // behind the camera
        follower.Follow();
        Assert.True(tag.Hidden);
    }
    [Fact]
    public void A_written_atlas_reads_back_the_same_and_damaged_bytes_read_as_nothing()
    {
        // Only "b" has a border, so the comparison of whole sprites below also shows that borders
        // are written and read.
        var images = new List<SpriteImage>
        {
            Solid("a", 30, 20, 7),
            Solid("b", 12, 40, 200) with { Border = new Vector4(1, 2, 3, 4) },
            Solid("c", 5, 5, 99),
        };
        SpriteAtlas atlas = SpriteAtlas.Build(images, width: 256);
        using var stream = new MemoryStream();
        atlas.WriteTo(stream);
        byte[] bytes = stream.ToArray();

        SpriteAtlas? read = SpriteAtlas.TryRead(bytes);
        Assert.NotNull(read);
        Assert.Equal((atlas.Width, atlas.Height), (read.Width, read.Height));
        Assert.Equal(atlas.Pixels, read.Pixels);
        foreach (string name in atlas.Names)
        {
            Assert.True(atlas.TryGet(name, out var expected));
            Assert.True(read.TryGet(name, out var actual));
            Assert.Equal(expected, actual);
        }

        byte[] wrongMagic = (byte[])bytes.Clone();
        wrongMagic[0] ^= 0xFF;
        // The sprite's x becomes 10,000, far outside the 256 wide atlas. The offset is four 4-byte
        // integers plus a length byte and a one-letter name, 18 in all.
        byte[] spriteOutside = (byte[])bytes.Clone();
        // The first sprite's x, just after magic, width, height, count and its one-byte-prefixed name.
        BitConverter.GetBytes(10_000).CopyTo(spriteOutside, 16 + 2);
        // In order: one byte short, cut off early, one byte too many, a changed first byte, a
        // sprite out of bounds, and no bytes at all.
        foreach (byte[] damaged in new[] { bytes[..(bytes.Length - 1)], bytes[..20], [.. bytes, 0], wrongMagic, spriteOutside, [] })
            Assert.Null(SpriteAtlas.TryRead(damaged));
    }
}
