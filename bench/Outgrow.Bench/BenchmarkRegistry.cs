namespace Outgrow.Bench;

/// <summary>Every benchmark by the name given on the command line. One line per benchmark.</summary>
internal static class BenchmarkRegistry
{
    public static readonly IReadOnlyDictionary<string, Action<BenchReport>> All = new Dictionary<string, Action<BenchReport>>
    {
        ["engine.frame"] = EngineFrameBench.Run,
        ["nav"] = NavBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["server.events"] = ServerEventsBench.Run,
        ["startup"] = StartupBench.Run,
        ["sim.level"] = report => Outgrow.Desktop.Hosting.SimLevelBench.Run(report.Figure),
        ["sim.objects"] = report => Outgrow.Desktop.Hosting.SimLevelBench.RunCrowded(report.Figure),
        ["sim.level.fallen_copies"] = report => Outgrow.Desktop.Hosting.SimLevelBench.Run(report.Figure, ragdolls: false, prefix: "sim.level.fallen_copies"),
        ["render"] = report =>
        {
            if (!Outgrow.Desktop.Rendering.RenderBench.Run(report.Figure))
                Environment.ExitCode = 2;
        },
    };
}
