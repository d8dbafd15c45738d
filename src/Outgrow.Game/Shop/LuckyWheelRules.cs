using System.Globalization;
using System.Numerics;
using Outgrow.Engine.Timing;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Game.Shop;

/// <summary>What one spin drew and gave; the wheel shows it once the turn ends.</summary>
public sealed record WheelSpin(int Slot, Vector3 AngleTarget, DataRewardLuckyWheel? Prize, int Coins, RewardEndGame? Item);

/// <summary>
/// The lucky wheel's rules: one free spin, then one 7 hours after the last free one; a number of video spins per
/// calendar day; every spin counted towards the milestones. Times are stored in UTC, so a time-zone or daylight
/// change neither shortens nor stretches the wait; the clock on screen shows local time. A spin's counters and
/// its prize are one store change, made when the spin starts, so a crash mid-turn loses neither.
/// </summary>
public sealed class LuckyWheelRules(PlayerDataManager data, DataLuckyWheel table, IClock clock)
{
    public const int FreeSpinSeconds = 25200;
    public const int NUMBER_ROTATE_AROUND = 5;
    public const int NUMBER_PIECE_OF_WHEEL = 8;
    public const float TIME_ROTATE = 3f;

    /// <summary>Milestones are laid out on a bar of this many spins.</summary>
    public const int MilestoneScale = 20;

    public DataLuckyWheel Table => table;

    /// <summary>Seconds until the free spin returns: 0 when it is ready; never more than 7 hours (a clock set back).</summary>
    public double SecondsUntilFreeSpin
    {
        get
        {
            if (data.GetFreeSpin())
                return 0;
            if (!TryReadUtc(data.GetTimeLoginSpinFreeWheel(), out DateTime then))
                return 0;
            double left = FreeSpinSeconds - (clock.UtcNow - then).TotalSeconds;
            return Math.Clamp(left, 0, FreeSpinSeconds);
        }
    }

    public bool IsFreeSpinReady => SecondsUntilFreeSpin <= 0;

    /// <summary>The wait as the clock shows it, whole minutes rounded down: "06H 59M".</summary>
    public static string ClockText(double secondsLeft)
    {
        int total = (int)Math.Max(0, secondsLeft);
        return Helper.FormatTimeIgnorSecond(total / 3600, total / 60 % 60, true);
    }

    /// <summary>When the free spin returns, in local time; null when it is ready.</summary>
    public DateTime? NextFreeSpinLocal
    {
        get
        {
            double left = SecondsUntilFreeSpin;
            return left <= 0 ? null : clock.Now.AddSeconds(left);
        }
    }

    /// <summary>Video spins left today; the allowance is refilled at the first look on a new local calendar day.</summary>
    public int VideoSpinsLeft
    {
        get
        {
            RefreshDailySpins();
            return Math.Max(0, data.GetNumberWatchDailyVideo());
        }
    }

    public int TotalSpins => data.GetNumberWatchVideoSpin();

    /// <summary>The milestone bar's fill, 0 to 1.</summary>
    public float MilestoneProgress => Math.Min(TotalSpins / (float)MilestoneScale, 1f);

