namespace Outgrow.Game.Data.Tables;

/// <summary>One lucky-wheel slot: coins (<see cref="Amount"/>) or an item (<see cref="IdType"/>).</summary>
/// <param name="NumberCoinReplace">Coins given instead of an item the player already owns.</param>
public sealed record DataRewardLuckyWheel(TypeGift Type, int IdType, int Amount, int NumberCoinReplace);
