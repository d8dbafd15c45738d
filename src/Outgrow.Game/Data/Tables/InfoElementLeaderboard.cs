namespace Outgrow.Game.Data.Tables;

/// <summary>One leaderboard row: place, the figure's size and its name.</summary>
public sealed record InfoElementLeaderboard(int Rank, float Scale, string Name);
