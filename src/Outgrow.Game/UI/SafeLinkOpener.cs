using System.Diagnostics;
using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.UI;

/// <summary>Hands an address to the system's browser.</summary>
public interface ILinkLauncher
{
    void Launch(Uri address);
}

/// <summary>
/// Opens outside addresses for the screens (the store page). Only absolute http and https addresses with a
/// host and no user part pass; anything else (file:, javascript:, custom schemes, control characters) is refused
/// and logged, so a bad setting can never start a program or open a local file.
/// </summary>
public static class SafeLinkOpener
{
    public const int MaxLength = 2048;

    /// <summary>The launcher in use; by default nothing is launched (headless runs and tests).</summary>
    public static ILinkLauncher Launcher { get; set; } = new NoLinkLauncher();

    public static bool IsSafe(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength)
            return false;
        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address when it is safe; false (and a log line) when it was refused.</summary>
    public static bool TryOpen(string? address)
    {
        if (!IsSafe(address, out Uri? uri) || uri is null)
        {
            DebugLog.LogWarning($"Refused to open the address '{address}': only http and https addresses are opened.");
            return false;
        }
        Launcher.Launch(uri);
        return true;
    }
}

/// <summary>Records addresses instead of opening them.</summary>
public sealed class NoLinkLauncher : ILinkLauncher
{
    public List<Uri> Opened { get; } = [];
    public void Launch(Uri address) => Opened.Add(address);
}

/// <summary>
/// Opens an address with the desktop's opener, passing it as one argument with no shell in between.
/// Only <see cref="SafeLinkOpener"/> calls it, after its checks.
/// </summary>
public sealed class ProcessLinkLauncher : ILinkLauncher
{
    public void Launch(Uri address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using Process? process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DebugLog.LogWarning($"Could not open {address.AbsoluteUri}: {e.Message}");
        }
    }
}
