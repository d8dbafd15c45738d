namespace Outgrow.Game.Data.Tables;

/// <summary>Coins by leaderboard place: entry 0 is first place.</summary>
public sealed class DataRewardLeaderBoard(IReadOnlyList<int> listRewardGolds)
{
    public IReadOnlyList<int> ListRewardGolds { get; } = listRewardGolds;

    /// <summary>Coins for a place counted from 1; places the table does not reach pay nothing.</summary>
    public int GetRewardGold(int rank) =>
        rank >= 1 && rank <= ListRewardGolds.Count ? ListRewardGolds[rank - 1] : 0;
}
