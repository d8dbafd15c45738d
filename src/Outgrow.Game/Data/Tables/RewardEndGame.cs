using Outgrow.Game.Core;

namespace Outgrow.Game.Data.Tables;

/// <summary>
/// An item reward: an entry of the end-of-level track, or a lucky-wheel milestone (there <see cref="NumberWin"/>
/// is the number of spins and <see cref="NumberCoinReplace"/> is unused).
/// </summary>
/// <param name="NumberWin">Wins (or spins) needed before the item is offered.</param>
/// <param name="NumberCoinReplace">Coins given instead when the item is already owned.</param>
public sealed record RewardEndGame(TypeEquipment Type, int Id, int NumberWin, int NumberCoinReplace);
