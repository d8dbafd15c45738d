using Outgrow.Desktop.Platform;

namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>A test that opens a window: skipped, not failed, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.HasDisplay())
            Skip = "No display (run under xvfb-run to include window tests).";
    }
}

/// <summary>raylib has one window per process: window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A table of window cases: skipped, not failed, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay())
            Skip = "No display (run under xvfb-run to include window tests).";
    }
}