    /// <summary>Refills the video spins when the stored day is unreadable or an earlier local day than today.</summary>
    public bool RefreshDailySpins()
    {
        DateTime today = clock.Now.Date;
        // The stored moment is UTC; the calendar day is the player's own, at the clock's present offset.
        TimeSpan offset = clock.Now - DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Unspecified);
        if (TryReadUtc(data.GetTimeLoginSpinVideo(), out DateTime then) && (DateTime.SpecifyKind(then, DateTimeKind.Unspecified) + offset).Date >= today)
            return false;
        StoreChange change = data.BeginChange();
        change.SetInt(PlayerDataManager.KeyNumberWatchDailyVideo, table.NumberSpinDaily);
        change.SetString(PlayerDataManager.KeyTimeLoginSpinVideo, UtcText(clock.UtcNow));
        change.Commit();
        return true;
    }

    /// <summary>
    /// Spins once if allowed (a free spin ready, or a video spin left for a video spin): draws the slot, counts the
    /// spin and gives the prize (coins, the item, or its coins when owned) in one store change. Null when not allowed.
    /// </summary>
    public WheelSpin? Spin(bool isFree, Random random)
    {
        if (table.ListDataRewrds.Count == 0)
            return null;
        if (isFree ? !IsFreeSpinReady : VideoSpinsLeft <= 0)
            return null;
        int slot = table.GetIdLuckyWheel(random);
        DataRewardLuckyWheel prize = table.ListDataRewrds[slot];
        StoreChange change = data.BeginChange();
        if (isFree)
        {
            change.SetInt(PlayerDataManager.KeyFreeSpin, 0);
            change.SetString(PlayerDataManager.KeyTimeSpinFreeWheel, UtcText(clock.UtcNow));
        }
        else
        {
            change.SetInt(PlayerDataManager.KeyNumberWatchDailyVideo, Math.Max(data.GetNumberWatchDailyVideo() - 1, 0));
        }
        change.SetInt(PlayerDataManager.KeyNumberWatchVideoSpin, data.GetNumberWatchVideoSpin() + 1);
        int coins = 0;
        RewardEndGame? item = null;
        if (prize.Type == TypeGift.GOLD)
        {
            coins = prize.Amount;
        }
        else if (ItemKind(prize.Type) is TypeEquipment kind)
        {
            if (ShopRules.IsOwned(data, kind, prize.IdType))
            {
                coins = prize.NumberCoinReplace;
            }
            else
            {
                item = new RewardEndGame(kind, prize.IdType, 0, prize.NumberCoinReplace);
                data.StageUnlockSkin(change, kind, prize.IdType);
            }
        }
        if (coins != 0)
            data.StageGold(change, coins, "lucky_wheel");
        change.Commit();
        return new WheelSpin(slot, CalculateAngle(NUMBER_PIECE_OF_WHEEL - slot), prize, coins, item);
    }

    /// <summary>Gives every milestone reached whose item is not owned, in one store change; returns what was given.</summary>
    public IReadOnlyList<RewardEndGame> ClaimMilestones()
    {
        int total = TotalSpins;
        List<RewardEndGame>? given = null;
        StoreChange change = data.BeginChange();
        foreach (RewardEndGame m in table.ListDataReceiveFrees)
        {
            if (total < m.NumberWin || ShopRules.IsOwned(data, m.Type, m.Id))
                continue;
            data.StageUnlockSkin(change, m.Type, m.Id);
            (given ??= []).Add(m);
        }
        if (given is null)
            return [];
        change.Commit();
        return given;
    }

    /// <summary>The wheel's target angles for a spin landing on piece <c>8 − index</c>: five whole turns clockwise, then the piece.</summary>
    public static Vector3 CalculateAngle(int indexPrize) =>
        new(0f, 0f, (-(360f / NUMBER_PIECE_OF_WHEEL) * indexPrize) - (360f * NUMBER_ROTATE_AROUND));

    /// <summary>The slot under the pointer when the wheel stands at <paramref name="angle"/> degrees.</summary>
    public static int SlotAt(float angle)
    {
        float a = ((angle % 360f) + 360f) % 360f;
        return (int)MathF.Round(a / (360f / NUMBER_PIECE_OF_WHEEL)) % NUMBER_PIECE_OF_WHEEL;
    }

    public static TypeEquipment? ItemKind(TypeGift gift) => gift switch
    {
        TypeGift.HAT => TypeEquipment.HAT,
        TypeGift.SKIN => TypeEquipment.SKIN,
        TypeGift.PET => TypeEquipment.PET,
        _ => null,
    };

    public static string UtcText(DateTime utc) => utc.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored time as UTC: the round-trip form this class writes, or the local general form older data
    /// holds (taken as local time). Unreadable text gives false.
    /// </summary>
    public static bool TryReadUtc(string text, out DateTime utc)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime parsed) && parsed.Kind == DateTimeKind.Utc)
        {
            utc = parsed;
            return true;
        }
        if (Helper.TryParseDateTimeText(text, out DateTime local))
        {
            utc = DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime();
            return true;
        }
        utc = default;
        return false;
    }
}
