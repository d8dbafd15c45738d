using System.Collections;
using System.Numerics;
using CollectibleSpawner;
using Outgrow.Engine;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.UI;

namespace Outgrow.Game.Levels;

/// <summary>
/// The controller of one level scene: fills the level from the pools when first activated, counts the living,
/// decides the result and gives everything back to the pools when its scene unloads.
/// </summary>
public class LevelManager : Component, ILateUpdatable
{
    public Vector3 mapCenter;
    public float mapSize = 48.62f;
    public float minDistance = 10f;
    public float maxScaleSize = -1f;
    public bool isTimeLevel;
    public float levelTime;
    public float bonusPlayerSpeed = 1f;
    public float bonusAISpeed = -0.5f;
    public float aiDelayAttackTime = 0.2f;

    /// <summary>
    /// Seconds at the start of play (and after a revive) in which the player cannot be killed: figures can
    /// start within reach of it, and it has not yet had the chance to move.
    /// </summary>
    public float startGrace = 2f;
    public float[] characterBaseScale = [1f, 1f, 1f];
    public bool canAIAttack = true;
    public CharacterProperty[] characterProperty = [];
    public bool isRandomPlayerRole;
    public bool isForcePlayerRole;
    public Role playerRole;
    public int playerWeaponIndex = -1;
    public bool isSpawnRandomly;
    public CharacterPosition[] characterPositions = [];
    public CollectibleSpawnerManager? collectibleSpawnerManager;

    public Character? player;
    public Character[] characters = [];

    /// <summary>After every figure has moved this frame, no two stand inside one another.</summary>
    public virtual void OnLateUpdate() => FigureSeparation.Separate(characters);
    public List<Collectible> collectibles = [];
    protected int totalCharacter;
    private Action<Character>? dieHandler;
    private Action<float>? sizeUpgradeHandler;
    private Action<Character, Character>? killHandler;
    private IBreakable[] breakableObjects = [];
    private Fire[] fires = [];

    public Character[] Characters => characters;
    public Character? Player => player;
    public int TotalCharacter => totalCharacter;
    public int CharacterAliveCount { get; protected set; }
    public float AIDelayAttackTime => aiDelayAttackTime;
    public LevelResult Result { get; protected set; }
    public Vector3 MapCenter => mapCenter;
    public float MapSize => mapSize;
    public IReadOnlyList<Collectible> Collectibles => collectibles;
    public bool IsKeySpawned { get; set; }

    /// <summary>Which of the template store's skies the level opened under; -1 when none was chosen.</summary>
    public int SkyIndex { get; private set; } = -1;

    /// <summary>Every breakable prop found in the level at set-up.</summary>
    public IReadOnlyList<IBreakable> BreakableObjects => breakableObjects;

    /// <summary>Every fire spot found in the level at set-up (the extinguisher looks for them).</summary>
    public IReadOnlyList<Fire> Fires => fires;
    public bool IsSpecialLevel => characterPositions.Length == 1;
    public bool IsPlayerRoleChoosable => characterProperty.Length >= 2 && !isForcePlayerRole;

    /// <summary>True on the firefighter level; the start music differs there.</summary>
    public virtual bool IsFirefighterLevel => false;

    protected GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game manager is not running.");

    /// <summary>The level of a world while its scene is loaded; weapons, movers and figures read its settings.</summary>
    public static LevelManager? Of(World world) => world.GetService<LevelManager>();

    protected override void OnEnable() => World.SetService(this);

    protected override void OnDisable()
    {
        if (World.GetService<LevelManager>() == this)
            World.SetService<LevelManager>(null);
    }

    // A level scene opened without a running game (tools, tests) only holds its settings.
    protected override void Start()
    {
        if (GameManager.Instance is { } gm && gm.World == World)
            SetUp();
    }

    protected override void OnDestroy() => CleanUp();

    // A copy keeps no clock of its source.
    protected override void OnCloned(Component source)
    {
        endTimer = null;
        endTimerRoutine = null;
        extraTimers = [];
    }

