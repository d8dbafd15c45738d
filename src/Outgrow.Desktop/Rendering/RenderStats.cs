namespace Outgrow.Desktop.Rendering;

/// <summary>What the last frame cost: submitted items, what culling skipped, and the GPU calls issued.</summary>
public record struct RenderStats
{
    public int Items;
    public int Culled;
    public int DrawCalls;
    public int InstancedDraws;
    public int Instances;
    public int Triangles;
    public int Uploads;
}
