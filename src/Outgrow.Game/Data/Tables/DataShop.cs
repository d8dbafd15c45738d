namespace Outgrow.Game.Data.Tables;

/// <summary>One shop entry: how an item of a kind is unlocked and what it costs.</summary>
/// <param name="numberVideoUnlock">Rewarded videos needed when <paramref name="typeUnlock"/> has VIDEO.</param>
/// <param name="numberCoinUnlock">Price in coins when <paramref name="typeUnlock"/> has COIN.</param>
/// <param name="levelUnlock">Authored but read by nothing.</param>
public sealed record DataShop(int idSkin, TypeUnlockSkin typeUnlock, int numberVideoUnlock, int numberCoinUnlock, int levelUnlock = 0);