    /// <summary>Fills the level and registers it; the game enters LOBBY.</summary>
    protected virtual void SetUp()
    {
        dieHandler ??= OnCharacterDie;
        Character.OnDie += dieHandler;
        CharacterAliveCount = 0;
        Result = LevelResult.NotDecided;
        SpawnCollectibles();
        SpawnCharacters();
        AppendHidingCharacters();
        FindBreakableObjects();
        PrewarmDiePosers();
        endTimer ??= new ReusableDelay(EndGameOnTime);
        endTimerRoutine ??= CoroutineScheduler.Reserve(this);
        if (isTimeLevel)
        {
            Yielders.Get(levelTime);
            if (extraTimers.Count == 0)
                extraTimers.Add((new ReusableDelay(EndGameOnTime), CoroutineScheduler.Reserve(this)));
        }
        CollectibleResourceProcessorFactory.Prewarm(PickupSpares, PickupSpares / 4);
        SimplePool.Prewarm(World, PickupFlight.Template, PickupFlights);
        PrewarmDrops();
        sizeUpgradeHandler ??= OnSizeUpgraded;
        Stats.SizeUpgraded += sizeUpgradeHandler;
        killHandler ??= OnCharacterKill;
        Character.OnKill += killHandler;
        Game.OnLevelFinishedLoading(this);
        ChooseSky();
        UiController.Instance?.UiMainLobby?.BtnPlay?.GameObject.SetActive(true);
    }

    // The sky is looks only: it comes from the cosmetic random source, so it never changes how a level plays.
    private void ChooseSky()
    {
        SkyGradient[] skies = PrefabStorage.Instance?.skyboxes ?? [];
        if (skies.Length == 0 || World.GetService<CameraRig>() is not { } rig)
            return;
        SkyIndex = World.CosmeticRandom.Next(0, skies.Length);
        rig.Sky = skies[SkyIndex];
    }

    // Pick-up records waiting at load; a coin-rush level hands out about a hundred coins in the seed runs.
    private const int PickupSpares = 160;

    // Copies of the flight a taken pick-up makes, for the usual handful in the air at once; a busier moment makes more.
    private const int PickupFlights = 8;

    // A pick-up that comes back can be taken again and again, and coins are kept a record each: a figure's stacks
    // never get less room than this (a long level's hoard of coins that come back passed 64).
    private const int MinPickupRoom = 128;

    // Sparkles made ahead per kind of sparkle: a flight lands one, and one lasts about twice a flight.
    private const int SparklesAhead = 2 * PickupFlights;

