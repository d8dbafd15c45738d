/*
 * Answers an advert request by running it through a fixed series of gates: known format, valid
 * placement, configured format, artificial delay, failure draw and fill draw. A request that
 * passes them all gets a randomly picked creative, described with values from the settings. The
 * delay comes before both draws, so failures and missed fills are as slow as adverts, while
 * rejected requests return at once.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Outgrow.Server.Creatives;
using Outgrow.Wire;

namespace Outgrow.Server.Ads;

/// <summary>One advert decision per request from the house network: an advert, no fill (204) or a failure (503).</summary>
internal static partial class AdsApi
{
    public static void MapAdsApi(this IEndpointRouteBuilder app) =>
        app.MapGet(Routes.Ads + "{format}", GetAd);

    internal static async Task<Results<Ok<AdDecision>, NoContent, NotFound, ProblemHttpResult>> GetAd(
        string format, HttpRequest request, AdSource source, CancellationToken cancellationToken)
    {
        // An unknown format is 404, whereas a known format missing from the settings is 204
        // further down.
        if (!AdFormats.All.Contains(format))
            return TypedResults.NotFound();
        // A repeated placement parameter is joined with commas, which the pattern rejects.
        string? placement = request.Query["placement"];
        if (placement is null || !Placement().IsMatch(placement))
            return TypedResults.Problem("placement must be 1 to 64 letters, digits, spaces, dots, dashes or underscores", statusCode: StatusCodes.Status400BadRequest);

        // Read once, so a settings change during the delay cannot mix old and new values in one
        // answer.
        var settings = source.Current;
        if (!settings.Formats.TryGetValue(format, out var f))
            return TypedResults.NoContent();
        int latency = Math.Clamp(f.LatencyMs, 0, AdSource.MaxLatencyMs);
        if (latency > 0)
        {
            // The timer behind Task.Delay can fire a millisecond early; the setting is a minimum.
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            await Task.Delay(latency, cancellationToken);
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < latency)
                await Task.Delay(1, cancellationToken);
        }
        // NextDouble is below 1, so a rate of 0 never fails and 1 always does. With FailureRate
        // 0.1 and FillRate 0.5, about 10% fail, 45% fill and 45% get 204.
        if (Random.Shared.NextDouble() < f.FailureRate)
            return TypedResults.Problem("the advert network failed to answer", statusCode: StatusCodes.Status503ServiceUnavailable);
        var creatives = f.Creatives.Where(c => CreativesApi.IsCreativeName(c.File)).ToList();
        if (creatives.Count == 0 || Random.Shared.NextDouble() >= f.FillRate)
            return TypedResults.NoContent();

        var creative = creatives[Random.Shared.Next(creatives.Count)];
        // Negative times become 0. Revenue is also checked for being finite, because Math.Max
        // would let NaN through and JSON numbers cannot express it.
        return TypedResults.Ok(new AdDecision
        {
            Format = format,
            Placement = placement,
            AdId = Guid.NewGuid().ToString("N"),
            Creative = $"{request.Scheme}://{request.Host}{Routes.Creatives}{creative.File}",
            CreativeType = creative.Type,
            DurationSeconds = Math.Max(0, f.DurationSeconds),
            SkippableAfterSeconds = Math.Max(0, f.SkippableAfterSeconds),
            ClickUrl = f.ClickUrl,
            Revenue = double.IsFinite(f.Revenue) ? Math.Max(0, f.Revenue) : 0,
            Network = settings.Network,
            AdUnit = settings.Network + "-" + format,
        });
    }

    /// <summary>
    /// \z matches only at the very end, whereas $ would also accept a trailing newline.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9 _.-]{1,64}\z")]
    private static partial Regex Placement();
}
