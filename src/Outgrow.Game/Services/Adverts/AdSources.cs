using System.Globalization;
using System.Text.Json;
using Outgrow.Game.Services.Net;

namespace Outgrow.Game.Services.Adverts;

/// <summary>
/// The house adverts shipped in the content: every request fills (on the next frame, as a network would answer)
/// unless the device is offline. Kept as a fallback for runs with no server.
/// </summary>
public sealed class ShippedAdSource(IReadOnlyList<AdCreative> videos, IReadOnlyList<AdCreative> interstitials, IReadOnlyList<AdCreative> banners) : IAdSource
{
    private int next;

    public void Request(AdUnit unit, string placement, Action<AdCreative?, string> done)
    {
        IReadOnlyList<AdCreative> pool = unit switch
        {
            AdUnit.Rewarded or AdUnit.RewardedInterstitial => videos,
            AdUnit.Banner => banners,
            _ => interstitials,
        };
        bool online = ServicesHub.IsOnline();
        AdCreative? pick = online && pool.Count > 0 ? pool[next++ % pool.Count] : null;
        string error = !online ? "offline" : pool.Count == 0 ? "no fill" : "";
        ServicesHub.Inbox.Post(() => done(pick, error));
    }
}

/// <summary>
/// Advert decisions from the server's <c>/api/ads/{format}</c>: 204 is no fill; an answer is read as hostile
/// (bounded sizes, a duration clamped to a sane range, a click address kept only when it is http or https).
/// </summary>
public sealed class ServerAdSource(IServicesClient client) : IAdSource
{
    public const int MaxAnswerBytes = 16 * 1024;

    public static string FormatOf(AdUnit unit) => unit switch
    {
        AdUnit.Interstitial => "interstitial",
        AdUnit.Rewarded => "rewarded",
        AdUnit.RewardedInterstitial => "rewarded_interstitial",
        AdUnit.Banner => "banner",
        _ => "app_open",
    };

    public void Request(AdUnit unit, string placement, Action<AdCreative?, string> done)
    {
        if (!client.IsAvailable)
        {
            ServicesHub.Inbox.Post(() => done(null, ServicesHub.IsOnline() ? "no services server" : "offline"));
            return;
        }
        string path = "/api/ads/" + FormatOf(unit) + (placement.Length > 0 ? "?placement=" + Uri.EscapeDataString(placement) : "");
        client.Send(new ServiceRequest(path) { Timeout = TimeSpan.FromSeconds(4), MaxBytes = MaxAnswerBytes }, reply =>
        {
            if (reply.Status == 204)
                done(null, "no fill");
            else if (!reply.IsSuccess)
                done(null, reply.IsTransportFailure ? reply.Error : "status " + reply.Status.ToString(CultureInfo.InvariantCulture));
            else if (Parse(reply.Body, unit) is { } creative)
                done(creative, "");
            else
                done(null, "unreadable advert answer");
        });
    }

    /// <summary>An advert decision, or null when the answer is not one.</summary>
    public static AdCreative? Parse(byte[] body, AdUnit unit)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            string id = Text(root, "id", 100) ?? Text(root, "creativeId", 100) ?? "";
            string creative = Text(root, "creative", 300) ?? Text(root, "creativeUrl", 300) ?? "";
            float duration = Number(root, "duration") is double d && double.IsFinite(d) ? (float)Math.Clamp(d, 1, 60) : unit == AdUnit.Rewarded ? 15f : 5f;
            double revenue = Number(root, "revenue") is double r && double.IsFinite(r) ? Math.Clamp(r, 0, 100) : 0;
            string click = Text(root, "clickUrl", 2048) ?? Text(root, "click", 2048) ?? "";
            if (!Uri.TryCreate(click, UriKind.Absolute, out Uri? clickUri) || !HttpServicesClient.IsHttp(clickUri))
                click = "";
            return new AdCreative
            {
                Id = id,
                Title = Text(root, "title", 60) ?? "Outgrow Studio",
                Tagline = Text(root, "tagline", 120) ?? Text(root, "description", 120) ?? "",
                Duration = duration,
                Revenue = revenue,
                ClickUrl = click,
                Network = Text(root, "network", 60) ?? "house_server",
                Color = Text(root, "color", 9) is { } c && c.StartsWith('#') ? c : "#3E8BFF",
                Frames = creative.Length > 0 ? [creative] : [],
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement o, string name, int max) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s ? (s.Length <= max ? s : s[..max]) : null;

    private static double? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : null;
}
