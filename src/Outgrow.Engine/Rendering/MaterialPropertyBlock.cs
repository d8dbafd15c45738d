using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>
/// Overrides a shared material for one renderer (a hit flash, a tint) without changing the material itself.
/// Only values set here differ; everything else falls through to the material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    // Named extras are rare (most blocks carry a tint or a flash); their tables are made on first use, so a
    // block made during play costs one small object.
    private Dictionary<string, float>? floats;
    private Dictionary<string, Color>? colors;
    private Dictionary<string, Vector2>? textureOffsets;

    private Color color;
    private Color emission;
    private Vector2 mainTextureOffset;

    public bool HasColor { get; private set; }
    public bool HasEmission { get; private set; }
    public bool HasMainTextureOffset { get; private set; }

    public bool IsEmpty => !HasColor && !HasEmission && !HasMainTextureOffset &&
        (floats is null || floats.Count == 0) && (colors is null || colors.Count == 0) &&
        (textureOffsets is null || textureOffsets.Count == 0);

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case Material.ColorProperty: color = value; HasColor = true; break;
            case Material.EmissionColorProperty: emission = value; HasEmission = true; break;
            default: (colors ??= new(StringComparer.Ordinal))[name] = value; break;
        }
    }

    public void SetFloat(string name, float value) => (floats ??= new(StringComparer.Ordinal))[name] = value;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == Material.MainTextureProperty)
        {
            mainTextureOffset = offset;
            HasMainTextureOffset = true;
        }
        else
        {
            (textureOffsets ??= new(StringComparer.Ordinal))[name] = offset;
        }
    }

    public bool TryGetColor(string name, out Color value)
    {
        switch (name)
        {
            case Material.ColorProperty: value = color; return HasColor;
            case Material.EmissionColorProperty: value = emission; return HasEmission;
            default:
                value = default;
                return colors is not null && colors.TryGetValue(name, out value);
        }
    }

    public bool TryGetFloat(string name, out float value)
    {
        value = 0f;
        return floats is not null && floats.TryGetValue(name, out value);
    }

    public bool TryGetTextureOffset(string name, out Vector2 value)
    {
        if (name == Material.MainTextureProperty)
        {
            value = mainTextureOffset;
            return HasMainTextureOffset;
        }
        value = default;
        return textureOffsets is not null && textureOffsets.TryGetValue(name, out value);
    }

    /// <summary>Colour after this block: the override if set, else the material's.</summary>
    public Color ResolveColor(Material material) => HasColor ? color : material.Color;

    /// <summary>
    /// Emission after this block. An emission override shows even when the material's keyword is off, so a
    /// flash works on any material.
    /// </summary>
    public Color ResolveEmission(Material material) => HasEmission ? emission : material.EffectiveEmission;

    public Vector2 ResolveMainTextureOffset(Material material) => HasMainTextureOffset ? mainTextureOffset : material.MainTextureOffset;

    public float ResolveFloat(Material material, string name) => TryGetFloat(name, out float v) ? v : material.GetFloat(name);

    public void Clear()
    {
        HasColor = HasEmission = HasMainTextureOffset = false;
        floats?.Clear();
        colors?.Clear();
        textureOffsets?.Clear();
    }
}
