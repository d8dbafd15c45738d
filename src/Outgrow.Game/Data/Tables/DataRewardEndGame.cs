namespace Outgrow.Game.Data.Tables;

/// <summary>The end-of-level reward track, in order; it is a ring that starts again after the last entry.</summary>
public sealed class DataRewardEndGame(IReadOnlyList<RewardEndGame> datas)
{
    public IReadOnlyList<RewardEndGame> Datas { get; } = datas;
}
