namespace Outgrow.Engine.Rendering;

/// <summary>When an item is drawn in the frame, which also decides how it blends.</summary>
public enum RenderPass
{
    /// <summary>Solid geometry, depth-written, batched by mesh and material.</summary>
    Opaque,

    /// <summary>Flat translucent marks on the floor (attack reach, rings): after the opaque pass, depth-tested but not depth-writing.</summary>
    GroundMarker,

    /// <summary>Translucent geometry, sorted back to front, after the ground markers.</summary>
    Transparent,
}
