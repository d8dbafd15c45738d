/*
 * Turns a relative path or an absolute address into one HTTP exchange and reports the outcome,
 * good or bad, as a ServiceReply. Send and Fetch check the address on the caller's thread and pass
 * it to Start, which moves Run to the pool; Run sends the message and ReadLimited collects the
 * body. Early refusals are posted to the inbox too, rather than calling back directly. Caller and
 * pool share one HttpClient and the inFlight count, which is touched only through Interlocked and
 * Volatile.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Outgrow.Engine.Network;

namespace Outgrow.Game.Services.Net;

/// <summary>
/// The services client over HTTP. Requests run on the thread pool; the answer is read in pieces up to the
/// request's limit and handed to the main thread's inbox. Offline (<c>--offline</c>) fails every call at once.
/// </summary>
public sealed class HttpServicesClient : IServicesClient, IDisposable
{
    private readonly MainThreadInbox inbox;
    private readonly HttpClient http;
    private readonly Func<bool> online;
    private int inFlight;

    public HttpServicesClient(Uri? baseAddress, MainThreadInbox inbox, Func<bool>? online = null)
    {
        // Asked again on each call that needs it, so a connection lost or regained is noticed
        // without building a new client.
        this.online = online ?? (static () => NetworkReachability.IsReachable);
        if (baseAddress is not null && !IsHttp(baseAddress))
            throw new ArgumentException($"The services address must be http or https, not '{baseAddress}'.", nameof(baseAddress));
        BaseAddress = baseAddress;
        this.inbox = inbox;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
        };
        // Each request carries its own time-out; the client-wide one only backs it up.
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Outgrow", "1.0.0"));
    }

    public Uri? BaseAddress { get; }

    public bool IsAvailable => BaseAddress is not null && online();

    /// <summary>Requests started and not yet answered (for tests and the run report).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// IsAbsoluteUri must come first, because Scheme throws on a relative Uri.
    /// </summary>
    public static bool IsHttp(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    public void Send(ServiceRequest request, Action<ServiceReply> done)
    {
        if (BaseAddress is null)
        {
            inbox.Post(() => done(ServiceReply.Failure("no services server is configured")));
            return;
        }
        // The combined result is checked, not just the base: a path that is itself a full address
        // takes the base's place, scheme included.
        if (!Uri.TryCreate(BaseAddress, request.Path, out Uri? address) || !IsHttp(address))
        {
            inbox.Post(() => done(ServiceReply.Failure($"bad request path '{request.Path}'")));
            return;
        }
        Start(address, request.Body, request.IfNoneMatch, request.MaxBytes, request.Timeout, done);
    }

    /// <summary>
    /// BaseAddress plays no part here, so a fetch can work when no server is configured.
    /// </summary>
    public void Fetch(Uri address, long maxBytes, TimeSpan timeout, Action<ServiceReply> done)
    {
        if (!IsHttp(address))
        {
            inbox.Post(() => done(ServiceReply.Failure($"only http and https addresses are fetched, not '{address}'")));
            return;
        }
        Start(address, null, null, maxBytes, timeout, done);
    }

    private void Start(Uri address, string? body, string? etag, long maxBytes, TimeSpan timeout, Action<ServiceReply> done)
    {
        if (!online())
        {
            inbox.Post(() => done(ServiceReply.Failure("offline")));
            return;
        }
        // Counted before the task is queued, so InFlight includes calls still waiting for a pool
        // thread.
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            ServiceReply reply;
            try
            {
                reply = await Run(address, body, etag, maxBytes, timeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Run reports time-outs and HTTP errors itself; this takes the rest, such as a
                // connection broken while the body is read. Without it the callback would never
                // come and EventUploader would stay in flight.
                reply = ServiceReply.Failure(e.Message);
            }
            // Lowered before posting, so a callback reading InFlight no longer finds its own
            // request in it.
            Interlocked.Decrement(ref inFlight);
            inbox.Post(() => done(reply));
        });
    }

    private async Task<ServiceReply> Run(Uri address, string? body, string? etag, long maxBytes, TimeSpan timeout)
    {
        // One timer covers headers and body: with 10 s, headers that take 4 s leave 6 s for the
        // body.
        using var cts = new CancellationTokenSource(timeout);
        using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, address);
        if (body is not null)
            message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // A tag that does not parse is left out, and the request goes unconditionally.
        if (etag is not null && EntityTagHeaderValue.TryParse(etag, out EntityTagHeaderValue? tag))
            message.Headers.IfNoneMatch.Add(tag);
        try
        {
            using HttpResponseMessage response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // A redirect must not lead to another scheme (file:, custom handlers).
            if (response.RequestMessage?.RequestUri is { } final && !IsHttp(final))
                return ServiceReply.Failure("redirected away from http");
            // Only a shortcut: an answer may announce no length, so ReadLimited counts the bytes
            // as well.
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                return ServiceReply.Failure($"answer of {length} bytes is over the limit of {maxBytes}");
            byte[]? bytes = await ReadLimited(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (bytes is null)
                return ServiceReply.Failure($"answer is over the limit of {maxBytes} bytes");
            // A date becomes a wait by the local clock; one already past gives a negative span,
            // which EventUploader ignores in favour of its own back-off.
            TimeSpan? retryAfter = response.Headers.RetryAfter switch
            {
                { Delta: TimeSpan d } => d,
                { Date: DateTimeOffset at } => at - DateTimeOffset.UtcNow,
                _ => null,
            };
            // Error statuses such as 404 or 500 also come back here with their body; status 0 is
            // kept for failures.
            return new ServiceReply((int)response.StatusCode, bytes, response.Headers.ETag?.ToString(), retryAfter);
        }
        catch (OperationCanceledException)
        {
            return ServiceReply.Failure($"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return ServiceReply.Failure(e.Message);
        }
    }

    /// <summary>
    /// Null means over the limit; an empty answer gives an empty array.
    /// </summary>
    private static async Task<byte[]?> ReadLimited(HttpContent content, long maxBytes, CancellationToken token)
    {
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
                return buffer.ToArray();
            // Checked before writing, so the buffer never passes the limit: at 65,536, holding
            // 60,000 and reading 8,000 more gives null. Exactly the limit is accepted.
            if (buffer.Length + read > maxBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
    }

    public void Dispose() => http.Dispose();
}
