using Outgrow.Game.Core;

namespace Outgrow.Game.Data.Tables;

/// <summary>
/// Skin looks: colour and texture per skin, the texture sets a skin's renderers read by slot, outline materials
/// and hat models (all by asset name), plus the draw-without-repetition state over texture indices.
/// </summary>
public sealed class DataTextureSkin(
    IReadOnlyDictionary<Skin, ColorRgba> dictColorSkin,
    IReadOnlyDictionary<Skin, string> dictTextureSkin,
    IReadOnlyList<string> textureSkins,
    IReadOnlyList<IReadOnlyList<string>> textureListSkins,
    IReadOnlyList<string> bodyOutlineMaterials,
    IReadOnlyList<string> hatOutlineMaterials,
    IReadOnlyList<string> hats)
{
    /// <summary>Levels before this one always use texture set 0, so the first levels keep one look.</summary>
    public const int FirstLevelWithRandomTextureList = 6;

    private List<int>? randomOrder;

    /// <summary>Tint of each skin; the field-of-view mesh takes it too.</summary>
    public IReadOnlyDictionary<Skin, ColorRgba> dictColorSkin { get; } = dictColorSkin;

    public IReadOnlyDictionary<Skin, string> dictTextureSkin { get; } = dictTextureSkin;

    public IReadOnlyList<string> textureSkins { get; } = textureSkins;

    /// <summary>Indexed by skin id, then by a renderer slot's texture index.</summary>
    public IReadOnlyList<IReadOnlyList<string>> textureListSkins { get; } = textureListSkins;

    /// <summary>What the player's body wears while invisible.</summary>
    public IReadOnlyList<string> bodyOutlineMaterials { get; } = bodyOutlineMaterials;

    public IReadOnlyList<string> hatOutlineMaterials { get; } = hatOutlineMaterials;

    /// <summary>Hat model names in <see cref="TypeHat"/> order.</summary>
    public IReadOnlyList<string> Hats { get; } = hats;

    /// <summary>The shuffled indices being drawn; none until the first draw.</summary>
    public IReadOnlyList<int>? listRandom => randomOrder;

    /// <summary>Position of the next draw in <see cref="listRandom"/>.</summary>
    public int currentId { get; private set; }

    /// <summary>An index into <see cref="textureSkins"/>; each index comes once before the order is reshuffled.</summary>
    public int GetRandomTextureSkin(Random? random = null) => Draw(textureSkins.Count, random);

    /// <summary>An index into <see cref="textureListSkins"/>, drawn as above; 0 on the first levels.</summary>
    public int GetRandomTextureListSkin(int currentLevel, Random? random = null) =>
        currentLevel < FirstLevelWithRandomTextureList ? 0 : Draw(textureListSkins.Count, random);

    /// <summary>Shuffles the indices and starts drawing from the first; draws from <paramref name="random"/> or the world's seeded source.</summary>
    public void ResetListRandom(Random? random = null)
    {
        if (randomOrder is not null)
            ListUlti.Shuffle(randomOrder, random);
        currentId = 0;
    }

    // Both draws share one order; it is rebuilt whenever the list drawn from has another length.
    private int Draw(int count, Random? random)
    {
        if (count == 0)
            throw new InvalidOperationException("DataTextureSkin has no textures to draw from.");
        if (randomOrder is null || randomOrder.Count != count)
        {
            randomOrder = [.. Enumerable.Range(0, count)];
            ResetListRandom(random);
        }
        if (currentId >= randomOrder.Count)
            ResetListRandom(random);
        return randomOrder[currentId++];
    }
}
