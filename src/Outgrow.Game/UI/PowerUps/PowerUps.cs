using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.UI.PowerUps;

/// <summary>Freezes every living opponent in its pose until it dies or the level ends.</summary>
public sealed class FreezeBonusUI : Bonus
{
    public const string FreeKey = "Free_Freeze";
    public const float FreezeTime = 5f;

    public override bool IsFree() => (Store?.GetInt(FreeKey, 0) ?? 0) == 0;

    public override void Apply()
    {
        if (Level is { } level)
            Freeze(level);
        Used(FreeKey);
        UiServices.Sounds.PlayFreeze();
    }

    public static void Freeze(LevelManager level)
    {
        foreach (Character? c in level.characters)
        {
            if (c is { IsDestroyed: false, IsPlayer: false, IsAlive: true })
                c.StartFreezee(FreezeTime);
        }
    }
}

/// <summary>The player cannot die and wears its outline look; whatever resets every figure's guard ends it.</summary>
public sealed class InvisibleBonusUI : Bonus
{
    public const string FreeKey = "Free_invisible";

    public override bool IsFree() => (Store?.GetInt(FreeKey, 0) ?? 0) == 0;

    public override void Apply()
    {
        if (Level?.player is { IsDestroyed: false } player)
            Cloak(player);
        Used(FreeKey);
    }

    public static void Cloak(Character player)
    {
        player.CanDie = false;
        player.Collector.AddResource(new CollectibleResource(CollectibleType.Invisible, 1f, float.PositiveInfinity, 1));
    }
}

/// <summary>Lightning takes opponents in the level's order: half the living count, rounded down, plus one.</summary>
public sealed class LightningStrikeBonusUI : Bonus
{
    public const string FreeKey = "Free_Lighting";

    public override bool IsFree() => (Store?.GetInt(FreeKey, 0) ?? 0) == 0;

    public override void Apply()
    {
        if (Level is { } level)
            Strike(level);
        Used(FreeKey);
        UiServices.Sounds.PlayLightning();
    }

    /// <summary>Strikes while fewer than h + 1 have fallen, h being the living count (player included) halved.</summary>
    public static int Strike(LevelManager level)
    {
        int half = level.CharacterAliveCount / 2;
        int struck = 0;
        foreach (Character? c in level.characters)
        {
            if (struck > half)
                break;
            if (c is { IsDestroyed: false, IsPlayer: false, IsAlive: true })
            {
                c.DieLightningStrike();
                struck++;
            }
        }
        return struck;
    }
}

/// <summary>Offers two different power-ups each level, drawn so no button sits out two levels running.</summary>
public sealed class BoosterManager : Engine.Objects.Component
{
    public List<Engine.Objects.GameObject> ListBoosters = [];
    public List<int> listIdTmp = [];
    private Action? setup;

    protected override void OnEnable()
    {
        setup ??= Setup;
        PreStartAction.BoosterSetup += setup;
    }

    protected override void OnDisable()
    {
        if (setup is not null)
            PreStartAction.BoosterSetup -= setup;
    }

    public void Setup()
    {
        foreach (Engine.Objects.GameObject b in ListBoosters)
            b.SetActive(false);
        int idLast = -1;
        for (int i = 0; i < 2; i++)
        {
            idLast = GetId(idLast);
            ListBoosters[idLast].SetActive(true);
            ListBoosters[idLast].GetComponent<Bonus>()?.Show();
        }
    }

    public int GetId(int idLast)
    {
        if (listIdTmp.Count == 0)
        {
            listIdTmp.AddRange([0, 1, 2]);
            listIdTmp.Remove(idLast);
        }
        int pick = World.Random.Next(0, listIdTmp.Count);
        int id = listIdTmp[pick];
        listIdTmp.RemoveAt(pick);
        return id;
    }
}
