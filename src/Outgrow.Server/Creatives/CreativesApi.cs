/*
 * Serves single picture files: the name from the URL must match a strict pattern before it is
 * joined to the creatives folder, and a refused name gets the same 404 as a missing file.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Outgrow.Wire;

namespace Outgrow.Server.Creatives;

/// <summary>Serves the creatives folder: plain PNG file names only, never a path.</summary>
internal static partial class CreativesApi
{
    public static void MapCreativesApi(this IEndpointRouteBuilder app) =>
        app.MapGet(Routes.Creatives + "{file}", GetCreative);

    internal static Results<PhysicalFileHttpResult, NotFound> GetCreative(string file, DataFolder data, HttpResponse response)
    {
        if (!IsCreativeName(file))
            return TypedResults.NotFound();
        string path = Path.Combine(data.Creatives, file);
        if (!File.Exists(path))
            return TypedResults.NotFound();
        response.Headers.CacheControl = "public, max-age=86400";
        return TypedResults.PhysicalFile(path, CreativeFormats.ImageContentType, enableRangeProcessing: false);
    }

    public static bool IsCreativeName(string file) => CreativeName().IsMatch(file);

    /// <summary>
    /// No slash and no dot can come before the suffix, so ".." never matches; \z, unlike $, also
    /// refuses a trailing newline.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]{0,79}\.png\z")]
    private static partial Regex CreativeName();
}
