using System.Globalization;
using System.Text.Json;
using Outgrow.Engine.UI;
using Outgrow.Game.Services.Net;
using Outgrow.Wire;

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
/// Advert decisions from the server's <c>/api/ads/{format}</c>: 204 is no fill. The decision's creative (a PNG, or a
/// strip of square frames for a video) is downloaded and decoded before the advert counts as loaded. Answers are
/// read as hostile: bounded sizes, durations clamped, a click address kept only when it is http or https.
/// </summary>
public sealed class ServerAdSource(IServicesClient client, RuntimeSprites sprites) : IAdSource
{
    public const int MaxAnswerBytes = 16 * 1024;
    public const long MaxCreativeBytes = 4 * 1024 * 1024;
    public const int MaxFrames = 120;

    private int serial;

    public static string FormatOf(AdUnit unit) => unit switch
    {
        AdUnit.Interstitial => AdFormats.Interstitial,
        AdUnit.Rewarded => AdFormats.VideoReward,
        AdUnit.RewardedInterstitial => AdFormats.InterstitialReward,
        AdUnit.Banner => AdFormats.Banner,
        _ => AdFormats.AppOpen,
    };

    public void Request(AdUnit unit, string placement, Action<AdCreative?, string> done)
    {
        if (!client.IsAvailable)
        {
            ServicesHub.Inbox.Post(() => done(null, ServicesHub.IsOnline() ? "no services server" : "offline"));
            return;
        }
        // Loads happen ahead of any placement; the unit's own name stands in for one.
        string asked = placement.Length > 0 ? placement : "preload_" + FormatOf(unit);
        string path = Routes.Ads + FormatOf(unit) + "?placement=" + Uri.EscapeDataString(asked);
        client.Send(new ServiceRequest(path) { Timeout = TimeSpan.FromSeconds(4), MaxBytes = MaxAnswerBytes }, reply =>
        {
            if (reply.Status == 204)
                done(null, "no fill");
            else if (!reply.IsSuccess)
                done(null, reply.IsTransportFailure ? reply.Error : "status " + reply.Status.ToString(CultureInfo.InvariantCulture));
            else if (Parse(reply.Body, unit) is not { } decision)
                done(null, "unreadable advert answer");
            else
                FetchCreative(decision, done);
        });
    }

    private void FetchCreative(AdCreative decision, Action<AdCreative?, string> done)
    {
        if (decision.Frames.Count == 0 || !Uri.TryCreate(decision.Frames[0], UriKind.Absolute, out Uri? address) || !HttpServicesClient.IsHttp(address))
        {
            // No picture to fetch: the card shows the advert's texts alone.
            done(decision with { Frames = [] }, "");
            return;
        }
        client.Fetch(address, MaxCreativeBytes, TimeSpan.FromSeconds(8), reply =>
        {
            if (!reply.IsSuccess)
            {
                done(null, "creative: " + (reply.IsTransportFailure ? reply.Error : "status " + reply.Status.ToString(CultureInfo.InvariantCulture)));
                return;
            }
            string name = "ad/" + (++serial).ToString(CultureInfo.InvariantCulture);
            if (PngCodec.Decode(name, reply.Body, out string error) is not { } picture)
            {
                done(null, "creative: " + error);
                return;
            }
            done(decision with { Frames = sprites.AddFrames(picture, name, MaxFrames) }, "");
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
            string id = Text(root, "adId", 100) ?? "";
            string creative = Text(root, "creative", 2048) ?? "";
            float duration = Number(root, "durationSeconds") is double d && double.IsFinite(d) ? (float)Math.Clamp(d, 1, 60) : unit == AdUnit.Rewarded ? 15f : 5f;
            float skip = Number(root, "skippableAfterSeconds") is double k && double.IsFinite(k) ? (float)Math.Clamp(k, 0, 30) : -1f;
            double revenue = Number(root, "revenue") is double r && double.IsFinite(r) ? Math.Clamp(r, 0, 100) : 0;
            string click = Text(root, "clickUrl", 2048) ?? "";
            if (!Uri.TryCreate(click, UriKind.Absolute, out Uri? clickUri) || !HttpServicesClient.IsHttp(clickUri))
                click = "";
            return new AdCreative
            {
                Id = id,
                Title = unit == AdUnit.Banner ? "" : "Sponsored",
                Tagline = "",
                Duration = duration,
                SkipAfter = skip,
                Revenue = revenue,
                ClickUrl = click,
                Network = Text(root, "network", 60) ?? "house",
                Color = "#1F2F63",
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
