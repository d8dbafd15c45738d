using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Input;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.UI;
using Outgrow.Game.UI.PowerUps;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// Plays the game the way a reasonable person would, through the same inputs a person has: a finger dragged on
/// the play area for the "Movement" stick, lifted to attack, and taps (Space) to press through the screens.
/// It chases figures it can beat (round a wall along the navigation mesh once pressed against it), keeps away from
/// bigger ones, and lifts the finger when a target is in reach.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Prey nearer than this stands inside the figure, where its reach does not take it.</summary>
    private const float TooClose = 1f;

    private static readonly Key[] NoKeys = [];
    private static readonly Key[] Tap = [Key.Space];
    private static readonly Key[] Escape = [Key.Escape];

    /// <summary>How far beyond a trap's trigger the bot starts stepping aside.</summary>
    private const float TrapLookAhead = 1.5f;

    /// <summary>How far the bot keeps from a vent whose figure is hidden (an ambusher strikes from about 5).</summary>
    private const float VentClearance = 6.5f;

    /// <summary>How near the bot waits for a hidden teaser to come out.</summary>
    private const float TeaserWaitDistance = 2.5f;

    private readonly Random random;
    private GameState? lastState;
    private float stateTime;
    private bool fingerDown;
    private int liftFrames;
    private float attackCooldown;
    private readonly NavPath path = new();
    private Vector3 wanderHeading = Vector3.UnitX;
    private float wanderTime;
    private Vector3 progressFrom;
    private float progressTime;
    private float pathTime;
    private Character? prey;
    private Character? standOffFrom;
    private bool standingOff;
    private float preyFor;
    private Character? leftAlone;
    private float leftAloneFor;

    // A Trapper's throw longer than the map around an iced prey lands at the floor's edge: the point from which that
    // cut throw falls on the prey, found once per prey and size.
    private Character? cutFor;
    private float cutAtScale;
    private Vector3? cutStand;
    private bool cutArrived;
    private float cutWalk;

    /// <summary>Seconds the bot walks towards a cut throw's stand point before giving that prey up for a while.</summary>
    private const float CutWalkLimit = 12f;

    /// <summary>Seconds an iced prey is chased without the kill before it is left alone for <see cref="LeaveIcedFor"/>.</summary>
    private const float GiveUpIcedAfter = 6f;
    private const float LeaveIcedFor = 8f;

    private bool lobbyVisited;
    private bool powerUpPlanned;

    /// <summary>Share of levels on which the bot presses one of the offered power-ups before play.</summary>
    public const double PowerUpChance = 0.3;

    // The power-up press: from 1.0 s into the countdown (the button has slid in by then), held for a few frames.
    private const float PowerUpPressStart = 1.0f;
    private const int PowerUpHoldFrames = 5;
    private Bonus? pressing;
    private int pressFrame;
    private float advertTime;

    /// <summary>Seconds of play with no figure the bot dares to chase; past <see cref="DesperateAfter"/> it chases anyway.</summary>
    private float preyless;
    private const float DesperateAfter = 20f;
    private Collectible? chased;
    private float chasedBest;
    private float chasedFor;
    private Collectible? givenUp;
    private float givenUpFor;

    public AutoPlayer(int seed) => random = new Random(unchecked(seed * 31 + 5));

    /// <summary>Share of levels with a power-up pressed; <see cref="PowerUpChance"/> unless a test asks for every level.</summary>
    public double PowerUpShare { get; init; } = PowerUpChance;

    /// <summary>In the first lobby, also open the settings and the upgrades (for a screen tour).</summary>
    public bool VisitScreens { get; init; }

    public void Feed(World world)
    {
        InputState input = world.Input;
        Vector2 screen = input.ScreenSize;
        float dt = 1f / 60f;
        GameManager? game = GameManager.Instance;
        GameState? state = game?.GameStateController.Current;
        if (state != lastState)
        {
            lastState = state;
            stateTime = 0f;
            prey = leftAlone = standOffFrom = cutFor = null;
            cutStand = null;
            standingOff = false;
            // Now and then a power-up before play: the free use first, later ones through a video.
            powerUpPlanned = state == GameState.PRE_START_GAME && random.NextDouble() < PowerUpShare;
            pressing = null;
            if (state == GameState.LOBBY)
                preyless = 0f;
        }
        stateTime += dt;

        // An advert covers everything: tap until it lets itself be closed, as a player would.
        if (AdvertScreen.Instance is { IsShowing: true })
        {
            // The lobby's visit waits under an advert (the shop's opening shows one), so every tab is still seen.
            if (VisitScreens && !lobbyVisited && state == GameState.LOBBY)
                stateTime -= dt;
            advertTime += dt;
            bool tapAdvert = ((int)(advertTime * 2f) & 1) == 0;
            fingerDown = false;
            input.Feed(screen / 2f, false, tapAdvert ? Tap : NoKeys);
            return;
        }
        advertTime = 0f;

        if (game is null || state is null || !game.HasLevel)
        {
            Release(input, screen);
            return;
        }
        if (state == GameState.LOBBY && VisitScreens && !lobbyVisited)
        {
            // The start-up cover takes every press until it has gone.
            if (ScreenTour.StartupCovered(world))
                stateTime = 0f;
            VisitLobby(input, screen, game);
            return;
        }
        switch (state)
        {
            case GameState.LOBBY when stateTime > 0.6f:
            case GameState.CHOOSE_ROLE when stateTime > 0.6f:
            case GameState.END_GAME when stateTime > 1.5f:
                // A tap every half second until the screen moves on.
                bool tap = ((int)(stateTime * 2f) & 1) == 0 && !fingerDown;
                input.Feed(screen / 2f, false, tap ? Tap : NoKeys);
                return;
            case GameState.PRE_START_GAME when powerUpPlanned && stateTime > PowerUpPressStart:
                if (!PressPowerUp(input, screen, game))
                    Play(input, screen, game, dt);
                return;
            case GameState.IN_GAME:
            case GameState.PRE_START_GAME:
            case GameState.REVIVE:
                Play(input, screen, game, dt);
                return;
            default:
                Release(input, screen);
                return;
        }
    }

    // Settings by Escape and back, then the upgrade panel by its button and closed by a tap, as a person would.
    private void VisitLobby(InputState input, Vector2 screen, GameManager game)
    {
        Vector2 centre = screen / 2f;
        if (stateTime is > 1.2f and < 1.3f || stateTime is > 2.6f and < 2.7f)
        {
            input.Feed(centre, false, Escape);
            return;
        }
        if (stateTime is > 3.4f and < 3.6f && ScreenTour.FindButton(game.World, "BtnUpgrade") is { } upgrade
            && upgrade.GetComponent<Outgrow.Engine.UI.UiElement>() is { Canvas: { } canvas } element)
        {
            // Press, then lift on the same spot: a click.
            input.Feed(canvas.ToScreen(element.DrawnRect.Center), stateTime < 3.5f, NoKeys);
            return;
        }
        if (stateTime is > 5.2f and < 5.3f)
        {
            input.Feed(centre, false, Tap);
            return;
        }
        // Then the shop on each tab, and the wheel with a free spin, each by its button.
        foreach ((float at, string name) in ShopVisit)
        {
            if (stateTime > at && stateTime < at + 0.2f)
            {
                if (ScreenTour.FindButton(game.World, name) is { GameObject.ActiveInHierarchy: true } button
                    && button.GetComponent<Outgrow.Engine.UI.UiElement>() is { Canvas: { } c } e)
                    input.Feed(c.ToScreen(e.DrawnRect.Center), stateTime < at + 0.1f, NoKeys);
                else
                    input.Feed(centre, false, NoKeys);
                return;
            }
        }
        // The gift asks for a rewarded video, which the tour photographs while it plays.
        if (stateTime is > 20.2f and < 20.4f && ScreenTour.FindButton(game.World, "BtnGift") is { } gift
            && gift.GetComponent<Outgrow.Engine.UI.UiElement>() is { Canvas: { } giftCanvas } giftElement)
        {
            input.Feed(giftCanvas.ToScreen(giftElement.DrawnRect.Center), stateTime < 20.3f, NoKeys);
            return;
        }
        if (stateTime > 21f)
            lobbyVisited = true;
        input.Feed(centre, false, NoKeys);
    }

    // Uses one offered power-up (the free use first, then a video). In a window the bot presses the button with the
    // pointer as a player would: the finger lifted over it, held down on it, lifted again. It waits while something
    // covers the button (the start-up cover outlasts the first lobby) and plays on meanwhile; false then. A headless
    // host routes no pointer to the screens, so there the bot calls the button's click handler.
    private bool PressPowerUp(InputState input, Vector2 screen, GameManager game)
    {
        if (pressing is null)
        {
            if (game.uiController is UiController { BoosterManager: { } boosters })
            {
                var offered = boosters.ListBoosters.Where(b => b.ActiveSelf).ToList();
                if (offered.Count > 0)
                    pressing = offered[random.Next(0, offered.Count)].GetComponent<Bonus>();
            }
            if (pressing is null || !WorldPresentation.Of(game.World).IsDrawn || pressing.button?.GetComponent<Outgrow.Engine.UI.UiElement>() is not { Canvas: not null })
            {
                Release(input, screen);
                Bonus? bonus = pressing;
                pressing = null;
                powerUpPlanned = false;
                bonus?.OnClickBtn();
                return true;
            }
            pressFrame = 0;
        }
        Outgrow.Engine.UI.UiElement element = pressing.button!.GetComponent<Outgrow.Engine.UI.UiElement>()!;
        Vector2 at = element.Canvas!.ToScreen(element.DrawnRect.Center);
        if (pressFrame == 0 && Outgrow.Engine.UI.UiPointer.For(game.World).HitTest(game.World, at, screen) != element)
            return false;
        bool down = pressFrame is > 0 and <= PowerUpHoldFrames;
        fingerDown = false;
        input.Feed(at, down, NoKeys);
        if (++pressFrame > PowerUpHoldFrames + 1)
        {
            pressing = null;
            powerUpPlanned = false;
        }
        return true;
    }

    private static readonly (float At, string Name)[] ShopVisit =
    [
        (6.2f, "BtnSkin"), (7.4f, "TabSKINS"), (8.6f, "TabPETS"), (9.8f, "TabSKILLS"), (11f, "BtnCloseShop"),
        (12.2f, "BtnLuckySpin"), (13.4f, "BtnFreeSpin"), (18f, "BtnClaim"), (18.6f, "BtnClose"), (19.2f, "BtnCloseWheel"),
    ];

    private void Release(InputState input, Vector2 screen)
    {
        fingerDown = false;
        input.Feed(screen / 2f, false, NoKeys);
    }

    private void Play(InputState input, Vector2 screen, GameManager game, float dt)
    {
        LevelManager level = game.CurrentLevelManager!;
        Character? player = level.player;
        if (player is null || !player.IsAlive)
        {
            Release(input, screen);
            return;
        }
        attackCooldown -= dt;
        Vector3 me = player.Transform.Position;
        Vector3 steer = Vector3.Zero;
        Character? target = null;
        float best = float.MaxValue;
        float bestScore = float.MaxValue;
        // A Trapper's ring falls a throw ahead: of iced prey, the one about that far off is the one to take, not the
        // nearest, which may stand inside the ring (pressed against the Trapper it is out of reach altogether).
        float throwAt = player.Weapon is TrapWeapon ringOf ? ringOf.TrapData.throwDistance * player.ScaleRatio : 0f;
        float waitAt = float.MaxValue;
        Character? waitBy = null;
        // After a long while with only bigger figures left, a person would try their luck rather than wait for ever.
        bool desperate = preyless > DesperateAfter;
        foreach (Character c in level.characters)
        {
            if (c is null || c == player || !c.IsAlive || c.IsDestroyed)
                continue;
            Vector3 to = c.Transform.Position - me;
            to.Y = 0;
            float d = to.Length();
            if (d < 0.01f)
                continue;
            // A figure in a vent can be hit only while out. A hidden ambusher may spring out: keep clear of it. A
            // hidden teaser is harmless: wait beside its vent for it to come out. An iced ambusher cannot spring out:
            // keeping clear of it held a grown player off the last prey beside its vent until the level timed out.
            // Nor does an iced teaser come out: waiting by it held the player there whenever it had no prey in hand.
            if (c.IsHiding && !c.CanDie)
            {
                if (c.IsFrozen)
                    continue;
                if (!IsTeaser(level, c))
                {
                    if (d < VentClearance)
                        steer -= to / (d * d) * 6f;
                }
                else if (d < waitAt)
                {
                    waitAt = d;
                    waitBy = c;
                }
                continue;
            }
            // Much bigger figures that can kill are to be avoided; everything else is prey.
            // On a level where the AI may not attack nothing is dangerous: fleeing a harmless figure into a corner
            // pinned the player there for the rest of the level. A frozen figure cannot strike either: fleeing frozen
            // giants kept the bot from the frozen prey beside it until the level timed out.
            bool dangerous = !desperate && level.canAIAttack && c.CanKill && c.CanMove && c.ScaleRatio > player.ScaleRatio * 1.25f;
            if (dangerous && d < 7f)
                steer -= to / (d * d) * 6f;
            else if (!dangerous && Score(c, d, throwAt) < bestScore && (c != leftAlone || leftAloneFor <= 0f))
            {
                bestScore = Score(c, d, throwAt);
                best = d;
                target = c;
            }
        }
        // An iced prey being chased is kept until it falls or is left alone: between two of them, walking towards
        // either made the other the better one, and the figure turned back and forth without ever throwing.
        if (prey is { IsFrozen: true, IsAlive: true, IsDestroyed: false } kept && kept != target && kept.CanDie)
        {
            Vector3 to = kept.Transform.Position - me;
            to.Y = 0;
            target = kept;
            best = to.Length();
        }
        preyless = target is null || desperate ? preyless + dt : 0f;
        TrackPrey(target, dt);
        NavMeshSurface? surface = NavMeshSurface.Of(game.World);

        // A key is worth a detour; other pick-ups when they are close and no prey is closer.
        Collectible? pickup = level.FindNearestCollectible(me);
        Vector3 toPickup = pickup is null ? Vector3.Zero : pickup.Transform.Position - me;
        toPickup.Y = 0;
        float pickupDistance = toPickup.Length();
        bool wantPickup = pickup is not null && pickupDistance > 0.01f && !IsGivenUp(pickup, pickupDistance, dt)
            && (pickup.Parameters.IsKeyCollectible() || (pickupDistance < 6f && (target is null || best > pickupDistance + 1f)));
        // On the firefighter level the nearest burning fire is the target: walk up to it and spray.
        Vector3 toFire = NearestFire(level, me);
        if (toFire != Vector3.Zero)
        {
            // The spray reaches well past the Gunner's reach: stop a few steps short and keep facing the fire.
            float d = toFire.Length();
            steer += toFire / d * (d > 4f ? 1.5f : 0.2f);
        }
        else if (wantPickup)
        {
            Vector3 at = pickup!.Transform.Position;
            steer += (pathTime > 0f ? PathDirection(surface, me, at) : Straight(me, at)) * 1.5f;
        }
        else if (throwAt > 0f && CutThrowStand(player, surface, target, me, dt) is Vector3 cutAt)
        {
            // The throw is longer than the map here: walk to where its cut landing falls on the prey, then face it.
            if (!cutArrived)
                steer += pathTime > 0f ? PathDirection(surface, me, cutAt) : Straight(me, cutAt);
            else
                steer += Straight(me, target!.Transform.Position);
        }
        else if (throwAt > 0f && target is not null && (target.IsFrozen || Pinned(player, target, best, throwAt))
            && StandsOff(player, target, best, throwAt, stuck: pathTime > 0f))
        {
            // An iced prey nearer than the ring: walk to a point a throw from it, then turn on it to throw.
            Vector3 stand = StandPoint(surface, target.Transform.Position, me, StandOffDistance(player, throwAt), -player.Transform.Forward);
            steer += pathTime > 0f ? PathDirection(surface, me, stand) : Straight(me, stand);
        }
        else if (target is not null && best < TooClose)
        {
            // Standing inside the prey: a reach drawn ahead of the figure cannot take it. Step back first.
            steer -= Straight(me, target.Transform.Position);
        }
        else if (target is not null)
        {
            // Straight at the prey, which over long runs wins more than following mesh corners; only when the
            // straight line has made no progress for a second (pressed against a wall) are the corners followed.
            steer += pathTime > 0f ? PathDirection(surface, me, target.Transform.Position) : Straight(me, target.Transform.Position);
        }
        else if (waitBy is not null)
        {
            Vector3 to = waitBy.Transform.Position - me;
            to.Y = 0;
            if (waitAt > TeaserWaitDistance)
                steer += Vector3.Normalize(to);
        }
        else
        {
            // Nothing worth chasing: a random heading for a while (measured: finds prey sooner than walking to
            // random mesh points along paths).
            wanderTime -= dt;
            if (wanderTime <= 0f)
            {
                float a = (float)(random.NextDouble() * Math.PI * 2);
                wanderHeading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                wanderTime = 1.5f;
            }
            steer += wanderHeading;
        }

        TrackProgress(me, dt);

        float reach = player.AttackReach();
        // Planted traps are in plain sight: keep off them, unless a kill is one lunge away.
        bool closingOnKill = target is not null && best <= reach + 1.5f;
        if (!closingOnKill && TrapWeapon.NearestForeignTrap(level, player, me, TrapLookAhead) is { } trap)
        {
            Vector3 away = me - trap.Transform.Position;
            away.Y = 0;
            float d = MathF.Max(away.Length(), 0.05f);
            steer += away / (d * d) * 8f;
        }
        bool inReach = ((target is not null && best >= TooClose && best <= reach) || PropInReach(level, player, me, reach)) && player.CanKill;
        // A Trapper's ring lands ahead of it: throw when the prey is about where the ring will fall.
        if (player.Weapon is TrapWeapon traps && target is not null && player.CanKill)
        {
            float ring = traps.TrapData.throwDistance * player.ScaleRatio;
            // Thrown only when the prey is on the ring's line: the ring falls along the figure's facing, and a grown
            // Trapper's long throw misses by yards when aimed a few degrees off.
            float band = traps.TrapData.trapBetweenDistance * player.ScaleRatio;
            Vector3 to = target.Transform.Position - me;
            Vector3 facing = player.Transform.Forward;
            float aside = MathF.Abs((to.X * facing.Z) - (to.Z * facing.X));
            // A throw longer than the floor ahead lands at its edge, not a throw away: then judge by where it lands.
            // So it is too for the iced prey of a throw longer than the map: there the ring's line is not enough.
            // Judging by the landing costs a look along the throw and round the ring: only where the line falls short.
            traps.ThrowCentre(me, facing, out bool cut);
            inReach = cut || (target == cutFor && cutStand is not null)
                ? traps.WouldCatch(me, facing, target)
                : MathF.Abs(best - ring) <= band + 1.5f && Vector3.Dot(facing, to) > 0f && aside <= band;
        }
        // A press that landed on the screens (the loading cover as play begins) never moves the stick, and on a level
        // with nothing to strike no attack lifts the finger: lift it and press again.
        if (fingerDown && input.PointerCapturedByUi)
        {
            Release(input, screen);
            return;
        }
        if (liftFrames > 0)
        {
            liftFrames--;
            Release(input, screen);
            return;
        }
        if (inReach && attackCooldown <= 0f && fingerDown)
        {
            // Lifting the finger attacks.
            attackCooldown = 0.8f;
            liftFrames = 2;
            Release(input, screen);
            return;
        }

        Vector2 axes = ToStick(steer, game.World);
        Vector2 origin = new(screen.X * 0.5f, screen.Y * 0.7f);
        float radius = MathF.Min(screen.X, screen.Y) * 0.12f;
        if (!fingerDown)
        {
            fingerDown = true;
            input.Feed(origin, true, NoKeys);
            return;
        }
        input.Feed(origin + new Vector2(axes.X, -axes.Y) * radius * 0.95f, true, NoKeys);
    }

    /// <summary>How far prey is from where the bot would strike it: a throw away for a Trapper facing iced prey, else right here.</summary>
    private static float Score(Character c, float distance, float strikeAt) => c.IsFrozen ? MathF.Abs(distance - strikeAt) : distance;

    /// <summary>Past the ring's centre by half its spread: turning round (half a second) then still leaves the prey inside it.</summary>
    private static float StandOffDistance(Character player, float throwAt) =>
        throwAt + (0.5f * ((TrapWeapon)player.Weapon!).TrapData.trapBetweenDistance * player.ScaleRatio);

    /// <summary>
    /// A walkable point <paramref name="distance"/> from the prey: straight back from it if there is floor there, else
    /// the nearest bearing round it that has (a wall behind the Trapper would pin it there).
    /// </summary>
    private static Vector3 StandPoint(NavMeshSurface? surface, Vector3 prey, Vector3 me, float distance, Vector3 fallback) =>
        StandPoint(surface, prey, me, distance, fallback, out _);

    private static Vector3 StandPoint(NavMeshSurface? surface, Vector3 prey, Vector3 me, float distance, Vector3 fallback, out bool found)
    {
        found = false;
        Vector3 back = Straight(prey, me);
        if (back == Vector3.Zero)
            back = fallback;
        Vector3 straightBack = prey + (back * distance);
        if (surface is null)
            return straightBack;
        float bearing = MathF.Atan2(back.Z, back.X);
        for (int step = 0; step <= 6; step++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float a = bearing + (side * step * MathF.PI / 6f);
                Vector3 p = prey + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * distance);
                if (surface.SamplePosition(p, 0.5f, out NavMeshHit hit))
                {
                    found = true;
                    return hit.Position;
                }
                if (step == 0 || step == 6)
                    break;
            }
        }
        return straightBack;
    }

    /// <summary>
    /// Whether a Trapper is walking off to a throw from an iced prey: from when the prey is nearer than the ring's
    /// near edge until the stand-off point is reached (or, inside the ring's reach, a wall stops it: a grown Trapper's
    /// throw is longer than the map); then it comes on to face the prey and throw.
    /// </summary>
    private bool StandsOff(Character player, Character target, float best, float throwAt, bool stuck)
    {
        float band = ((TrapWeapon)player.Weapon!).TrapData.trapBetweenDistance * player.ScaleRatio;
        if (target != standOffFrom)
            standingOff = false;
        standOffFrom = target;
        float near = throwAt - band - 1.5f;
        if (best < near)
            standingOff = true;
        else if (best >= StandOffDistance(player, throwAt) - 0.5f || stuck)
            standingOff = false;
        return standingOff;
    }

    /// <summary>
    /// A moving prey pressed against a Trapper inside its ring, with the Trapper making no headway: a cornered figure
    /// trembles in place rather than run past, and walking into it held both still until the level timed out.
    /// </summary>
    private bool Pinned(Character player, Character target, float best, float throwAt)
    {
        if (target == standOffFrom && standingOff)
            return true;
        float band = ((TrapWeapon)player.Weapon!).TrapData.trapBetweenDistance * player.ScaleRatio;
        return pathTime > 0f && best < throwAt - band - 1.5f;
    }

    /// <summary>
    /// For an iced prey round which the map has no floor a full throw away (a grown Trapper's throw is longer than the
    /// map): the stand point from which a throw at the prey, cut at the floor's edge, falls on it; null otherwise, or
    /// when there is none. Tracks the walk there: once arrived the bot turns on the prey and throws.
    /// </summary>
    private Vector3? CutThrowStand(Character player, NavMeshSurface? surface, Character? target, Vector3 me, float dt)
    {
        if (surface is null || target is not { IsFrozen: true } || player.Weapon is not TrapWeapon traps)
            return null;
        Vector3 q = target.Transform.Position;
        float throwAt = traps.TrapData.throwDistance * player.ScaleRatio;
        if (target != cutFor || player.ScaleRatio != cutAtScale)
        {
            cutFor = target;
            cutAtScale = player.ScaleRatio;
            cutArrived = false;
            cutWalk = 0f;
            StandPoint(surface, q, me, StandOffDistance(player, throwAt), -player.Transform.Forward, out bool fits);
            cutStand = fits ? null : FindCutStand(traps, surface, player, target, me);
        }
        if (cutStand is not Vector3 stand)
            return null;
        Vector3 toStand = stand - me;
        toStand.Y = 0f;
        if (!cutArrived)
        {
            cutWalk += dt;
            // Already placed right, or near enough the point with a wall in the way of a grown body.
            cutArrived = traps.WouldCatch(me, Straight(me, q), target) || toStand.Length() < 1f + (0.25f * player.Size)
                || (pathTime > 0f && toStand.Length() < player.Size + 2f);
            if (!cutArrived && cutWalk > CutWalkLimit)
            {
                // Not reached: leave this prey for a while, as one chased too long.
                leftAlone = target;
                leftAloneFor = LeaveIcedFor;
                cutFor = null;
                cutStand = null;
                return null;
            }
        }
        return stand;
    }

    /// <summary>
    /// A floor point, with room for the grown body, to throw at the prey from: bearings round the prey from straight
    /// back towards the bot outwards; on each, first a point whose throw is cut at the floor's edge and lands on the
    /// prey (the landing stays put as the bot comes on), else one a little beyond where a full throw's first trap
    /// falls on it (coming on, the bot passes through the throws that catch it).
    /// </summary>
    private static Vector3? FindCutStand(TrapWeapon traps, NavMeshSurface surface, Character player, Character target, Vector3 me)
    {
        Vector3 q = target.Transform.Position;
        Vector3 back = Straight(q, me);
        if (back == Vector3.Zero)
            back = -player.Transform.Forward;
        float bearing = MathF.Atan2(back.Z, back.X);
        float throwAt = traps.TrapData.throwDistance * player.ScaleRatio;
        float ring = traps.TrapData.trapBetweenDistance * player.ScaleRatio;
        float room = MathF.Max(player.Size - 0.5f, 0f);
        float near = player.Size + target.Size + 1f;
        float stride = MathF.Max(ring, 1f);
        for (int step = 0; step <= 12; step++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float a = bearing + (side * step * MathF.PI / 12f);
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                for (float d = near; d <= throwAt; d += stride)
                {
                    if (StandOn(surface, q + (dir * d), room) is not Vector3 p)
                        continue;
                    if (traps.WouldCatch(p, -dir, target, out bool cut) && cut)
                        return p;
                }
                float firstTrap = throwAt - ring;
                if (firstTrap > near && traps.WouldCatch(q + (dir * firstTrap), -dir, target)
                    && StandOn(surface, q + (dir * (firstTrap + (0.5f * ring) + 1f)), room) is Vector3 beyond)
                    return beyond;
                if (step == 0 || step == 12)
                    break;
            }
        }
        return null;
    }

    private static Vector3? StandOn(NavMeshSurface surface, Vector3 p, float room) =>
        surface.SamplePosition(p, 0.5f, out NavMeshHit hit) && HasRoom(surface, hit.Position, room) ? hit.Position : null;

    private static bool HasRoom(NavMeshSurface surface, Vector3 p, float room) =>
        room <= 0f || (surface.SamplePosition(p + new Vector3(room, 0f, 0f), 0.5f, out _) && surface.SamplePosition(p - new Vector3(room, 0f, 0f), 0.5f, out _)
            && surface.SamplePosition(p + new Vector3(0f, 0f, room), 0.5f, out _) && surface.SamplePosition(p - new Vector3(0f, 0f, room), 0.5f, out _));

    /// <summary>
    /// Leaves an iced prey alone for a while once chasing it has not got the kill: it never moves, so pressed against
    /// the player (inside a Trapper's ring, or with a wall behind) it would hold the bot there until the level timed
    /// out. Another prey first, this one again later from elsewhere.
    /// </summary>
    private void TrackPrey(Character? target, float dt)
    {
        leftAloneFor -= dt;
        if (target != prey)
        {
            prey = target;
            preyFor = 0f;
            return;
        }
        preyFor += dt;
        // The walk to a cut throw's stand point may be long on a big figure's map: it has its own limit.
        if (prey == cutFor && cutStand is not null && !cutArrived)
            preyFor = 0f;
        if (prey is { IsFrozen: true } && preyFor > GiveUpIcedAfter)
        {
            leftAlone = prey;
            leftAloneFor = LeaveIcedFor;
            prey = null;
        }
    }

    private static Vector3 NearestFire(LevelManager level, Vector3 me)
    {
        Vector3 best = Vector3.Zero;
        float bestDistance = float.MaxValue;
        IReadOnlyList<Fire> fires = level.Fires;
        for (int i = 0; i < fires.Count; i++)
        {
            if (!level.IsFirefighterLevel || fires[i].IsDestroyed || !fires[i].IsBurning())
                continue;
            Vector3 to = fires[i].Transform.Position - me;
            to.Y = 0;
            if (to.LengthSquared() < bestDistance)
            {
                bestDistance = to.LengthSquared();
                best = to;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether to leave a pick-up alone: one the bot cannot reach would hold it for ever. A pick-up it has not got
    /// nearer to for two seconds is left for ten.
    /// </summary>
    private bool IsGivenUp(Collectible pickup, float distance, float dt)
    {
        if (pickup == givenUp && givenUpFor > 0f)
        {
            givenUpFor -= dt;
            return true;
        }
        if (pickup != chased || distance < chasedBest - 0.2f)
        {
            chased = pickup;
            chasedBest = distance;
            chasedFor = 0f;
            return false;
        }
        chasedFor += dt;
        if (chasedFor < 2f)
            return false;
        givenUp = pickup;
        givenUpFor = 10f;
        chased = null;
        return true;
    }

    /// <summary>An intact prop the attack would reach: the cone's own list, or for other reaches a prop close ahead.</summary>
    private static bool IsTeaser(LevelManager level, Character c)
    {
        IReadOnlyList<Outgrow.Game.AI.Hiding.HidingFigure> hiding = level.HidingFigures;
        for (int i = 0; i < hiding.Count; i++)
        {
            if (hiding[i].Character == c)
                return hiding[i] is Outgrow.Game.AI.Hiding.Teaser;
        }
        return false;
    }

    private static bool PropInReach(LevelManager level, Character player, Vector3 me, float reach)
    {
        if (player.Weapon is ConeFOVWeapon cone)
            return cone.FieldOfView.BreakableObjectsInView.Count > 0;
        Vector3 forward = player.Transform.Forward;
        IReadOnlyList<IBreakable> props = level.BreakableObjects;
        for (int i = 0; i < props.Count; i++)
        {
            if (props[i].IsBreakableDestroyed || props[i].Collider is not { } box)
                continue;
            Vector3 to = box.Transform.Position - me;
            to.Y = 0;
            if (to.Length() < reach * 0.8f && Vector3.Dot(to, forward) > 0f)
                return true;
        }
        return false;
    }

    private void TrackProgress(Vector3 me, float dt)
    {
        pathTime -= dt;
        progressTime += dt;
        if (progressTime < 1f)
            return;
        Vector3 moved = me - progressFrom;
        moved.Y = 0;
        if (moved.LengthSquared() < 0.25f)
            pathTime = 2f;
        progressFrom = me;
        progressTime = 0f;
    }

    private static Vector3 Straight(Vector3 from, Vector3 goal)
    {
        Vector3 to = goal - from;
        to.Y = 0;
        return to.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(to);
    }

    /// <summary>Unit ground direction towards <paramref name="goal"/>: straight when nothing is in the way, else towards the furthest corner of the mesh path in sight.</summary>
    private Vector3 PathDirection(NavMeshSurface? surface, Vector3 from, Vector3 goal)
    {
        Vector3 aim = goal;
        // In the open the straight line is the path; round a wall the mesh path is followed corner by corner. The
        // figure's capsule may stand in the margin the mesh keeps from walls, so the line starts on the mesh.
        if (surface is not null && surface.SamplePosition(from, 2f, out NavMeshHit start)
            && surface.Raycast(start.Position, goal, out _) && surface.CalculatePath(start.Position, goal, path) && path.CornerCount >= 2)
        {
            // The furthest corner in sight: a grown figure cannot touch the corners the mesh keeps for a small one,
            // and aiming at one it already rounds would pin it to the wall.
            ReadOnlySpan<Vector3> corners = path.Corners;
            aim = corners[1];
            for (int i = corners.Length - 1; i > 1; i--)
            {
                if (!surface.Raycast(start.Position, corners[i], out _))
                {
                    aim = corners[i];
                    break;
                }
            }
        }
        return Straight(from, aim);
    }

    /// <summary>A ground direction as stick axes, relative to where the camera looks.</summary>
    private static Vector2 ToStick(Vector3 direction, World world)
    {
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-6f)
            return Vector2.Zero;
        flat = Vector2.Normalize(flat);
        if (world.GetService<CameraRig>() is { } rig)
        {
            Vector3 f = rig.Transform.Forward;
            float yaw = MathF.Atan2(f.X, f.Z);
            float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
            // Undo the camera's turn so "up" on the stick stays "away from the camera".
            flat = new Vector2(flat.X * c - flat.Y * s, flat.X * s + flat.Y * c);
        }
        return flat;
    }
}
