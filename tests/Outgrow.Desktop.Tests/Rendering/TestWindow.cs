using Outgrow.Desktop.Rendering;
using Raylib_cs;

namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>Opens a raylib window for one test and closes it again.</summary>
internal sealed class TestWindow : IDisposable
{
    public TestWindow(int width, int height)
    {
        RaylibLog.Install();
        LogStart = RaylibLog.Count;
        Raylib.InitWindow(width, height, "Outgrow test");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("raylib could not open a window.");
    }

    /// <summary>Log position when the window opened, for <see cref="RaylibLog.Since"/>.</summary>
    public int LogStart { get; }

    public IEnumerable<RaylibLogLine> ShaderWarnings() =>
        RaylibLog.Since(LogStart).Where(l => l.Level >= TraceLogLevel.Warning && l.Text.Contains("SHADER", StringComparison.Ordinal));

    public void Dispose() => Raylib.CloseWindow();
}
