using Outgrow.Game.Core;

namespace Outgrow.Game.Data;

/// <summary>The only way coins and keys change; raises the top-bar refresh after each change.</summary>
public sealed class Profile(GameManager gameManager)
{
    private PlayerDataManager Data => gameManager.PlayerDataManager;

    public Profile Init()
    {
        // Default loadout: the first skill is always owned and something is always equipped.
        if (!Data.GetUnlockSkin(TypeEquipment.SKILL, 0))
            Data.SetUnlockSkin(TypeEquipment.SKILL, 0);
        if (Data.GetIdEquipSkin(TypeEquipment.SKILL) == -1)
            Data.SetIdEquipSkin(TypeEquipment.SKILL, 0);
        return this;
    }

    /// <summary>
    /// Adds (or with a negative amount spends) coins; callers check the balance before spending. The balance stays
    /// within 0 and <see cref="int.MaxValue"/>: a gain at the top is kept there instead of wrapping round.
    /// </summary>
    public void AddGold(int amount, string source = "")
    {
        int before = Data.GetGold();
        int after = Saturating.Add(before, amount, 0);
        Data.SetGold(after);
        if (Data.HasUiTopListeners)
            Data.RaiseUiTop(TypeItem.Coin);
        Data.OnGoldChanged(after - before, source);
    }

    /// <summary>Only a single key picked up in play refreshes the top bar; other changes redraw their own screens.</summary>
    public void AddKey(int amount, string source = "")
    {
        _ = source;
        Data.SetKey(Saturating.Add(Data.GetKey(), amount, 0));
        if (amount == 1)
            Data.RaiseUiTop(TypeItem.Key);
    }

    public int GetGold() => Data.GetGold();
    public int GetKey() => Data.GetKey();
    public int GetNumberPlay() => Data.GetNumberPlay();
    public void SetNumberPlay(int value) => Data.SetNumberPlay(value);
}

/// <summary>Arithmetic on stored counts that stops at the ends of the range instead of wrapping round.</summary>
public static class Saturating
{
    /// <summary><paramref name="value"/> + <paramref name="amount"/>, kept within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Add(int value, int amount, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Math.Clamp((long)value + amount, min, max);
}
