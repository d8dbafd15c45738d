using System.Collections.Concurrent;
using Outgrow.Engine.Coroutines;

namespace Outgrow.Game.Core;

/// <summary>
/// Shared wait objects for timed sequences, so a wait costs no allocation after its first use.
/// Waits hold no per-use state, so every sequence waiting the same duration can share one.
/// </summary>
public static class Yielders
{
    // Concurrent because test hosts run several worlds on several threads; the game itself uses one thread.
    private static readonly ConcurrentDictionary<float, WaitForSeconds> waits = new();

    /// <summary>The one end-of-frame wait.</summary>
    public static WaitForEndOfFrame EndOffFrame { get; } = new();

    /// <summary>The shared wait for <paramref name="seconds"/>, rounded to 2 decimal places (so 0.499 and 0.5 share one).</summary>
    public static WaitForSeconds Get(float seconds)
    {
        float key = Rounded(seconds);
        if (waits.TryGetValue(key, out WaitForSeconds? wait))
            return wait;
        return waits.GetOrAdd(key, static s => new WaitForSeconds(s));
    }

    /// <summary>The seconds the shared wait for <paramref name="seconds"/> lasts, without looking the wait up.</summary>
    public static float Rounded(float seconds) => MathF.Round(seconds, 2, MidpointRounding.AwayFromZero);
}
