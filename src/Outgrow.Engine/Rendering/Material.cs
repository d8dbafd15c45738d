using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>
/// Surface look shared by every renderer that uses it. The well-known property names map onto typed members:
/// "_Color" is <see cref="Color"/>, "_EmissionColor" is <see cref="EmissionColor"/>, "_MainTex" is
/// <see cref="MainTexture"/> with its offset and scale. Emission only shows while the "_EMISSION" keyword is on.
/// Other names are kept as free properties for effects that need them.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionKeyword = "_EMISSION";

    private static int nextId;

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> textureOffsets = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A copy with its own identity, for a per-level or per-skin variant of a base look.</summary>
    public Material(string name, Material source)
        : this(name, source.Color)
    {
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        Additive = source.Additive;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureOffsets) textureOffsets[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
    }

    public string Name { get; }

    /// <summary>Unique per material for the life of the process; the renderer batches by it.</summary>
    public int Id { get; }

    /// <summary>Base colour, multiplied with the texture and the vertex colours; its alpha fades transparent passes.</summary>
    public Color Color { get; set; }

    /// <summary>Texture name resolved by the renderer; null draws untextured.</summary>
    public string? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Skips lighting: flat colour for markers, glows and UI in the world.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws both sides of each triangle, for thin cards and flat markers seen from below.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Transparent passes add light instead of blending over what is behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Emission added on top of the lit colour: black unless "_EMISSION" is enabled.</summary>
    public Color EffectiveEmission => keywords.Contains(EmissionKeyword) ? EmissionColor : Color.Black;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; break;
            case EmissionColorProperty: EmissionColor = value; break;
            default: colors[name] = value; break;
        }
    }

    public Color GetColor(string name) => name switch
    {
        ColorProperty => Color,
        EmissionColorProperty => EmissionColor,
        _ => colors.TryGetValue(name, out Color c) ? c : Color.Black,
    };

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetTexture(string name, string? texture)
    {
        if (name == MainTextureProperty)
            MainTexture = texture;
        else
            textures[name] = texture;
    }

    public string? GetTexture(string name) =>
        name == MainTextureProperty ? MainTexture : textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTextureProperty)
            MainTextureOffset = offset;
        else
            textureOffsets[name] = offset;
    }

    public Vector2 GetTextureOffset(string name) =>
        name == MainTextureProperty ? MainTextureOffset : textureOffsets.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        name is ColorProperty or EmissionColorProperty or MainTextureProperty ||
        floats.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name) || textureOffsets.ContainsKey(name);

    public override string ToString() => $"Material '{Name}'";
}
