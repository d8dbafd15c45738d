/*
 * Checks DBusNotifier against a real message bus without touching the desktop's own. PrivateBus
 * starts a dbus-daemon and kills it on disposal, and its address is given to both the notifier and
 * the connection that plays the service. FakeNotificationService answers Notify on that
 * connection, recording what arrived and replying with an id that the notifier hands back to the
 * test. The failure test leaves the service out, then the bus too, and expects id 0 instead of an
 * exception.
 */
using System.Diagnostics;
using Outgrow.Desktop.Platform;
using Tmds.DBus.Protocol;

namespace Outgrow.Desktop.Tests.Platform;

/// <summary>A private session bus (dbus-daemon) for one test, stopped when disposed.</summary>
internal sealed class PrivateBus : IDisposable
{
    /// <summary>
    /// With --fork the started process exits and the daemon runs on under another pid, so the
    /// printed one is kept for Dispose.
    /// </summary>
    private readonly int pid;

    private PrivateBus(string address, int pid)
    {
        Address = address;
        this.pid = pid;
    }

    public string Address { get; }

    /// <summary>
    /// Returns null when the daemon is not installed, so that callers can skip, but throws when it
    /// is there and fails to start.
    /// </summary>
    public static PrivateBus? Start()
    {
        string daemon = "/usr/bin/dbus-daemon";
        if (!File.Exists(daemon))
            return null;
        var start = new ProcessStartInfo(daemon) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "--session", "--fork", "--nopidfile", "--print-address=1", "--print-pid=1" })
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // The address and pid come on separate lines in this order; ReadLine gives null if the
        // output ends early, which the check below turns into an exception.
        string? address = p.StandardOutput.ReadLine();
        string? pidText = p.StandardOutput.ReadLine();
        if (!p.WaitForExit(10_000) || address is null || !int.TryParse(pidText, out int pid))
            throw new InvalidOperationException("dbus-daemon did not start");
        return new PrivateBus(address.Trim(), pid);
    }

    public void Dispose()
    {
        // GetProcessById throws ArgumentException when the daemon has already gone, which leaves
        // nothing to stop.
        try
        {
            using Process daemon = Process.GetProcessById(pid);
            daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
        }
    }
}

/// <summary>Stands in for the desktop's notification service: owns the well-known name and records each Notify.</summary>
internal sealed class FakeNotificationService : IPathMethodHandler
{
    private uint next = 40;

    public string Path => DBusNotifier.ObjectPath;
    public bool HandlesChildPaths => false;
    public List<(string App, string Summary, string Body, int Timeout)> Received { get; } = [];

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        // The signature is matched too, because the reads below take the body's fields strictly in
        // that order.
        if (request.InterfaceAsString == DBusNotifier.Service && request.MemberAsString == "Notify" && request.SignatureAsString == "susssasa{sv}i")
        {
            Reader reader = request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string summary = reader.ReadString();
            string body = reader.ReadString();
            reader.ReadArrayOfString();
            ArrayEnd hints = reader.ReadDictionaryStart();
            // The hints are read only to move the reader past them to the timeout that follows.
            while (reader.HasNext(hints))
            {
                reader.ReadString();
                reader.ReadVariantValue();
            }
            int timeout = reader.ReadInt32();
            uint id;
            // One lock covers the record and its id, so they stay in step: the first call gets 41,
            // the second 42.
            lock (Received)
            {
                Received.Add((app, summary, body, timeout));
                id = ++next;
            }
            using MessageWriter writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
        }
        else
        {
            context.ReplyUnknownMethodError();
        }
        return default;
    }
}

public sealed class DBusNotifierTests
{
    [Fact]
    public async Task ANotificationReachesTheServiceOnAPrivateSessionBus()
    {
        using PrivateBus? bus = PrivateBus.Start();
        // Without the daemon this fails where CI is set; elsewhere the test returns early and
        // passes.
        Assert.True(bus is not null || Environment.GetEnvironmentVariable("CI") is null, "dbus-daemon is missing; .ci/run installs it");
        if (bus is null)
            return;
        using var server = new DBusConnection(bus.Address);
        await server.ConnectAsync();
        var service = new FakeNotificationService();
        server.AddMethodHandler(service);
        // The name is claimed after the handler is added, so a call sent to it finds the handler
        // in place.
        await server.RequestNameAsync(DBusNotifier.Service);

        using var notifier = new DBusNotifier(bus.Address);
        uint id = await notifier.NotifyAsync("Your free spin is ready!", "Give the lucky wheel a whirl.");
        uint second = await notifier.NotifyAsync("We miss you!", "Come back & grow <b>bigger</b>");

        Assert.Equal([41u, 42u], new[] { id, second });
        Assert.Equal(("Outgrow", "Your free spin is ready!", "Give the lucky wheel a whirl.", -1), service.Received[0]);
        Assert.Equal("Come back & grow <b>bigger</b>", service.Received[1].Body);
    }

    [Fact]
    public async Task WithoutAServiceOrABusTheNotifierGivesUpInTimeAndReportsNothingShown()
    {
        using PrivateBus? bus = PrivateBus.Start();
        if (bus is not null)
        {
            // A bus with nobody owning the notification name: the bus answers with an error.
            using var notifier = new DBusNotifier(bus.Address);
            var clock = Stopwatch.StartNew();
            Assert.Equal(0u, await notifier.NotifyAsync("t", "b"));
            // Two seconds of slack on top of the notifier's own timeout allow for a slow machine.
            Assert.True(clock.Elapsed < DBusNotifier.Timeout + TimeSpan.FromSeconds(2));
            Assert.NotEmpty(notifier.LastError);
        }
        // A fresh GUID in the path means no socket is there to connect to; this part runs even
        // without dbus-daemon.
        string missing = "unix:path=" + System.IO.Path.Combine(System.IO.Path.GetTempPath(), "no-bus-" + Guid.NewGuid().ToString("N"));
        using var lost = new DBusNotifier(missing);
        Assert.Equal(0u, await lost.NotifyAsync("t", "b"));
        Assert.False(new DBusNotifier("").Show("t", "b"));
    }
}
