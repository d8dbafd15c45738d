using Outgrow.Engine;

namespace Outgrow.Game.Data.Tables;

/// <summary>The lucky wheel: its slots in slot order, the spin milestones and the daily video spins.</summary>
public sealed class DataLuckyWheel(int numberSpinDaily, IReadOnlyList<DataRewardLuckyWheel> listDataRewrds, IReadOnlyList<RewardEndGame> listDataReceiveFrees)
{
    /// <summary>Video spins allowed per calendar day.</summary>
    public int NumberSpinDaily { get; } = numberSpinDaily;

    public IReadOnlyList<DataRewardLuckyWheel> ListDataRewrds { get; } = listDataRewrds;

    /// <summary>Items given once the total of spins reaches each entry's <see cref="RewardEndGame.NumberWin"/>.</summary>
    public IReadOnlyList<RewardEndGame> ListDataReceiveFrees { get; } = listDataReceiveFrees;

    /// <summary>A slot index, every slot equally likely; draws from <paramref name="random"/> or the world's seeded source.</summary>
    public int GetIdLuckyWheel(Random? random = null)
    {
        if (ListDataRewrds.Count == 0)
            throw new InvalidOperationException("The lucky wheel has no slots to draw from.");
        random ??= World.Current.Random;
        return random.Next(0, ListDataRewrds.Count);
    }
}
