/*
 * Serves the current configuration snapshot, or an empty 304 when the client's If-None-Match
 * already names its ETag. The route carries a rate limiting policy, and ClientKey builds the key
 * that tells one client from another for it.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;
using Outgrow.Wire;

namespace Outgrow.Server.Config;

/// <summary>GET of the remote configuration, with ETag revalidation and a per-client fetch limit.</summary>
internal static partial class RemoteConfigApi
{
    public static void MapRemoteConfigApi(this IEndpointRouteBuilder app) =>
        app.MapGet(Routes.RemoteConfig, GetRemoteConfig).RequireRateLimiting(ServerApp.RemoteConfigPolicy);

    internal static Results<FileContentHttpResult, StatusCodeHttpResult> GetRemoteConfig(HttpRequest request, HttpResponse response, RemoteConfigSource source, ServerOptions options)
    {
        // Taken once, so the ETag and body sent belong to the same version even if the file
        // changes meanwhile.
        var snapshot = source.Current;
        // Both headers are set before the comparison, so a 304 carries them too.
        response.Headers.ETag = snapshot.ETag;
        response.Headers.CacheControl = RemoteConfigSource.CacheControl(options.RemoteConfigCacheSeconds);
        if (Matches(request.Headers.IfNoneMatch, snapshot.ETag))
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        return TypedResults.Bytes(snapshot.Body, "application/json");
    }

    /// <summary>
    /// The fetch limit counts per install when the client names one (many players may share an address), else per address.
    /// </summary>
    internal static string ClientKey(HttpContext context)
    {
        // The prefixes keep the two kinds of key apart. An installId of "abc" gives "install:abc";
        // one with a space fails the pattern and counts by address.
        string? install = context.Request.Query["installId"];
        return install is not null && InstallId().IsMatch(install) ? "install:" + install : "address:" + ServerApp.ClientAddress(context);
    }

    private static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        if (ifNoneMatch.Count == 0)
            return false;
        // An unreadable header counts as no match, so the client gets the full body.
        if (!EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags))
            return false;
        var current = EntityTagHeaderValue.Parse(etag);
        // Weak comparison ignores the W/ prefix, so W/"x" matches "x"; a * matches whatever the
        // current tag is.
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(current, useStrongComparison: false));
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z")]
    private static partial Regex InstallId();
}
