using Outgrow.Game.Services.Notifications;
using Tmds.DBus.Protocol;

namespace Outgrow.Desktop.Platform;

/// <summary>
/// Desktop notifications through the session bus's notification service (org.freedesktop.Notifications).
/// Calls run off the main thread with a time-out; with no session bus, or no service on it, nothing is shown
/// and the game goes on.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private readonly string? address;
    private DBusConnection? connection;
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <param name="address">The bus address; the session bus of the environment when null.</param>
    public DBusNotifier(string? address = null) => this.address = address ?? DBusAddress.Session;

    /// <summary>Ids the service gave the notifications sent so far (0 for one that failed).</summary>
    public List<uint> Sent { get; } = [];

    public string LastError { get; private set; } = "";

    public bool Show(string title, string text)
    {
        if (string.IsNullOrEmpty(address))
        {
            LastError = "no session bus";
            return false;
        }
        _ = Task.Run(() => NotifyAsync(title, text));
        return true;
    }

    /// <summary>Sends one notification and waits for the service's id; 0 when it could not be delivered.</summary>
    public async Task<uint> NotifyAsync(string title, string text)
    {
        uint id = 0;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            DBusConnection c = await ConnectAsync(cts.Token).ConfigureAwait(false);
            Task<uint> call = c.CallMethodAsync(CreateNotify(c, title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32());
            Task done = await Task.WhenAny(call, Task.Delay(Timeout, cts.Token)).ConfigureAwait(false);
            if (done == call)
                id = await call.ConfigureAwait(false);
            else
                LastError = "the notification service did not answer in time";
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or DBusMessageException or OperationCanceledException or IOException or System.Net.Sockets.SocketException)
        {
            LastError = e.Message;
            connection?.Dispose();
            connection = null;
        }
        finally
        {
            lock (Sent)
                Sent.Add(id);
            gate.Release();
        }
        return id;
    }

    private async Task<DBusConnection> ConnectAsync(CancellationToken token)
    {
        if (connection is not null)
            return connection;
        var c = new DBusConnection(new DBusConnectionOptions(address!) { AutoConnect = false });
        Task connect = c.ConnectAsync().AsTask();
        if (await Task.WhenAny(connect, Task.Delay(Timeout, token)).ConfigureAwait(false) != connect)
        {
            c.Dispose();
            throw new OperationCanceledException("connecting to the session bus timed out");
        }
        await connect.ConfigureAwait(false);
        connection = c;
        return c;
    }

    private static MessageBuffer CreateNotify(DBusConnection c, string title, string text)
    {
        using MessageWriter writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString("Outgrow");
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        ArrayStart hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        connection?.Dispose();
        gate.Dispose();
    }
}
