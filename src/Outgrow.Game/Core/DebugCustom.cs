namespace Outgrow.Game.Core;

/// <summary>Debug logging that is switched off: every call does nothing. Span parameters keep call sites free of array allocations.</summary>
public static class DebugCustom
{
    public static void Log(params ReadOnlySpan<object?> values) { }

    public static void LogError(params ReadOnlySpan<object?> values) { }

    public static void LogColor(params ReadOnlySpan<object?> values) { }
}