    /// <summary>
    /// Pick-ups dropped in play (a prop's break, a fire put out, a vent figure's death, a coin-rush death) come from
    /// the pick-up pool, each a new copy where none waits. The pool is filled now, kind by kind, with what the level's
    /// content can drop; the level's list makes room for them, each figure's stacks for every coin of the level, the
    /// sparkles of taking them are made ahead and the waits of their returns fetched.
    /// </summary>
    private void PrewarmDrops()
    {
        var drops = new Dictionary<CollectibleParameter, int>();
        foreach (IBreakable prop in breakableObjects)
        {
            if (prop is BreakableObject { collectibleParameters: var list })
                AddAll(list);
        }
        foreach (Fire fire in fires)
        {
            if (fire.goldParameter is { } gold && fire.goldAmount > 0)
                CountDrop(drops, gold, fire.goldAmount);
        }
        foreach (Outgrow.Game.AI.Hiding.HidingFigure vent in hidingFigures)
            AddAll(vent.collectibleParameters);
        CountDeathDrops(drops);
        int dropped = 0;
        foreach ((CollectibleParameter kind, int count) in drops)
        {
            // The level's one key drops once at most.
            int needed = kind.IsKeyCollectible() ? 1 : count;
            Game.CollectiblePool.Prewarm(kind, needed);
            dropped += needed;
        }
        collectibles.EnsureCapacity(collectibles.Count + dropped);

        var sparkles = new HashSet<Template>();
        int taken = collectibles.Count + dropped;
        int returns = 0;
        foreach (Collectible? c in collectibles)
            Prepare(c);
        foreach (CollectibleParameter kind in drops.Keys)
            Prepare(Game.CollectiblePool.PeekIdle(kind));
        // Every pick-up that comes back may be waiting at once; twice that leaves room for sequences stopped in a
        // pass, which stay listed until it ends.
        World.Coroutines.EnsureRoom(2 * returns);
        foreach (Template sparkle in sparkles)
            SimplePool.Reserve(World, sparkle, Math.Min(taken, SparklesAhead));
        // A figure's coins are one stack, a record per coin taken: any figure may take every coin of the level.
        PickupRoom = Math.Max(taken, MinPickupRoom);
        Collector.PrewarmStacks(characters.Length * 2, PickupRoom);
        PrewarmCollectors();
        // Copies made ahead lengthen their holders' child lists; with room for as many again, a copy that something
        // else still makes in play does not copy a list this made longer.
        foreach (Transform holder in (ReadOnlySpan<Transform>)[SimplePool.GetStorage(World), PrefabStorage.HolderOf(World)])
            holder.EnsureChildCapacity(2 * holder.ChildCount);

        void AddAll(List<CollectibleParameter> kinds)
        {
            foreach (CollectibleParameter? kind in kinds)
            {
                if (kind is not null)
                    CountDrop(drops, kind, 1);
            }
        }

        void Prepare(Collectible? c)
        {
            if (c is null || c.IsDestroyed)
                return;
            if (c.collectFX is { } fx)
                sparkles.Add(fx);
            if (c.Parameters.CanRespawn)
            {
                Yielders.Get(c.Parameters.RespawnTime);
                returns++;
            }
        }
    }

    /// <summary>How many records one figure's stack may come to hold on this level (every pick-up it can take).</summary>
    public int PickupRoom { get; private set; }

    /// <summary>
    /// Gives the stacks each figure of the level already holds room for <see cref="PickupRoom"/> records, and its
    /// record of the pick-ups' places room for the level's list. Run again at the countdown: figures swapped in after
    /// loading (a coin rush's dolls) bring collectors of their own.
    /// </summary>
    public void PrewarmCollectors()
    {
        foreach (Character? c in characters)
        {
            // A figure not yet woken has no collector.
            if (c is not { IsDestroyed: false, Collector: { } collector })
                continue;
            collector.EnsureStackRoom(PickupRoom);
            collector.ReserveSightings(collectibles);
        }
    }

    /// <summary>Adds <paramref name="count"/> drops of a kind to a level's tally of what it may drop in play.</summary>
    protected static void CountDrop(Dictionary<CollectibleParameter, int> drops, CollectibleParameter kind, int count) =>
        drops[kind] = drops.GetValueOrDefault(kind) + count;

    /// <summary>Pick-ups the level's deaths may drop in play, beyond its props, fires and vents; none on most levels.</summary>
    protected virtual void CountDeathDrops(Dictionary<CollectibleParameter, int> drops) { }

    // Every figure may fall once (more with revives, which reuse the copy they leave); build the copies now.
    private void PrewarmDiePosers()
    {
        PrewarmSmoke();
        var parts = new List<Outgrow.Engine.Rendering.MeshRenderer>();
        player?.aliveCharacter?.GetComponentsInChildren(parts, includeInactive: true);
        DiePoser.Prewarm(World, characters.Length, parts.Count);
        if (PrefabStorage.Instance is { IsDestroyed: false } store && store.World == World && store.DefaultDiePoser is { } ragdoll)
            DiePoser.Prewarm(World, ragdoll, characters.Length);
        // A killer's role may bring a pose of its own (roles are chosen after loading, so every role's); its first
        // kill would otherwise build one mid-play.
        foreach (RoleData role in RoleTable.Of(World).roleDatas)
        {
            if (role.diePoser is { } own)
                DiePoser.Prewarm(World, own, characters.Length);
            if (role.diePoserDoll is { } doll)
                DiePoser.Prewarm(World, doll, characters.Length);
        }
        // A pose stands under the level's root while shown.
        Transform.Root.EnsureChildCapacity(Transform.Root.ChildCount + characters.Length);
    }

