/*
 * Checks the lucky wheel's rules on their own, with no world or screen. Each test gets its
 * PlayerDataManager, LuckyWheelRules and settable clock from Wheel, and passing the same store to
 * it twice plays a restart of the game. Draws come from seeded Random objects, or from FixedRandom
 * where a case needs a certain slot. Free spins wait on elapsed UTC time, while video spins are
 * refilled by the local day, so the tests move the clock and its offset separately. The last test
 * cuts a spin off in the middle of its writes and checks what the next start finds.
 */
using Outgrow.Engine.Storage;
using Outgrow.Engine.Timing;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Shop;

namespace Outgrow.Game.Tests.Shop;

public class LuckyWheelRulesTests
{
    /// <summary>
    /// Three video spins a day and eight slots, each with its kind, item id, coins, and the coins
    /// paid instead when the item is already owned. Slot 4 has a kind the wheel does not hand out,
    /// and its 999s would show up at once if they were paid. The two milestones fall due at 10 and
    /// 20 watched spins.
    /// </summary>
    private static readonly DataLuckyWheel Table = new(3,
    [
        new(TypeGift.GOLD, 0, 100, 0),
        new(TypeGift.HAT, 3, 0, 150),
        new(TypeGift.GOLD, 0, 50, 0),
        new(TypeGift.SKIN, 5, 0, 300),
        new((TypeGift)2, 0, 999, 999),
        new(TypeGift.PET, 1, 0, 200),
        new(TypeGift.GOLD, 0, 150, 0),
        new(TypeGift.GOLD, 0, 500, 0),
    ],
    [new RewardEndGame(TypeEquipment.HAT, 6, 10, 0), new RewardEndGame(TypeEquipment.SKIN, 6, 20, 0)]);

    private static readonly DateTime Start = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// With no store given, the player starts from nothing; with a store used before, the new
    /// manager reads what the earlier one wrote. The default clock stands at 12:00 local time,
    /// 10:00 UTC.
    /// </summary>
    private static (PlayerDataManager, LuckyWheelRules, WallClock) Wheel(ISettingsStore? store = null, WallClock? clock = null)
    {
        var data = new PlayerDataManager(store ?? new MemorySettingsStore()) { NumberSpinDaily = Table.NumberSpinDaily };
        clock ??= new WallClock(Start, TimeSpan.FromHours(2));
        return (data, new LuckyWheelRules(data, Table, clock), clock);
    }

    [Fact]
    public void Every_slot_is_equally_likely_and_the_wheel_stops_on_the_slot_it_drew()
    {
        var counts = new int[8];
        // The fixed seed makes the counts the same on every run, so the range below cannot fail by
        // chance.
        var random = new Random(11);
        const int Draws = 16000;
        for (int i = 0; i < Draws; i++)
            counts[Table.GetIdLuckyWheel(random)]++;
        // Binomial spread for 2000 expected is about 42; allow 5 of it.
        Assert.All(counts, c => Assert.InRange(c, 1790, 2210));

        for (int slot = 0; slot < 8; slot++)
        {
            // The angle is six full turns backwards plus 45 degrees per slot: slot 3 gives 135 -
            // 2160 = -2025, and SlotAt has to undo the turns to get 3 back.
            var angle = LuckyWheelRules.CalculateAngle(8 - slot);
            Assert.Equal((45f * slot) - 2160f, angle.Z, 3);
            Assert.Equal(slot, LuckyWheelRules.SlotAt(angle.Z));
        }
    }

    [Fact]
    public void The_prize_of_a_spin_is_that_of_the_slot_the_wheel_lands_on()
    {
        (PlayerDataManager data, LuckyWheelRules rules, _) = Wheel();
        // Three spins use up the table's daily allowance exactly; a fourth would return null.
        for (int i = 0; i < 3; i++)
        {
            WheelSpin spin = rules.Spin(isFree: false, new Random(i))!;
            Assert.Equal(spin.Slot, LuckyWheelRules.SlotAt(spin.AngleTarget.Z));
            Assert.Same(Table.ListDataRewrds[spin.Slot], spin.Prize);
        }
        Assert.Equal(3, data.GetNumberWatchVideoSpin());
    }

