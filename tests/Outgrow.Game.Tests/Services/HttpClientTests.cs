/*
 * Checks that the HTTP client answers through the inbox, keeps to its size and time limits, and
 * refuses to send when offline or given an address that is not HTTP. Requests go to a
 * LoopbackServer on the same machine, and Wait drains the inbox until the reply arrives.
 */
using System.Diagnostics;
using System.Text;
using Outgrow.Engine.Network;
using Outgrow.Game.Services.Net;

namespace Outgrow.Game.Tests.Services;

[Collection("Services")]
public sealed class HttpClientTests
{
    private static ServiceReply Wait(MainThreadInbox inbox, Action<Action<ServiceReply>> call, out bool answeredInline)
    {
        ServiceReply? reply = null;
        call(r => reply = r);
        // Read before the first Drain: a reply already here means the callback ran inside the call
        // and not through the inbox.
        answeredInline = reply is not null;
        var clock = Stopwatch.StartNew();
        // The 20-second limit turns a lost reply into a failed test instead of a hang.
        while (reply is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            inbox.Drain();
            Thread.Sleep(5);
        }
        return reply ?? throw new TimeoutException("no answer");
    }

    /// <summary>
    /// A 404 still counts as an answer; only a request that was cut off has status 0.
    /// </summary>
    public static TheoryData<string, int, bool, string> Answers => new()
    {
        // path → status, whether it counts as an answer, what the failure says
        { "/ok", 200, true, "" },
        { "/missing", 404, true, "" },
        { "/huge", 0, false, "over the limit" },
        { "/slow", 0, false, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersArriveOnTheMainThreadWithinTheirLimits(string path, int status, bool answered, string error)
    {
        // Each answer is a status, a body and a delay in milliseconds. The 300,000 bytes exceed
        // the request's limit of 100,000, and the 3000 ms exceed its timeout of one second.
        using var server = new LoopbackServer(r => r.Url!.AbsolutePath switch
        {
            "/ok" => (200, Encoding.UTF8.GetBytes("{\"a\":1}"), 0),
            "/huge" => (200, new byte[300_000], 0),
            "/slow" => (200, [1], 3000),
            _ => (404, [], 0),
        });
        var inbox = new MainThreadInbox();
        using var client = new HttpServicesClient(server.Address, inbox, () => true);
        var request = new ServiceRequest(path) { Timeout = TimeSpan.FromSeconds(1), MaxBytes = 100_000 };
        var clock = Stopwatch.StartNew();
        ServiceReply reply = Wait(inbox, done => client.Send(request, done), out bool inline);
        Assert.False(inline);
        Assert.Equal(status, reply.Status);
        Assert.Equal(answered, !reply.IsTransportFailure);
        Assert.Contains(error, reply.Error);
        // Staying below three seconds shows that the slow request ended by its own timeout and not
        // by the server's late answer.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed}");
    }

    [Fact]
    public void OfflineAndOddAddressesFailWithoutARequest()
    {
        int requests = 0;
        using var server = new LoopbackServer(_ =>
        {
            Interlocked.Increment(ref requests);
            return (200, [], 0);
        });
        var inbox = new MainThreadInbox();
        bool online = false;
        // The lambda reads the variable on each call, so changing it below brings the same client
        // online.
        using var client = new HttpServicesClient(server.Address, inbox, () => online);
        Assert.False(client.IsAvailable);
        Assert.Equal("offline", Wait(inbox, d => client.Send(new ServiceRequest("/x"), d), out _).Error);
        online = true;
        // These addresses are answered with a failure through the callback, whereas a wrong base
        // address, checked last, throws when the client is built.
        foreach (string odd in new[] { "file:///etc/passwd", "ftp://127.0.0.1/x", "javascript:alert(1)" })
            Assert.True(Wait(inbox, d => client.Fetch(new Uri(odd), 100, TimeSpan.FromSeconds(1), d), out _).IsTransportFailure);
        Assert.Equal(0, requests);
        Assert.Throws<ArgumentException>(() => new HttpServicesClient(new Uri("file:///tmp/x"), inbox));
    }
}
