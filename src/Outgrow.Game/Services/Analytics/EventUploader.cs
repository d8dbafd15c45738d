using System.Text;
using Outgrow.Engine.Diagnostics;
using Outgrow.Game.Services.Net;

namespace Outgrow.Game.Services.Analytics;

/// <summary>
/// Sends the queue to the intake in batches, one batch in flight at a time; a batch leaves the queue only once
/// the server has taken it (the server drops repeats by event id, so a batch resent after a crash counts once).
/// Failures back off 2, 4, 8 ... 64 s; a batch the server refuses as malformed is dropped and counted.
/// </summary>
public sealed class EventUploader(EventQueue queue, IServicesClient client)
{
    public const string Path = Outgrow.Wire.Routes.Events;
    public const int BatchSize = 100;
    public const int BatchChars = 200_000;
    public const double SendInterval = 3;

    private double nextAttempt;
    private double clock;
    private int failures;

    public bool InFlight { get; private set; }
    public long Sent { get; private set; }
    public int Failures => failures;

    /// <summary>Lets the next tick send at once (a flush before the game quits).</summary>
    public void SendSoon() => nextAttempt = 0;

    /// <summary>Seconds to wait after the given number of consecutive failures.</summary>
    public static double BackOff(int failures) => Math.Pow(2, Math.Clamp(failures, 1, 6));

    /// <summary>Called every frame with a monotonic time in seconds.</summary>
    public void Tick(double now)
    {
        clock = now;
        if (InFlight || now < nextAttempt || queue.Count == 0 || !client.IsAvailable)
            return;
        SendBatch();
    }

    // Apart from Tick: the reply's closure would otherwise be allocated on every frame's call.
    private void SendBatch()
    {
        List<(long Seq, string Body)> batch = queue.Peek(BatchSize, BatchChars);
        if (batch.Count == 0)
            return;
        var body = new StringBuilder(batch.Sum(b => b.Body.Length) + batch.Count + 2);
        body.Append('[');
        for (int i = 0; i < batch.Count; i++)
        {
            if (i > 0)
                body.Append(',');
            body.Append(batch[i].Body);
        }
        body.Append(']');
        InFlight = true;
        client.Send(new ServiceRequest(Path, body.ToString()) { Timeout = TimeSpan.FromSeconds(10), MaxBytes = 64 * 1024 }, reply =>
        {
            InFlight = false;
            double at = clock;
            if (reply.IsSuccess)
            {
                queue.Remove(batch);
                Sent += batch.Count;
                failures = 0;
                nextAttempt = queue.Count >= BatchSize ? at : at + SendInterval;
            }
            else if (reply.Status is 400 or 413 or 422)
            {
                // Retrying a batch the server calls malformed would block the queue for good.
                DebugLog.LogWarning($"The event intake refused {batch.Count} events ({reply.Status}); dropped.");
                queue.Remove(batch);
                queue.Rejected += batch.Count;
                nextAttempt = at + SendInterval;
            }
            else
            {
                failures++;
                double wait = BackOff(failures);
                if (reply.RetryAfter is TimeSpan ra && ra.TotalSeconds > wait)
                    wait = Math.Min(ra.TotalSeconds, 300);
                nextAttempt = at + wait;
            }
        });
    }
}
