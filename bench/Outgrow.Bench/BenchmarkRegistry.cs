namespace Outgrow.Bench;

/// <summary>Every benchmark by the name given on the command line. One line per benchmark.</summary>
internal static class BenchmarkRegistry
{
    public static readonly IReadOnlyDictionary<string, Action<BenchReport>> All = new Dictionary<string, Action<BenchReport>>
    {
        ["engine.frame"] = EngineFrameBench.Run,
        ["nav"] = NavBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["physics.ragdoll"] = RagdollBench.Run,
        ["server.events"] = ServerEventsBench.Run,
        ["startup"] = StartupBench.Run,
        ["sim.level"] = report => Outgrow.Desktop.Hosting.SimLevelBench.Run(report.Figure),
        ["sim.objects"] = report => Outgrow.Desktop.Hosting.SimLevelBench.RunCrowded(report.Figure),
        ["sim.level.fallen_copies"] = report => Outgrow.Desktop.Hosting.SimLevelBench.Run(report.Figure, ragdolls: false, prefix: "sim.level.fallen_copies"),
        // Rag dolls and debris on the physics, as in a window; against the same with plain fallen copies.
        ["sim.level.falls"] = report => Outgrow.Desktop.Hosting.SimLevelBench.Run(report.Figure, prefix: "sim.level.falls", looksPhysics: true),
        ["sim.objects.falls"] = report => Outgrow.Desktop.Hosting.SimLevelBench.RunCrowded(report.Figure, "sim.objects.falls", looksPhysics: true),
        ["sim.level.falls.fallen_copies"] = report => Outgrow.Desktop.Hosting.SimLevelBench.Run(report.Figure, ragdolls: false, prefix: "sim.level.falls.fallen_copies", looksPhysics: true),
        // Both halves of the falls pair in alternating rounds of one process, and the median ratio of their speeds.
        ["sim.level.falls.pair"] = report => Outgrow.Desktop.Hosting.SimLevelBench.RunFallsPair(report.Figure),
        ["render"] = report =>
        {
            if (!Outgrow.Desktop.Rendering.RenderBench.Run(report.Figure))
                Environment.ExitCode = 2;
        },
    };
}
