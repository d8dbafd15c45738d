using Outgrow.Engine.Network;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services.Net;

namespace Outgrow.Game.Services;

/// <summary>
/// What the services share for a run: the main-thread inbox, the network client, the player's store and data
/// folder, the install and session ids and the wall clock (replaceable by tests).
/// </summary>
public static class ServicesHub
{
    public const string KeyServicesUrl = "services_url";
    public const string KeyInstallId = "install_id";

    public static MainThreadInbox Inbox { get; private set; } = new();
    public static IServicesClient Client { get; set; } = new NoServicesClient(Inbox);

    /// <summary>The player's data folder; null when the run keeps nothing on disk.</summary>
    public static string? DataFolder { get; set; }

    /// <summary>Downloaded creatives live here and nowhere else.</summary>
    public static string? CacheFolder => DataFolder is null ? null : Path.Combine(DataFolder, "cache");

    public static string SessionId { get; private set; } = Guid.NewGuid().ToString("N");

    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Whether the device has a network (false with <c>--offline</c>); tests replace it.</summary>
    public static Func<bool> IsOnline { get; set; } = static () => NetworkReachability.IsReachable;

    public static DateTime LocalNow => UtcNow().ToLocalTime();

    /// <summary>The install's id, made once and kept in the store.</summary>
    public static string InstallId(ISettingsStore store)
    {
        string id = store.GetString(KeyInstallId, "");
        if (id.Length == 32 && id.All(Uri.IsHexDigit))
            return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(KeyInstallId, id);
        return id;
    }

    /// <summary>
    /// The server's address: the command line's when given (and then stored for later runs), else the stored one.
    /// Anything but an absolute http or https address is refused with a message and ignored.
    /// </summary>
    public static Uri? ResolveAddress(string? commandLine, ISettingsStore store, out string message)
    {
        message = "";
        string text = commandLine ?? store.GetString(KeyServicesUrl, "");
        if (text.Length == 0)
            return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || !HttpServicesClient.IsHttp(uri) || uri.UserInfo.Length > 0)
        {
            message = $"Ignoring the services address '{text}': it must be an absolute http or https address.";
            return null;
        }
        if (commandLine is not null)
            store.SetString(KeyServicesUrl, uri.AbsoluteUri);
        return uri;
    }

    /// <summary>Fresh state for a new run or test.</summary>
    public static void Reset()
    {
        (Client as IDisposable)?.Dispose();
        Inbox = new MainThreadInbox();
        Client = new NoServicesClient(Inbox);
        DataFolder = null;
        SessionId = Guid.NewGuid().ToString("N");
        UtcNow = () => DateTime.UtcNow;
        IsOnline = static () => NetworkReachability.IsReachable;
    }

    /// <summary>Points the run at a server (or none) with the HTTP client.</summary>
    public static void UseServer(Uri? address)
    {
        (Client as IDisposable)?.Dispose();
        Client = new HttpServicesClient(address, Inbox, () => IsOnline());
    }
}

/// <summary>Runs the services' main-thread work once per frame: network completions, then each service's tick.</summary>
public sealed class ServicesPump : Component, IUpdatable
{
    private readonly List<Action> ticks = [];

    public void AddTick(Action tick) => ticks.Add(tick);

    public void OnUpdate()
    {
        ServicesHub.Inbox.Drain();
        for (int i = 0; i < ticks.Count; i++)
            ticks[i]();
    }
}
