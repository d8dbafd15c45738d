/*
 * Assembles the one web host that every area of the server shares and returns it without starting
 * it. BuildAsync fills the data folder, sets up Kestrel, JSON and rate limits, prepares the event
 * store, registers the shared objects and then maps the endpoints. The order counts: the store has
 * its tables before a request can arrive, and the middleware is added before the endpoints are
 * mapped. The caller runs the app and can then ask BaseAddress where it listens. The store lives
 * until the app has stopped.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Outgrow.Server.Ads;
using Outgrow.Server.Config;
using Outgrow.Server.Creatives;
using Outgrow.Server.Dashboard;
using Outgrow.Server.Events;
using Outgrow.Server.Promotion;
using Outgrow.Server.Storage;
using Outgrow.Wire;

namespace Outgrow.Server;

/// <summary>Builds the services server: one Kestrel host with every area's endpoints, over one data folder.</summary>
public static class ServerApp
{
    /// <summary>
    /// Ties an endpoint to the limiter that ConfigureRateLimits registers under this name.
    /// </summary>
    internal const string RemoteConfigPolicy = "remote-config";

    /// <summary>Builds the server (the data folder gets its sample files where they are missing) without starting it.</summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var data = new DataFolder(options.DataDir);
        data.EnsureSamples();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = data.Root });
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // One line per request is noise at this volume; the start-up lines and every warning stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Larger bodies are refused with 413 before they are read.
            k.Limits.MaxRequestBodySize = EventLimits.MaxBatchBytes;
            k.AddServerHeader = false;
        });
        // Resolvers are asked in order until one knows the type, so at position 0 the generated
        // WireJson metadata wins.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default));
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, options));

        // The pattern matches any string that is not null, even an empty one; Program has turned
        // blank values into null by then.
        IEventStore store = options.PostgresConnectionString is { } pg
            ? new PostgresEventStore(pg)
            : new SqliteEventStore(data.EventsDatabase);
        // Awaited before the host is built, so that a database that cannot be reached stops the
        // start and not the first request.
        await store.InitializeAsync(cancellationToken);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton(data);
        // The container does not dispose an instance it was handed ready-made, so the
        // ApplicationStopped callback below does it.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton<RemoteConfigSource>();
        builder.Services.AddSingleton<PromotionSource>();
        builder.Services.AddSingleton<AdSource>();

        var app = builder.Build();
        WarnIfNotLoopback(options.Urls, app.Logger);
        // Headers cannot change once a response has started, so they are set before next; standing
        // ahead of the rate limiter, this step also covers its 429 answers.
        app.Use(async (context, next) =>
        {
            var headers = context.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            await next(context);
        });
        app.UseRateLimiter();

        app.MapRemoteConfigApi();
        app.MapPromotionApi();
        app.MapCreativesApi();
        app.MapAdsApi();
        app.MapEventsApi();
        app.MapDashboard();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        return app;
    }

    /// <summary>The address the started server listens on (with the port Kestrel chose when asked for port 0).</summary>
    public static Uri BaseAddress(WebApplication app) => new(app.Urls.First().Replace("[::]", "127.0.0.1", StringComparison.Ordinal));

    /// <summary>
    /// Sets two fixed-window limits, and a request must pass each that applies: the global one
    /// counts by client address, the named one by RemoteConfigApi.ClientKey on endpoints that ask
    /// for it. With a queue limit of 0 a request over the limit is refused at once.
    /// </summary>
    private static void ConfigureRateLimits(RateLimiterOptions o, ServerOptions options)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(ClientAddress(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.RequestsPerWindow,
                Window = options.RequestWindow,
                QueueLimit = 0,
            }));
        o.AddPolicy(RemoteConfigPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter(RemoteConfigApi.ClientKey(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.FetchesPerWindow,
                Window = options.FetchWindow,
                QueueLimit = 0,
            }));
        o.OnRejected = (rejected, _) =>
        {
            // Fallback for a lease that names no wait: endpoints with a named policy get the
            // longer-term fetch window, others the general one.
            var window = rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>() is not null
                ? options.FetchWindow
                : options.RequestWindow;
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : window;
            // The header takes whole seconds, so the wait is rounded up and kept at 1 or more:
            // 12.3 s gives 13 and 0 s gives 1.
            rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return ValueTask.CompletedTask;
        };
    }

    /// <summary>
    /// Requests without a remote address share the one partition "unknown".
    /// </summary>
    internal static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static void WarnIfNotLoopback(string urls, ILogger logger)
    {
        foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("*", "0.0.0.0", StringComparison.Ordinal).Replace("+", "0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri))
                continue;
            bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback)
                logger.LogWarning("Listening beyond loopback on {Url}: the intake and the dashboard are reachable from other machines", url);
        }
    }
}
