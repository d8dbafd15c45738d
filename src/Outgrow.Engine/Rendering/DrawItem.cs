using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>One mesh drawn once in one frame.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, RenderPass Pass = RenderPass.Opaque)
{
    /// <summary>Per-renderer overrides; null or empty uses the material as it is.</summary>
    public MaterialPropertyBlock? Properties { get; init; }

    /// <summary>Radius of the round soft shadow laid on the floor under the item's origin; 0 casts none.</summary>
    public float ShadowRadius { get; init; }

    /// <summary>Multiplies the resolved colour's alpha: 1 draws the item as its material and overrides say.</summary>
    public float Opacity { get; init; } = 1f;

    public bool CastsShadow => ShadowRadius > 0f;
}

/// <summary>A round soft shadow on the floor.</summary>
public readonly record struct ShadowBlob(Vector3 Position, float Radius, float Opacity = 1f);
