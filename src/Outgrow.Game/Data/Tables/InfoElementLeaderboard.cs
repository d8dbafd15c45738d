namespace Outgrow.Game.Data.Tables;

/// <summary>One leaderboard row: place, the figure's size and its name. A value, so the board's rows change many times a level without allocating.</summary>
public readonly record struct InfoElementLeaderboard(int Rank, float Scale, string Name);
