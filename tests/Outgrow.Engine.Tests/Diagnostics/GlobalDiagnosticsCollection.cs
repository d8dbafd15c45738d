namespace Outgrow.Engine.Tests.Diagnostics;

/// <summary>
/// Tests that switch or count the process-wide logs (DebugLog, CrashReport) run here, alone,
/// so no other test's lines or errors land in what they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalDiagnosticsCollection
{
    public const string Name = "Global diagnostics";
}
