using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Content.Scenes;

/// <summary>A level's floor: a checkered rectangle on the ground plane, centred on its object.</summary>
public sealed class GroundPlane : Component
{
    public Vector2 Size = new(30, 30);
    public float TileSize = 2f;
    public Vector4 ColorA = new(0.98f, 0.93f, 0.84f, 1f);
    public Vector4 ColorB = new(0.93f, 0.86f, 0.76f, 1f);
    public Vector4 BorderColor = new(0.55f, 0.75f, 0.95f, 1f);
}
