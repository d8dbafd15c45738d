using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Outgrow.Server.Storage;
using Outgrow.Wire;

namespace Outgrow.Server.Events;

/// <summary>The analytics intake: a JSON array of events, checked whole, stored once per event id.</summary>
internal static class EventsApi
{
    public static void MapEventsApi(this IEndpointRouteBuilder app) =>
        app.MapPost(Routes.Events, PostEvents);

    internal static async Task<Results<Ok<EventBatchAnswer>, ProblemHttpResult>> PostEvents(
        HttpRequest request, IEventStore store, TimeProvider time, CancellationToken cancellationToken)
    {
        if (request.ContentLength > EventLimits.MaxBatchBytes)
            return TooLarge();
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return TypedResults.Problem("the batch must be sent as application/json", statusCode: StatusCodes.Status415UnsupportedMediaType);

        // A body of unknown length is cut off here, not by the server's own limit: that limit closes the connection
        // while the client may still be sending, and the client then never reads the 413. Within the drain
        // allowance the server reads the rest away after answering, so the answer arrives.
        if (request.ContentLength is null &&
            request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = EventLimits.MaxBatchBytes * DrainAllowance;

        List<AnalyticsEvent>? batch;
        try
        {
            await using var body = new BoundedStream(request.Body, EventLimits.MaxBatchBytes);
            batch = await JsonSerializer.DeserializeAsync(body, WireJson.Default.ListAnalyticsEvent, cancellationToken);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (BodyTooLargeException)
        {
            return TooLarge();
        }
        catch (JsonException e)
        {
            return TypedResults.Problem("the batch is not a JSON array of events: " + e.Message, statusCode: StatusCodes.Status400BadRequest);
        }
        if (batch is null)
            return TypedResults.Problem("the batch must be a JSON array", statusCode: StatusCodes.Status400BadRequest);

        var (rows, errors) = EventBatch.Check(batch, time.GetUtcNow());
        if (rows is null)
            return TypedResults.Problem(string.Join("; ", errors), statusCode: StatusCodes.Status400BadRequest, title: "The batch was refused and nothing of it was stored");
        int stored = rows.Count == 0 ? 0 : await store.StoreAsync(rows, cancellationToken);
        return TypedResults.Ok(new EventBatchAnswer { Received = rows.Count, Stored = stored, Duplicates = rows.Count - stored });
    }

    /// <summary>How many times the batch limit an oversized body of unknown length may run before the connection is dropped.</summary>
    private const int DrainAllowance = 4;

    private sealed class BodyTooLargeException : Exception;

    /// <summary>Reads through to the body and throws once more than the allowed bytes have come.</summary>
    private sealed class BoundedStream(Stream inner, long allowed) : Stream
    {
        private long read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        private int Count(int n)
        {
            read += n;
            if (read > allowed)
                throw new BodyTooLargeException();
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static ProblemHttpResult TooLarge() =>
        TypedResults.Problem($"a batch is at most {EventLimits.MaxBatchBytes} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);
}
