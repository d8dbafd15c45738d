using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>
/// Overrides a shared material for one renderer (a hit flash, a tint) without changing the material itself.
/// Only values set here differ; everything else falls through to the material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> textureOffsets = new(StringComparer.Ordinal);

    private Color color;
    private Color emission;
    private Vector2 mainTextureOffset;

    public bool HasColor { get; private set; }
    public bool HasEmission { get; private set; }
    public bool HasMainTextureOffset { get; private set; }

    public bool IsEmpty => !HasColor && !HasEmission && !HasMainTextureOffset &&
        floats.Count == 0 && colors.Count == 0 && textureOffsets.Count == 0;

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case Material.ColorProperty: color = value; HasColor = true; break;
            case Material.EmissionColorProperty: emission = value; HasEmission = true; break;
            default: colors[name] = value; break;
        }
    }

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == Material.MainTextureProperty)
        {
            mainTextureOffset = offset;
            HasMainTextureOffset = true;
        }
        else
        {
            textureOffsets[name] = offset;
        }
    }

    public bool TryGetColor(string name, out Color value)
    {
        switch (name)
        {
            case Material.ColorProperty: value = color; return HasColor;
            case Material.EmissionColorProperty: value = emission; return HasEmission;
            default: return colors.TryGetValue(name, out value);
        }
    }

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public bool TryGetTextureOffset(string name, out Vector2 value)
    {
        if (name == Material.MainTextureProperty)
        {
            value = mainTextureOffset;
            return HasMainTextureOffset;
        }
        return textureOffsets.TryGetValue(name, out value);
    }

    /// <summary>Colour after this block: the override if set, else the material's.</summary>
    public Color ResolveColor(Material material) => HasColor ? color : material.Color;

    /// <summary>
    /// Emission after this block. An emission override shows even when the material's keyword is off, so a
    /// flash works on any material.
    /// </summary>
    public Color ResolveEmission(Material material) => HasEmission ? emission : material.EffectiveEmission;

    public Vector2 ResolveMainTextureOffset(Material material) => HasMainTextureOffset ? mainTextureOffset : material.MainTextureOffset;

    public float ResolveFloat(Material material, string name) => floats.TryGetValue(name, out float v) ? v : material.GetFloat(name);

    public void Clear()
    {
        HasColor = HasEmission = HasMainTextureOffset = false;
        floats.Clear();
        colors.Clear();
        textureOffsets.Clear();
    }
}