    /// <summary>
    /// The columns are the case's label, the slot, whether its item is owned beforehand, the coins
    /// expected and whether an item is expected.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool> Prizes => new()
    {
        { "coin slot gives its amount", 0, false, 100, false },
        { "item not owned is given", 1, false, 0, true },
        { "item owned becomes its coins", 1, true, 150, false },
        { "skin owned becomes its coins", 3, true, 300, false },
        { "a slot of another kind gives nothing", 4, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Prizes_are_coins_items_or_coins_for_owned_items(string name, int slot, bool owned, int coins, bool item)
    {
        // The label only tells the cases apart in the test output.
        _ = name;
        (PlayerDataManager data, LuckyWheelRules rules, _) = Wheel();
        DataRewardLuckyWheel prize = Table.ListDataRewrds[slot];
        // This is null for slots that hold no item; it is unwrapped below only in rows whose slot
        // holds a hat or a skin.
        TypeEquipment? kind = LuckyWheelRules.ItemKind(prize.Type);
        if (owned)
            data.SetUnlockSkin(kind!.Value, prize.IdType);
        WheelSpin spin = rules.Spin(isFree: true, new FixedRandom(slot))!;
        Assert.Equal(coins, data.GetGold());
        Assert.Equal(coins, spin.Coins);
        Assert.Equal(item, spin.Item is not null);
        // An item won is also put on, not just unlocked.
        if (item)
            Assert.Equal(prize.IdType, data.GetIdEquipSkin(kind!.Value));
    }

    [Fact]
    public void The_free_spin_returns_seven_hours_later_across_a_restart_and_a_clock_change()
    {
        var store = new MemorySettingsStore();
        (_, LuckyWheelRules rules, WallClock clock) = Wheel(store);
        Assert.True(rules.IsFreeSpinReady);
        Assert.NotNull(rules.Spin(isFree: true, new Random(1)));
        Assert.False(rules.IsFreeSpinReady);
        Assert.Null(rules.Spin(isFree: true, new Random(1)));
        // One second into the seven hours, 6:59:59 remain; the text drops the seconds rather than
        // rounding up to 07H 00M.
        clock.UtcNow += TimeSpan.FromSeconds(1);
        Assert.Equal("06H 59M", LuckyWheelRules.ClockText(rules.SecondsUntilFreeSpin));
        Assert.Equal(clock.Now.AddSeconds(rules.SecondsUntilFreeSpin), rules.NextFreeSpinLocal);

        // Restart in another time zone three hours on: local time jumps, the wait does not.
        var moved = new WallClock(clock.UtcNow + TimeSpan.FromHours(3), TimeSpan.FromHours(-5));
        (_, rules, _) = Wheel(store, moved);
        // Three hours and one second have passed since the spin, so 3:59:59 remain, although the
        // offset went from +2 to -5 hours.
        Assert.Equal("03H 59M", LuckyWheelRules.ClockText(rules.SecondsUntilFreeSpin));

        // The device clock set back a day: the wait is still at most seven hours.
        moved.UtcNow -= TimeSpan.FromDays(1);
        Assert.Equal(LuckyWheelRules.FreeSpinSeconds, rules.SecondsUntilFreeSpin);
        // Undoes the day and adds 4:01:00 to the 3:00:01 already waited, which makes 7:01:01 since
        // the spin, just past the wait.
        moved.UtcNow += TimeSpan.FromDays(1) + TimeSpan.FromHours(4) + TimeSpan.FromMinutes(1);
        Assert.True(rules.IsFreeSpinReady);
        Assert.NotNull(rules.Spin(isFree: true, new Random(1)));
    }

    [Fact]
    public void Video_spins_run_out_and_come_back_on_the_next_local_day()
    {
        // 21:00 local: two hours ahead of UTC, so the local day turns at 22:00 UTC.
        (PlayerDataManager data, LuckyWheelRules rules, WallClock clock) = Wheel(clock: new WallClock(new DateTime(2026, 3, 14, 19, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2)));
        for (int i = 0; i < 3; i++)
            Assert.NotNull(rules.Spin(isFree: false, new Random(i)));
        Assert.Equal(0, rules.VideoSpinsLeft);
        Assert.Null(rules.Spin(isFree: false, new Random(4)));

        // Moves to 21:59 UTC, which is 23:59 local, the last minute of the same day; the two
        // minutes added next reach 00:01.
        clock.UtcNow += TimeSpan.FromHours(2) + TimeSpan.FromMinutes(59);
        Assert.Equal(0, rules.VideoSpinsLeft);
        clock.UtcNow += TimeSpan.FromMinutes(2);
        Assert.Equal(3, rules.VideoSpinsLeft);
        // The new day refills the allowance but leaves the running total of watched spins alone,
        // because the milestones count on it.
        Assert.Equal(3, data.GetNumberWatchVideoSpin());
    }

    [Fact]
    public void Milestones_are_given_once_when_reached_and_the_bar_stops_full()
    {
        (PlayerDataManager data, LuckyWheelRules rules, _) = Wheel();
        // One short of the first milestone, set directly to spare the spins and their daily limit.
        data.SetNumberWatchVideoSpin(9);
        Assert.Empty(rules.ClaimMilestones());
        data.SetNumberWatchVideoSpin(10);
        RewardEndGame given = Assert.Single(rules.ClaimMilestones());
        Assert.Equal((TypeEquipment.HAT, 6), (given.Type, given.Id));
        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 6));
        Assert.Empty(rules.ClaimMilestones());
        // The bar is measured against the last milestone: 10 of 20 is one half, and 25 of 20 is
        // held at 1.
        Assert.Equal(0.5f, rules.MilestoneProgress);
        data.SetNumberWatchVideoSpin(25);
        Assert.Equal(1f, rules.MilestoneProgress);
        // Only the skin due at 20 is left, as the hat was handed out before.
        Assert.Single(rules.ClaimMilestones());
    }

