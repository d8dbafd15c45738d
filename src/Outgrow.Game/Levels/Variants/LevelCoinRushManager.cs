using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Navigation;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Props;

namespace Outgrow.Game.Levels.Variants;

/// <summary>
/// A bonus level where the player attacks by itself, every opponent is a harmless Doll bot, and every figure that
/// dies scatters coins in a ring round the spot where it fell.
/// </summary>
public class LevelCoinRushManager : LevelManager
{
    /// <summary>How far from the fallen figure each coin lands, and how far a landing spot may be snapped to the mesh.</summary>
    public const float DropDistance = 5f;
    public const float DropSnapDistance = 15f;

    /// <summary>The coin-rush look: the player in skin 1, every other figure in one of skins 2 to 5.</summary>
    public const int PlayerSkin = 1;
    public const int FirstOpponentSkin = 2;
    public const int LastOpponentSkin = 5;

    public int minGoldDrop = 3;
    public CollectibleParameter? goldParameter;
    public CollectibleParameter? prismParameter;
    public float chancePrismSpawn;
    public CoinRushInGameAction? coinRushInGameAction;
    public Animator? cachedAnimatorController;
    private Action<Character>? coinDropHandler;

    /// <summary>Coins thrown out by deaths on this level (the run report counts them).</summary>
    public int CoinsDropped { get; private set; }

    public override void SpawnCharacters()
    {
        base.SpawnCharacters();
        cachedAnimatorController = player?.animator;
    }

    /// <summary>The player keeps size 1 and never grows; every other figure takes a random base scale.</summary>
    public override void SetUpCharacter(Character character, Vector3 position)
    {
        base.SetUpCharacter(character, position);
        if (character.IsPlayer)
        {
            character.IsScaleUp = false;
            character.SetScale(1f);
        }
        else if (characterBaseScale.Length > 0)
        {
            character.SetScale(characterBaseScale[World.Random.Next(0, characterBaseScale.Length)]);
        }
    }

    public override void StartLevel()
    {
        base.StartLevel();
        if (player is not null)
            player.CanMoveWhileAttack = true;
        if (coinDropHandler is null)
        {
            coinDropHandler = DropCoins;
            Character.OnDie += coinDropHandler;
        }
        if (coinRushInGameAction is null)
        {
            FSMState inGame = Game.GameStateController.GetState(GameState.IN_GAME);
            coinRushInGameAction = new CoinRushInGameAction(inGame, this);
            inGame.AddAction(coinRushInGameAction);
        }
        Dress();
    }

    /// <summary>Skins for this level only: nothing is stored, so the next level wears what is equipped. Doll bots keep their one look.</summary>
    private void Dress()
    {
        foreach (Character c in characters)
        {
            if (c?.skinCharater is not { } look)
                continue;
            int skin = c.IsPlayer ? PlayerSkin : World.CosmeticRandom.Next(FirstOpponentSkin, LastOpponentSkin + 1);
            look.ChangeSkin(TypeEquipment.SKIN, skin);
        }
    }

    /// <summary>Every opponent becomes a Doll bot that cannot kill.</summary>
    public override void SpawnBotDoll()
    {
        var candidates = new List<int>();
        for (int i = 0; i < characters.Length; i++)
        {
            if (characters[i] is { IsPlayer: false })
                candidates.Add(i);
        }
        while (candidates.Count > 0)
        {
            Character doll = SwapInDoll(candidates);
            doll.ScaleUp(0.5f);
            doll.CanKill = false;
        }
    }

