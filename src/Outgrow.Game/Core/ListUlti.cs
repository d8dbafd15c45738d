using Outgrow.Engine;

namespace Outgrow.Game.Core;

public static class ListUlti
{
    /// <summary>
    /// Swaps each element, first to last, with one drawn uniformly from the whole list. Draws come from
    /// <paramref name="random"/> or, without one, from the world's seeded source, so a seed replays the order.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        random ??= World.Current.Random;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            int j = random.Next(0, count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