    /// <summary>
    /// Each attack shows its weapon's effects from a pool per effect, and a trapper plants traps from a pool. Weapons
    /// are known only once roles are dealt, so the copies are made at the countdown rather than on the first attacks of
    /// play: two of each effect per wielder, and as many traps as a trapper can have out. They take their cosmetic
    /// draws when first shown, so play looks the same as with copies made on demand.
    /// </summary>
    public void PrewarmAttackEffects()
    {
        var needed = new Dictionary<Template, int>();
        foreach (Character? c in characters)
        {
            if (c is { IsDestroyed: false })
            {
                // The attack sound's source is added on the first swing otherwise.
                _ = c.SoundSource;
                c.Weapon?.Prewarm(this);
            }
            for (WeaponUser? model = c?.skinCharater?.weapon; model is not null; model = model.subWeaponUser)
            {
                Count(model.fx, 2);
                Count(model.specialFx, 2);
                if (model is GunWeaponUser gun)
                {
                    Count(gun.muzzleFlash, 2);
                    Count(gun.tracer, 2);
                    Count(gun.impactPuff, 2);
                }
                // At the cap a plant sets off the oldest after taking its new traps.
                if (model is TrapWeaponUser { trap: { } trap } && c!.Weapon is TrapWeapon trapper)
                    Count(trap, (int)trapper.TrapData.maxTrap + Math.Max(1, trapper.TrapData.trapsPerPlant));
                if (model.subWeaponUser == model)
                    break;
            }
        }
        foreach ((Template fx, int count) in needed)
            SimplePool.Reserve(World, fx, count);
        // Each trap carries its blast; a figure walking into a field of them sets several off in one frame.
        var blasts = new Dictionary<Template, int>();
        foreach ((Template template, int count) in needed)
        {
            if (SimplePool.PeekIdle(World, template)?.GetComponent<Trap>()?.explosionFX is { } blast)
                blasts[blast] = blasts.GetValueOrDefault(blast) + count;
        }
        foreach ((Template blast, int count) in blasts)
            SimplePool.Reserve(World, blast, count);

        void Count(Template? fx, int copies)
        {
            if (fx is not null)
                needed[fx] = needed.GetValueOrDefault(fx) + copies;
        }
    }

    // A walking figure puffs at most once per interval, which outlasts a puff, but it puffs again at once whenever it
    // starts off after a stop: two copies per figure cover a crowd that stops and goes, made now rather than mid-play.
    private void PrewarmSmoke()
    {
        var wearers = new Dictionary<Template, int>();
        foreach (Character? c in characters)
        {
            if (c?.SmokeMovementFX is { } smoke)
                wearers[smoke] = wearers.GetValueOrDefault(smoke) + 1;
        }
        foreach ((Template smoke, int count) in wearers)
            SimplePool.Prewarm(World, smoke, 2 * count);
    }

    /// <summary>
    /// The figures of the level's vents join the level's figures at the end, so weapons reach them and they reach
    /// others; they are outsiders and never counted among the figures that must die.
    /// </summary>
    public IReadOnlyList<Outgrow.Game.AI.Hiding.HidingFigure> HidingFigures => hidingFigures;

    private readonly List<Outgrow.Game.AI.Hiding.HidingFigure> hidingFigures = [];

    public void AppendHidingCharacters()
    {
        var hiding = hidingFigures;
        hiding.Clear();
        List<GameObject> roots = [];
        GameObject.Scene.GetRootGameObjects(roots);
        foreach (GameObject root in roots)
            root.GetComponentsInChildren(hiding, includeInactive: true);
        int extra = 0;
        foreach (var h in hiding)
        {
            if (h.Character is not null)
                extra++;
        }
        if (extra == 0)
            return;
        int start = characters.Length;
        Array.Resize(ref characters, start + extra);
        foreach (var h in hiding)
        {
            if (h.Character is { } c)
                characters[start++] = c;
        }
    }