    /// <summary>Coins for one death: the level's minimum plus the whole gold the figure carried, at equal angles.</summary>
    public void DropCoins(Character character)
    {
        if (character.World != World)
            return;
        Random random = World.Random;
        int n = minGoldDrop + (int)character.Collector.GetResource(CollectibleType.Gold);
        if (n <= 0)
            return;
        Vector3 origin = character.Transform.Position;
        float angle = (float)(random.NextDouble() * 360.0);
        float step = 360f / n;
        NavMeshSurface? surface = NavMeshSurface.Of(World);
        for (int i = 0; i < n; i++)
        {
            float radians = angle * MathF.PI / 180f;
            Vector3 target = origin + (new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians)) * DropDistance);
            // A landing spot off the mesh is skipped, but the ring keeps its spacing.
            if (surface is not null && surface.SamplePosition(target, DropSnapDistance, out NavMeshHit hit))
            {
                CollectibleParameter? kind = random.NextDouble() < chancePrismSpawn ? prismParameter : goldParameter;
                if (SpawnCollectible(kind, origin, hit.Position))
                    CoinsDropped++;
            }
            angle += step;
        }
    }

    /// <summary>
    /// Each opponent's death drops the minimum and every coin it carried, which it took from the ring or from earlier
    /// drops: room for twice the minimum and the ring's coins covers a rush like the shipped one. Prisms stand in for
    /// coins at their chance, rounded up.
    /// </summary>
    protected override void CountDeathDrops(Dictionary<CollectibleParameter, int> drops)
    {
        if (goldParameter is null)
            return;
        int deaths = 0;
        foreach (Character? c in characters)
        {
            if (c is { IsPlayer: false })
                deaths++;
        }
        int ring = 0;
        foreach (Collectible? c in collectibles)
        {
            if (c is not null && c.Parameters.Equals(goldParameter))
                ring++;
        }
        int coins = 2 * ((deaths * Math.Max(0, minGoldDrop)) + ring);
        if (coins == 0)
            return;
        CountDrop(drops, goldParameter, coins);
        if (prismParameter is not null && chancePrismSpawn > 0f)
            CountDrop(drops, prismParameter, (int)MathF.Ceiling(coins * chancePrismSpawn));
    }

    /// <summary>A pooled coin flies from the fallen figure to its spot; nothing while a level loads.</summary>
    public bool SpawnCollectible(CollectibleParameter? parameter, Vector3 from, Vector3 to)
    {
        if (parameter is null || GameManager.Instance is not { } game || game.World != World || game.IsLevelLoading)
            return false;
        return BreakableObject.DropPickup(game, this, parameter, from, to) is not null;
    }

    protected override void CleanUp()
    {
        base.CleanUp();
        if (coinDropHandler is not null)
        {
            Character.OnDie -= coinDropHandler;
            coinDropHandler = null;
        }
        if (coinRushInGameAction is not null)
        {
            coinRushInGameAction.GetOwner().RemoveAction(coinRushInGameAction);
            coinRushInGameAction = null;
        }
    }
}

/// <summary>During play the coin-rush player attacks every frame; an attack under way ignores the call.</summary>
public sealed class CoinRushInGameAction(FSMState owner, LevelManager level) : FSMAction(owner)
{
    public LevelManager Level { get; } = level;

    public override void OnUpdate()
    {
        if (Level.player is { IsDestroyed: false } p && p.IsAlive)
            p.Attack();
    }
}

/// <summary>A coin-rush level that keeps its opponents as they are: no Doll bots.</summary>
public class LevelCoinRushBonus : LevelManager
{
    public override void SpawnBotDoll() { }
}

/// <summary>The first level: the player starts at slot 0 and the opponents are never able to kill.</summary>
public class LevelTutorialManager : LevelManager
{
    public override void SpawnCharacters()
    {
        base.SpawnCharacters();
        if (characters.Length < 2 || player is null)
            return;
        int slot = Array.IndexOf(characters, player);
        if (slot <= 0)
            return;
        Character other = characters[0];
        Vector3 playerPosition = player.Transform.Position;
        Move(player, other.Transform.Position);
        Move(other, playerPosition);
    }

    private static void Move(Character c, Vector3 position)
    {
        c.BeginReTransform();
        c.SetPosition(position);
        c.EndReTransform();
    }

    public override void StartLevel()
    {
        base.StartLevel();
        foreach (Character c in characters)
        {
            if (c is null || c.IsPlayer)
                continue;
            c.GameObject.SetActive(true);
            c.CanKill = false;
        }
    }
}