    [Fact]
    public void A_spin_cut_off_at_any_write_counts_and_pays_together()
    {
        // The cut is the number of writes let through: 0 dies at the first write, and a cut larger
        // than the spin needs lets it finish.
        for (int cut = 0; cut < 10; cut++)
        {
            var inner = new MemorySettingsStore();
            var dying = new DyingStore(inner, cut);
            (_, LuckyWheelRules rules, _) = Wheel(dying);
            try
            {
                rules.Spin(isFree: true, new FixedRandom(0));
            }
            catch (ProcessKilled)
            {
            }
            (PlayerDataManager after, LuckyWheelRules again, _) = Wheel(inner);
            // The spin count tells which side of the cut the store ended on; the 100 coins of slot
            // 0 and the used free spin must agree with it.
            bool spun = after.GetNumberWatchVideoSpin() == 1;
            Assert.Equal(spun ? 100 : 0, after.GetGold());
            Assert.Equal(!spun, again.IsFreeSpinReady);
        }
    }
}

/// <summary>A wall clock whose UTC moment and local offset tests set.</summary>
internal sealed class WallClock(DateTime utc, TimeSpan offset) : IClock
{
    public DateTime UtcNow { get; set; } = utc;

    public TimeSpan Offset { get; set; } = offset;

    /// <summary>
    /// Adding the offset to a UTC time keeps its Utc kind, so the kind is cleared to stop the
    /// result from passing as a UTC moment.
    /// </summary>
    public DateTime Now => DateTime.SpecifyKind(UtcNow + Offset, DateTimeKind.Unspecified);
}

/// <summary>
/// Fixes only the draw with two bounds, which the wheel's draw has to use for this to work. The
/// value is held inside the bounds: with 0 and 8, a value of 9 gives 7.
/// </summary>
internal sealed class FixedRandom(int value) : Random
{
    public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
}