    /// <summary>Finds every breakable prop and fire spot under the level scene's roots; set-up runs it, tools may run it again.</summary>
    public void FindBreakableObjects()
    {
        var found = new List<IBreakable>();
        List<GameObject> roots = [];
        GameObject.Scene.GetRootGameObjects(roots);
        foreach (GameObject root in roots)
            root.GetComponentsInChildren(found, includeInactive: true);
        breakableObjects = [.. found];
        var spots = new List<Fire>();
        foreach (GameObject root in roots)
            root.GetComponentsInChildren(spots, includeInactive: true);
        fires = [.. spots];
    }

    private void OnSizeUpgraded(float amount)
    {
        if (player is { IsDestroyed: false } p && p.IsAlive)
            p.ScaleUp(amount);
    }

    protected void SpawnCollectibles()
    {
        if (collectibleSpawnerManager is null)
            return;
        collectibles = collectibleSpawnerManager.GetCollectibles();
        bool keyTaken = Game.PlayerDataManager.GetDataLevel().isKeyCollected;
        for (int i = 0; i < collectibles.Count; i++)
        {
            Collectible? c = collectibles[i];
            if (c is null)
                continue;
            if (c.Parameters.DelayFirstSpawnTime > 0f)
                c.DelayedSpawn(c.Parameters.DelayFirstSpawnTime);
            else
                c.Respawn();
            // A key found on an earlier try is taken away at once, by nobody.
            if (keyTaken && c.Parameters.IsKeyCollectible())
                c.GetCollected(null);
        }
    }

    public virtual void SpawnCharacters()
    {
        player = Game.CharacterPool.GetCharacter(true);
        characters = new Character[characterPositions.Length];
        CharacterAliveCount = totalCharacter = characters.Length;
        if (characters.Length == 0)
            return;
        if (isSpawnRandomly)
            SpawnRandomly();
        else
            SpawnManually();
        player.SetScale(PlayerBaseScale);
    }

    /// <summary>The player's start size: the level's first base scale plus the bought size.</summary>
    protected float PlayerBaseScale => (characterBaseScale.Length > 0 ? characterBaseScale[0] : 1f) + GameManager.Stats.GetValue(Stats.Type.Size);

    protected void SpawnManually()
    {
        int playerSlot = World.Random.Next(0, characters.Length);
        for (int i = 0; i < characters.Length; i++)
        {
            Character c = i == playerSlot ? player! : Game.CharacterPool.GetCharacter(false);
            characters[i] = c;
            SetUpCharacter(c, characterPositions[i].Position);
            c.GameObject.Name = "Character " + i;
        }
    }

    protected void SpawnRandomly()
    {
        Random random = World.Random;
        Vector3 d0 = RandomFlatDirection(random);
        float r0 = Uniform(random, minDistance / 2f, mapSize / 2f);
        characters[0] = player!;
        SetUpCharacter(player!, mapCenter + d0 * r0);
        float a0 = VectorUlti.GetAngleFromVector(d0);
        if (CharacterAliveCount < 2)
            return;
        for (int i = 1; i < characters.Length; i++)
        {
            Vector3 d = RandomFlatDirection(random);
            float a = VectorUlti.GetAngleFromVector(d);
            float r;
            if (a > a0 - 12f && a < a0 + 12f)
            {
                r = Uniform(random, minDistance / 2f, mapSize / 2f - 12f);
                // Pushing by a flat 12 can still land within 12 of the player (r just below r0 ends just above it);
                // move the opponent clear of the player's band instead, outward when the map allows.
                if (r > r0 - 12f && r < r0 + 12f)
                    r = r0 + 12f <= mapSize / 2f ? r0 + 12f : MathF.Max(minDistance / 2f, r0 - 12f);
            }
            else
            {
                r = Uniform(random, minDistance / 2f, mapSize / 2f);
            }
            Character c = Game.CharacterPool.GetCharacter(false);
            characters[i] = c;
            SetUpCharacter(c, mapCenter + d * r);
        }
    }

