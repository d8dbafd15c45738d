/*
 * Answers a game's cross-promotion request with the operator's current list, narrowed to what that
 * game may show. GetPromotion checks the two query values, reads the list from PromotionSource,
 * drops the games of other platforms and the asking game itself, and turns bare creative names
 * into full addresses. The answer is built from copies made by "with" expressions, so the list
 * that PromotionSource holds for later requests stays as it was.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Outgrow.Server.Creatives;
using Outgrow.Wire;

namespace Outgrow.Server.Promotion;

/// <summary>The cross-promotion list: the studio's games for one platform, less the game that asks.</summary>
internal static partial class PromotionApi
{
    public static void MapPromotionApi(this IEndpointRouteBuilder app) =>
        app.MapGet(Routes.CrossPromotion, GetPromotion);

    internal static Results<Ok<AppPromotion>, ProblemHttpResult> GetPromotion(HttpRequest request, PromotionSource source)
    {
        // A missing key gives null and a repeated one is joined with commas; the checks below
        // refuse both.
        string? package = request.Query["PackageName"];
        string? platformText = request.Query["Platform"];
        if (package is null || !PackageName().IsMatch(package))
            return TypedResults.Problem("PackageName must be 1 to 100 letters, digits, dots or underscores", statusCode: StatusCodes.Status400BadRequest);
        if (!long.TryParse(platformText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long platform))
            return TypedResults.Problem("Platform must be a whole number", statusCode: StatusCodes.Status400BadRequest);

        // Read once, so that the outer fields and the games of one answer come from the same list.
        var promotion = source.Current;
        string creatives = $"{request.Scheme}://{request.Host}{Routes.Creatives}";
        var games = promotion.App
            .Where(g => g.Platform == platform && !string.Equals(g.PackageName, package, StringComparison.Ordinal))
            .Select(g => g with { Creative = Absolute(g.Creative, creatives) })
            .ToList();
        return TypedResults.Ok(promotion with { App = games });
    }

    // A bare file name is one of ours; anything else is passed on as the operator wrote it.
    private static string Absolute(string creative, string creativesAddress) =>
        CreativesApi.IsCreativeName(creative) ? creativesAddress + creative : creative;

    /// <summary>
    /// \z ends the match at the very end of the text, where $ would also accept a trailing newline.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_.]{1,100}\z")]
    private static partial Regex PackageName();
}
