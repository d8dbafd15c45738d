using System.Text.Json;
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

        List<AnalyticsEvent>? batch;
        try
        {
            batch = await JsonSerializer.DeserializeAsync(request.Body, WireJson.Default.ListAnalyticsEvent, cancellationToken);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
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

    private static ProblemHttpResult TooLarge() =>
        TypedResults.Problem($"a batch is at most {EventLimits.MaxBatchBytes} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);
}