    private static Vector3 RandomFlatDirection(Random random)
    {
        // A random direction in space, flattened onto the ground; retried in the rare case it points straight up.
        while (true)
        {
            var v = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (v.LengthSquared() > 1f || v.LengthSquared() < 1e-6f)
                continue;
            v.Y = 0f;
            if (v.LengthSquared() < 1e-6f)
                continue;
            return Vector3.Normalize(v);
        }
    }

    private static float Uniform(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// Takes a random slot out of <paramref name="candidates"/> and puts a Doll in place of its figure, set up where
    /// that figure stood.
    /// </summary>
    protected Character SwapInDoll(List<int> candidates)
    {
        int pick = World.Random.Next(0, candidates.Count);
        int slot = candidates[pick];
        candidates.RemoveAt(pick);
        Character old = characters[slot];
        Vector3 position = old.Transform.Position;
        Game.CharacterPool.ReturnCharacter(old);
        Character doll = Game.CharacterPool.GetCharacterDoll(false);
        characters[slot] = doll;
        SetUpCharacter(doll, position);
        doll.GameObject.SetActive(true);
        doll.SetRole(Role.Hugger);
        return doll;
    }

    /// <summary>Puts a figure on the mesh near a point, facing the camera, renewed for a new level.</summary>
    public virtual void SetUpCharacter(Character character, Vector3 position)
    {
        character.BeginReTransform();
        NavMeshSurface? surface = NavMeshSurface.Of(World);
        if (surface is not null && surface.SamplePosition(position, 15f, out NavMeshHit hit))
            position = hit.Position;
        character.SetPosition(position);
        character.Transform.Rotation = Mathf.Euler(0, 180, 0);
        character.EndReTransform();
        character.GameObject.SetActive(true);
        character.Renew(true);
        float scale = 1f;
        if (Game.IsRandomScaleLevel && characterBaseScale.Length > 0)
            scale = characterBaseScale[World.Random.Next(0, characterBaseScale.Length)];
        character.SetScale(scale);
    }

    /// <summary>Deals roles to every figure; the SHOW_ROLE state calls it.</summary>
    public virtual void StartLevel()
    {
        SetRoleForCharacters();
        player?.SetAtkSpeed();
    }

    /// <summary>Deals the role pool without replacement, then applies the player's forced or random role.</summary>
    public virtual void SetRoleForCharacters()
    {
        var entries = new List<CharacterProperty>(characterProperty);
        var counters = new List<int>(new int[entries.Count]);
        for (int i = 0; i < CharacterAliveCount && i < characters.Length; i++)
        {
            if (entries.Count == 0)
                break;
            int pick = World.Random.Next(0, entries.Count);
            counters[pick]++;
            characters[i].SetRole(entries[pick].Role);
            characters[i].CanKill = canAIAttack;
            if (counters[pick] >= entries[pick].Amount)
            {
                entries.RemoveAt(pick);
                counters.RemoveAt(pick);
            }
        }
        if (player is null)
            return;
        player.CanKill = true;
        if (isForcePlayerRole)
            player.SetRole(playerRole);
        else if (isRandomPlayerRole)
            player.SetRole(Game.PlayerDataManager.GetRoleRandom());
        // The player's role as it now stands decides the Doll: forced, drawn, or kept from the deal.
        if (player.Role == Role.Hugger && !player.IsDoll)
            SpawnCharacterDoll(player.Transform.Position);
        SpawnBotDoll();
    }

    /// <summary>The Hugger player plays as the Doll: the pool's Doll player takes the old player's place.</summary>
    public virtual void SpawnCharacterDoll(Vector3 position)
    {
        Character old = player!;
        Game.CharacterPool.ReturnCharacter(old);
        Character doll = Game.CharacterPool.GetCharacterDoll(true);
        doll.GameObject.SetActive(true);
        doll.IsPlayer = true;
        SetUpCharacter(doll, position);
        doll.SetRole(Role.Hugger);
        doll.SetScale(PlayerBaseScale);
        doll.CanKill = true;
        doll.ScaleUp(0.5f);
        for (int i = 0; i < characters.Length; i++)
        {
            if (characters[i] is { IsPlayer: true })
            {
                characters[i] = doll;
                break;
            }
        }
        player = doll;
    }

    /// <summary>
    /// Turns some opponents into Doll bots: 3 on the first display level, 1 up to level 6, then 1 to 3. A level with
    /// fewer opponents turns all of them.
    /// </summary>
    public virtual void SpawnBotDoll()
    {
        var candidates = new List<int>();
        for (int i = 0; i < characters.Length; i++)
        {
            // The vents' figures at the end of the list are no opponents to turn.
            if (characters[i] is { IsPlayer: false, IsOutsider: false })
                candidates.Add(i);
        }
        int displayLevel = Game.DataLevel.displayLevel;
        int count = displayLevel <= 1 ? 3 : displayLevel <= 6 ? 1 : World.Random.Next(1, 4);
        count = Math.Min(count, candidates.Count);
        for (int n = 0; n < count; n++)
        {
            Character doll = SwapInDoll(candidates);
            doll.CanKill = true;
            if (displayLevel <= 1 && characterBaseScale.Length > 0)
                doll.SetScale(characterBaseScale[World.Random.Next(0, characterBaseScale.Length)]);
            else
                doll.ScaleUp(0.5f);
        }
    }

    /// <summary>Opponents the player killed on this level (for the run report and the kill banner).</summary>
    public int PlayerKills { get; set; }

    /// <summary>Coins the player picked up on this level.</summary>
    public int CoinsCollected { get; set; }

    /// <summary>Keys the player picked up on this level.</summary>
    public int KeysCollected { get; set; }

    /// <summary>Props broken on this level, by anyone.</summary>
    public int PropsBroken { get; set; }

    /// <summary>Traps planted on this level, by anyone.</summary>
    public int TrapsPlanted { get; set; }

    /// <summary>Trap throws on this level longer than the floor ahead, which landed at its edge instead.</summary>
    public int TrapThrowsCut { get; set; }

    /// <summary>Figures killed by a trap on this level.</summary>
    public int TrapKills { get; set; }

    /// <summary>Hiding figures (teasers, ambushers) killed on this level.</summary>
    public int VentKills { get; set; }

    /// <summary>Fires put out on this level.</summary>
    public int FiresPutOut { get; set; }

    /// <summary>Figures that died on this level, the player included.</summary>
    public int Deaths { get; protected set; }

    private void OnCharacterKill(Character killer, Character victim)
    {
        if (killer == player && victim.World == World && !victim.IsOutsider)
            PlayerKills++;
    }

    public virtual void OnCharacterDie(Character character)
    {
        // The death event is shared by every running world; count only this one's.
        if (character.World != World)
            return;
        Deaths++;
        if (!character.IsPlayer && !character.IsOutsider)
            CharacterAliveCount--;
        CheckGameResult();
    }

    /// <summary>Longest play a level with no timer may take before the safety net ends it.</summary>
    public const float MaxOpenPlaySeconds = 300f;

    /// <summary>How far past its clock a timed level may run before the safety net ends it.</summary>
    public const float TimedLevelGraceSeconds = 60f;

    /// <summary>Seconds of play (IN_GAME) on this level so far, revives included.</summary>
    public double PlaySeconds { get; private set; }

    /// <summary>
    /// Play after which a result still open is decided by the safety net: a stalled level (a figure that can never
    /// be reached, a timer that never fires) must end like any other.
    /// </summary>
    public double PlayTimeLimit => isTimeLevel ? Math.Min(levelTime, MaxOpenPlaySeconds) + TimedLevelGraceSeconds : MaxOpenPlaySeconds;

    /// <summary>Counts play time; ends the level, logged as an error, once it runs far past its expected length.</summary>
    public void AdvancePlayTime(float dt)
    {
        PlaySeconds += dt;
        if (Result != LevelResult.NotDecided || PlaySeconds <= PlayTimeLimit)
            return;
        // A timed level past its clock is won by surviving; any other stall is not a win.
        LevelResult result = isTimeLevel && player is { IsAlive: true } ? LevelResult.Win : LevelResult.Lose;
        string message = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level '{GameObject.Scene.Name}' still had no result after {PlaySeconds:0} s of play ({CharacterAliveCount} figures standing); ended it as {result}.");
        Outgrow.Engine.Diagnostics.DebugLog.LogError(message);
        Outgrow.Engine.Diagnostics.CrashReport.Log(message);
        EndGame(result);
    }

    public LevelResult CheckGameResult()
    {
        if (Result != LevelResult.NotDecided)
            return Result;
        if (player is not null && !player.IsAlive)
            EndGame(LevelResult.Lose);
        else if (CharacterAliveCount == 1 && !isTimeLevel)
            EndGame(LevelResult.Win);
        return LevelResult.NotDecided;
    }

    public void EndGame(LevelResult result)
    {
        Result = result;
        Game.EndCurrentLevel();
    }

    // The level's clock starts on its first play frame: its wait is made at set-up so that frame makes nothing.
    private ReusableDelay? endTimer;
    private Coroutine? endTimerRoutine;

    // A second clock while one runs (play entered again after a revive) keeps its own, as each always had. One is
    // made at set-up beside the first; more only when a level is revived again while both still run.
    private List<(ReusableDelay Delay, Coroutine Routine)> extraTimers = [];

    public void EndGameAfter(float seconds)
    {
        if (endTimerRoutine is { IsRunning: true })
        {
            StartExtraTimer(Yielders.Get(seconds));
            return;
        }
        endTimer ??= new ReusableDelay(EndGameOnTime);
        endTimerRoutine = StartCoroutine(endTimer.Restart(Yielders.Get(seconds)), endTimerRoutine);
    }

    private void StartExtraTimer(object wait)
    {
        for (int i = 0; i < extraTimers.Count; i++)
        {
            (ReusableDelay delay, Coroutine routine) = extraTimers[i];
            if (!routine.IsRunning)
            {
                extraTimers[i] = (delay, StartCoroutine(delay.Restart(wait), routine));
                return;
            }
        }
        var added = new ReusableDelay(EndGameOnTime);
        extraTimers.Add((added, StartCoroutine(added.Restart(wait))));
    }

    private void EndGameOnTime()
    {
        // A timer that runs out after the result was decided leaves that result alone.
        if (Result == LevelResult.NotDecided)
            EndGame(LevelResult.Win);
    }

    public virtual void Revive()
    {
        playerWeaponIndex = -1;
        player?.Revive();
        Result = LevelResult.NotDecided;
    }

    public Collectible? FindNearestCollectible(Vector3 position)
    {
        Collectible? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < collectibles.Count; i++)
        {
            Collectible? c = collectibles[i];
            if (c is null || c.IsDestroyed || !c.IsAlive)
                continue;
            float d = Vector3.DistanceSquared(position, c.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    protected virtual void CleanUp()
    {
        if (dieHandler is not null)
            Character.OnDie -= dieHandler;
        if (sizeUpgradeHandler is not null)
            Stats.SizeUpgraded -= sizeUpgradeHandler;
        if (killHandler is not null)
            Character.OnKill -= killHandler;
        GameManager? game = GameManager.Instance;
        if (game is null)
            return;
        foreach (Character? c in characters)
        {
            if (c is null)
                continue;
            try
            {
                c.CleanUpWeapon();
            }
            catch (Exception e)
            {
                Outgrow.Engine.Diagnostics.DebugLog.LogException(e);
            }
            if (c.IsDoll)
                game.CharacterPool.ReturnCharacterDoll(c);
            else
                game.CharacterPool.ReturnCharacter(c);
        }
        foreach (Collectible? c in collectibles)
        {
            if (c is not null && !c.IsDestroyed)
                game.CollectiblePool.ReturnCollectible(c);
        }
        DiePoser.DestroyAll(World);
    }
}
