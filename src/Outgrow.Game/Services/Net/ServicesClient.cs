using System.Text;
using Outgrow.Engine.Network;

namespace Outgrow.Game.Services.Net;

/// <summary>One call to the services server.</summary>
/// <param name="Path">Path and query relative to the server's address ("/api/remote-config").</param>
/// <param name="Body">JSON body of a POST; null for a GET.</param>
public sealed record ServiceRequest(string Path, string? Body = null, string? IfNoneMatch = null)
{
    public const long DefaultMaxBytes = 1 << 20;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A longer answer is cut off and reported as a failure, never buffered whole.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    public bool IsPost => Body is not null;
}

/// <summary>What came back. Status 0 means no answer at all (offline, refused, timed out, too large).</summary>
public sealed record ServiceReply(int Status, byte[] Body, string? ETag = null, TimeSpan? RetryAfter = null, string Error = "")
{
    public static ServiceReply Failure(string error) => new(0, [], Error: error);

    public bool IsSuccess => Status is >= 200 and < 300;

    public bool IsTransportFailure => Status == 0;

    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// The game's only way to the network. Every call runs off the main thread with its own time-out and size limit,
/// and its completion is always delivered on the main thread (through the inbox), never inside the call itself.
/// </summary>
public interface IServicesClient
{
    /// <summary>A server address is set and the device is not offline.</summary>
    bool IsAvailable { get; }

    /// <summary>The server's address, or null when none is configured.</summary>
    Uri? BaseAddress { get; }

    void Send(ServiceRequest request, Action<ServiceReply> done);

    /// <summary>Downloads an absolute http or https address (a creative); any other scheme fails without a request.</summary>
    void Fetch(Uri address, long maxBytes, TimeSpan timeout, Action<ServiceReply> done);
}

/// <summary>No server: every call fails on the next drain of the inbox.</summary>
public sealed class NoServicesClient(MainThreadInbox inbox) : IServicesClient
{
    public bool IsAvailable => false;
    public Uri? BaseAddress => null;

    public void Send(ServiceRequest request, Action<ServiceReply> done) =>
        inbox.Post(() => done(ServiceReply.Failure("no services server is configured")));

    public void Fetch(Uri address, long maxBytes, TimeSpan timeout, Action<ServiceReply> done) =>
        inbox.Post(() => done(ServiceReply.Failure("no services server is configured")));
}
