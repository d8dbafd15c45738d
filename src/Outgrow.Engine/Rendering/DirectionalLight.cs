using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>The sun of a level: soft light from above and in front, an ambient floor, and a rim that outlines figures.</summary>
public sealed record DirectionalLight
{
    /// <summary>The way the light travels (from the sun towards the ground); normalised when read by the renderer.</summary>
    public Vector3 Direction { get; init; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    public Color Color { get; init; } = new(1f, 0.97f, 0.92f);
    public float Intensity { get; init; } = 0.62f;

    /// <summary>Light from the sky on surfaces facing up.</summary>
    public Color Ambient { get; init; } = new(0.43f, 0.46f, 0.54f);

    /// <summary>Light bounced from the floor on surfaces facing down.</summary>
    public Color GroundAmbient { get; init; } = new(0.34f, 0.31f, 0.31f);

    /// <summary>How far the lit side wraps around the shadow side, 0 (hard Lambert) to 1 (very soft).</summary>
    public float Wrap { get; init; } = 0.5f;

    public Color RimColor { get; init; } = new(1f, 1f, 1f);
    public float RimStrength { get; init; } = 0.2f;
}
