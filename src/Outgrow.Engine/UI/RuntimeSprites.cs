namespace Outgrow.Engine.UI;

/// <summary>
/// Pictures that arrive while the game runs (downloaded creatives), drawn by name like atlas sprites. The atlas
/// is built once at start; these are uploaded one texture each by the desktop layer and replaced in place.
/// </summary>
public sealed class RuntimeSprites
{
    private readonly Dictionary<string, SpriteImage> images = new(StringComparer.Ordinal);

    /// <summary>Grows at every change, so the drawer knows when to upload again.</summary>
    public int Version { get; private set; }

    public int Count => images.Count;

    public void Set(SpriteImage image)
    {
        images[image.Name] = image;
        Version++;
    }

    public bool Remove(string name)
    {
        bool removed = images.Remove(name);
        if (removed)
            Version++;
        return removed;
    }

    public bool TryGet(string name, out SpriteImage image) => images.TryGetValue(name, out image!);

    public IEnumerable<SpriteImage> All => images.Values;

    /// <summary>
    /// Adds a picture as frames: one wider than high by a whole number is a strip of square frames, left to right
    /// (at most <paramref name="maxFrames"/>); any other is one frame. Returns the frames' names in order.
    /// </summary>
    public List<string> AddFrames(SpriteImage picture, string name, int maxFrames = 120)
    {
        int side = picture.Height;
        int count = picture.Width > side && picture.Width % side == 0 ? Math.Min(maxFrames, picture.Width / side) : 1;
        if (count == 1)
        {
            Set(picture with { Name = name });
            return [name];
        }
        var frames = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            byte[] rgba = new byte[side * side * 4];
            for (int y = 0; y < side; y++)
                Array.Copy(picture.Rgba, ((y * picture.Width) + (i * side)) * 4, rgba, y * side * 4, side * 4);
            string frame = name + "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Set(new SpriteImage(frame, side, side, rgba));
            frames.Add(frame);
        }
        return frames;
    }

    /// <summary>The world's set, made on first use.</summary>
    public static RuntimeSprites Of(World world)
    {
        if (world.GetService<RuntimeSprites>() is { } sprites)
            return sprites;
        sprites = new RuntimeSprites();
        world.SetService(sprites);
        return sprites;
    }
}
