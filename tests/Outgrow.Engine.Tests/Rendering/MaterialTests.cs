/*
 * Checks how Material keeps its values, how a MaterialPropertyBlock is laid over one, and how
 * Color.FromHex reads text. The block's Resolve methods are handed the shared material and return
 * the block's own value where one is set, otherwise the material's. They never write to the
 * material, so many renderers can share it.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Property_block_overrides_one_renderer_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("shared", new Color(0.2f, 0.4f, 0.6f)) { MainTextureOffset = new Vector2(0.1f, 0f) };
        shared.SetFloat("_Glow", 0.5f);
        var block = new MaterialPropertyBlock();

        Assert.True(block.IsEmpty);
        Assert.Equal(shared.Color, block.ResolveColor(shared));

        block.SetColor(Material.ColorProperty, Color.White);
        block.SetColor(Material.EmissionColorProperty, new Color(1f, 1f, 1f));
        block.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.5f, 0.25f));
        block.SetFloat("_Glow", 2f);

        Assert.Equal(Color.White, block.ResolveColor(shared));
        // The block's emission counts even though the shared material's keyword was never enabled.
        // The material's own EffectiveEmission stays black below for that reason.
        Assert.Equal(new Color(1f, 1f, 1f), block.ResolveEmission(shared));
        Assert.Equal(new Vector2(0.5f, 0.25f), block.ResolveMainTextureOffset(shared));
        Assert.Equal(2f, block.ResolveFloat(shared, "_Glow"));
        // The shared material is untouched: other renderers still see its values.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), shared.Color);
        Assert.Equal(Color.Black, shared.EffectiveEmission);
        Assert.Equal(new Vector2(0.1f, 0f), shared.MainTextureOffset);
        Assert.Equal(0.5f, shared.GetFloat("_Glow"));

        // Clearing drops the overrides, so lookups fall back to the material again.
        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.Equal(shared.Color, block.ResolveColor(shared));
    }

    [Fact]
    public void Emission_shows_only_while_its_keyword_is_enabled_and_well_known_names_map_to_members()
    {
        var m = new Material("glow", Color.White);
        // The colour is stored at once but has no effect until the keyword is enabled.
        m.SetColor("_EmissionColor", new Color(0.3f, 0f, 0f));
        Assert.Equal(Color.Black, m.EffectiveEmission);

        m.EnableKeyword(Material.EmissionKeyword);
        Assert.Equal(new Color(0.3f, 0f, 0f), m.EffectiveEmission);
        m.DisableKeyword(Material.EmissionKeyword);
        Assert.Equal(Color.Black, m.EffectiveEmission);

        m.SetColor("_Color", new Color(0f, 1f, 0f));
        m.SetTexture("_MainTex", "stripes");
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        Assert.Equal(new Color(0f, 1f, 0f), m.Color);
        Assert.Equal("stripes", m.MainTexture);
        Assert.Equal(new Vector2(0.5f, 0f), m.MainTextureOffset);

        // The copy takes over the values but gets its own Id, and recolouring it must not reach
        // back to the source.
        var copy = new Material("copy", m);
        copy.Color = Color.Black;
        Assert.NotEqual(m.Id, copy.Id);
        Assert.Equal(new Color(0f, 1f, 0f), m.Color);
        Assert.Equal("stripes", copy.MainTexture);
    }

    /// <summary>
    /// The leading # is optional. Six digits give an alpha of 1, while eight carry alpha last: 80
    /// is 128, so 128 / 255, and 33 is 51, so 51 / 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("33669980", 0.2f, 0.4f, 0.6f, 128f / 255f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    /// <summary>
    /// Three-digit shorthand is not accepted, and G is not a hex digit. ThrowsAny also lets through
    /// types derived from FormatException.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    public void Malformed_hex_colours_are_rejected(string hex) =>
        Assert.ThrowsAny<FormatException>(() => Color.FromHex(hex));
}
