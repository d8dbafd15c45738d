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
