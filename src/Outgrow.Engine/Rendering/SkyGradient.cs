namespace Outgrow.Engine.Rendering;

/// <summary>Background from the top of the screen to the bottom.</summary>
public readonly record struct SkyGradient(Color Top, Color Bottom);
