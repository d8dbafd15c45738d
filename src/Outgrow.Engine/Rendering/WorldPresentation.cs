namespace Outgrow.Engine.Rendering;

/// <summary>
/// Whether anything ever draws this world. A headless host says no, so work done only for the picture (posing
/// bones of culled animators) can be left out; the simulation never depends on it.
/// </summary>
public sealed class WorldPresentation
{
    public bool IsDrawn { get; set; } = true;

    private bool? runsLooksPhysics;

    /// <summary>
    /// Whether motion that only the picture shows (debris flying, rag dolls falling) runs on the physics. It follows
    /// <see cref="IsDrawn"/> unless set: a bench turns it on in a headless world to measure what those falls cost.
    /// </summary>
    public bool RunsLooksPhysics
    {
        get => runsLooksPhysics ?? IsDrawn;
        set => runsLooksPhysics = value;
    }

    public static WorldPresentation Of(World world)
    {
        if (world.GetService<WorldPresentation>() is { } presentation)
            return presentation;
        presentation = new WorldPresentation();
        world.SetService(presentation);
        return presentation;
    }
}
