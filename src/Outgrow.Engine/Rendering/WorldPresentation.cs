namespace Outgrow.Engine.Rendering;

/// <summary>
/// Whether anything ever draws this world. A headless host says no, so work done only for the picture (posing
/// bones of culled animators) can be left out; the simulation never depends on it.
/// </summary>
public sealed class WorldPresentation
{
    public bool IsDrawn { get; set; } = true;

    public static WorldPresentation Of(World world)
    {
        if (world.GetService<WorldPresentation>() is { } presentation)
            return presentation;
        presentation = new WorldPresentation();
        world.SetService(presentation);
        return presentation;
    }
}
