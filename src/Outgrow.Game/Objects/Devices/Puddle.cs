using System.Collections;
using System.Numerics;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Objects.Devices;

/// <summary>
/// A puddle: a figure that walks through it leaves fading footprints for a while after leaving it. Every step a
/// figure spends in any puddle restarts its one trail, so the trail's time counts from the last step in a puddle.
/// </summary>
public sealed class Puddle : Component, IFixedUpdatable
{
    public Template? footprint;
    public Color footprintColor = new(0.25f, 0.3f, 0.45f, 0.8f);
    public float footprintLifeTime = 2f;
    public float timeBetweenFootStep = 0.2f;
    public float affectTime = 8f;

    /// <summary>The puddle's drawn area on the ground: width (local X) by depth (local Z), centred on it.</summary>
    public Vector2 size = new(3f, 3f);

    private static readonly Dictionary<Character, FootprintTrail> effectingCharacters = [];

    /// <summary>Whether a point, at the puddle's own height, lies inside its drawn area.</summary>
    public bool IsWithinRange(Vector3 point)
    {
        point.Y = Transform.Position.Y;
        Vector3 local = Transform.InverseTransformPoint(point);
        return MathF.Abs(local.X) <= size.X / 2f && MathF.Abs(local.Z) <= size.Y / 2f;
    }

    /// <summary>Footprints one trail shows at most at once: it prints one a step while each lasts its life.</summary>
    public int PrintsPerTrail => timeBetweenFootStep > 0f ? Math.Min(FootprintTrail.MaxPrints, (int)MathF.Ceiling(footprintLifeTime / timeBetweenFootStep) + 1) : FootprintTrail.MaxPrints;

    /// <summary>
    /// Makes the level's footprints ahead, at the countdown: as many as every figure's trail can show at once, so
    /// walking out of a puddle in play takes no new copy. The copies draw nothing from the cosmetic source.
    /// </summary>
    public static void ReserveFootprints(LevelManager level)
    {
        int figures = level.characters.Length;
        if (figures == 0)
            return;
        Dictionary<Template, int>? needed = null;
        bool any = false;
        foreach (Puddle puddle in level.World.Objects.FindObjectsOfType<Puddle>())
        {
            any = true;
            if (puddle.footprint is not { } print)
                continue;
            needed ??= [];
            needed[print] = Math.Max(needed.GetValueOrDefault(print), figures * puddle.PrintsPerTrail);
        }
        if (any)
            ReserveTrails(level.characters);
        if (needed is null)
            return;
        foreach ((Template print, int count) in needed)
            SimplePool.Reserve(level.World, print, count);
    }

    /// <summary>
    /// Each figure's trail with its sequence, made at the countdown too: after the deal, which may put rag-doll
    /// figures in the place of those the level loaded with, so a figure's first walk through a puddle makes none.
    /// </summary>
    public static void ReserveTrails(IReadOnlyList<Character?> characters)
    {
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i] is not { IsDestroyed: false } c)
                continue;
            if (!effectingCharacters.TryGetValue(c, out FootprintTrail? trail))
                effectingCharacters.Add(c, trail = new FootprintTrail(c));
            trail.Reserve();
        }
    }

    /// <summary>The running trail of a figure, if it has one.</summary>
    public static FootprintTrail? TrailOf(Character character) => effectingCharacters.TryGetValue(character, out FootprintTrail? t) ? t : null;

    public void OnFixedUpdate()
    {
        if (LevelManager.Of(World) is not { } level || level.characters.Length == 0)
            return;
        Character[] characters = level.characters;
        for (int i = 0; i < characters.Length; i++)
        {
            Character? c = characters[i];
            if (c is null || c.IsDestroyed || !c.IsAlive || !IsWithinRange(c.Transform.Position))
                continue;
            if (!effectingCharacters.TryGetValue(c, out FootprintTrail? trail))
            {
                trail = new FootprintTrail(c);
                effectingCharacters.Add(c, trail);
            }
            trail.Restart(this);
        }
    }

    /// <summary>
    /// One figure's footprints: printed only outside the puddle, alternating feet half a unit to each side, each
    /// fading out over its life and going back to the pool. Made once per figure and reused, so trails allocate nothing.
    /// </summary>
    public sealed class FootprintTrail
    {
        public const int MaxPrints = 64;
        private readonly Character character;
        private readonly GameObject?[] prints = new GameObject?[MaxPrints];
        private readonly double[] printedAt = new double[MaxPrints];
        private Puddle? puddle;
        private Coroutine? routine;
        private float elapsed;
        private float nextPrintTime;
        private bool rightFoot;
        private float height;

        public FootprintTrail(Character character)
        {
            this.character = character;
            restarted = new WaitUntil(() => active);
            steps = new TrailSteps(this);
        }

        // The trail's steps, written out so that a new level's first walk starts them again rather than anew.
        private readonly TrailSteps steps;

        /// <summary>An ended sequence for the figure, so the trail's first start of a level makes none.</summary>
        internal void Reserve() => routine ??= CoroutineScheduler.Reserve(character);

        /// <summary>Footprints printed by this trail so far (a count for tests and the report).</summary>
        public int Printed { get; private set; }

        public bool IsRunning => active && routine is { IsRunning: true };

        // The trail's one sequence waits here between walks through puddles rather than ending, so stepping in again
        // starts nothing new; it is started again only when its figure's sequences were stopped.
        private readonly WaitUntil restarted;
        private bool active;

        public void Restart(Puddle from)
        {
            puddle = from;
            elapsed = 0f;
            nextPrintTime = 0f;
            rightFoot = true;
            height = from.Transform.Position.Y;
            active = true;
            if (routine is not { IsRunning: true })
                routine = character.StartCoroutine(steps.Rewound(), routine);
        }

        /// <summary>
        /// Prints while the walk's time lasts, then fades what is left, then waits to be restarted, round and round.
        /// </summary>
        private sealed class TrailSteps(FootprintTrail trail) : IEnumerator
        {
            private bool fading;

            public object? Current { get; private set; }

            public TrailSteps Rewound()
            {
                fading = false;
                Current = null;
                return this;
            }

            public bool MoveNext()
            {
                FootprintTrail t = trail;
                if (!fading)
                {
                    if (t.puddle is { } p && t.elapsed < p.affectTime)
                    {
                        float dt = t.character.World.Time.DeltaTime;
                        t.elapsed += dt;
                        if (t.elapsed > t.nextPrintTime && !p.IsWithinRange(t.character.Transform.Position))
                        {
                            t.Print(p);
                            t.nextPrintTime += p.timeBetweenFootStep;
                        }
                        t.Fade(p);
                        Current = null;
                        return true;
                    }
                    fading = true;
                }
                if (t.AnyPrint())
                {
                    t.Fade(t.puddle!);
                    Current = null;
                    return true;
                }
                t.active = false;
                // Restarted, it prints again from the top.
                fading = false;
                Current = t.restarted;
                return true;
            }

            public void Reset() => Rewound();
        }

        private void Print(Puddle p)
        {
            Printed++;
            Vector3 side = character.Transform.Right;
            if (!rightFoot)
                side = -side;
            rightFoot = !rightFoot;
            if (side.Length() > 0.5f)
                side = Vector3.Normalize(side) * 0.5f;
            Vector3 spot = character.Transform.Position with { Y = height } + side;
            if (p.footprint is null)
                return;
            for (int i = 0; i < MaxPrints; i++)
            {
                if (prints[i] is not null)
                    continue;
                GameObject go = SimplePool.Spawn(p.footprint, spot, character.Transform.Rotation, true);
                SetAlpha(go, p.footprintColor, 1f);
                prints[i] = go;
                printedAt[i] = character.World.Time.Time;
                return;
            }
        }

        private void Fade(Puddle p)
        {
            double now = character.World.Time.Time;
            for (int i = 0; i < MaxPrints; i++)
            {
                if (prints[i] is not { } go)
                    continue;
                float t = p.footprintLifeTime > 0f ? (float)((now - printedAt[i]) / p.footprintLifeTime) : 1f;
                if (t >= 1f || go.IsDestroyed)
                {
                    prints[i] = null;
                    SimplePool.Despawn(go);
                    continue;
                }
                // In-circular easing: the print stays dark, then fades quickly at the end of its life.
                float eased = 1f - MathF.Sqrt(1f - (t * t));
                SetAlpha(go, p.footprintColor, 1f - eased);
            }
        }

        private bool AnyPrint()
        {
            for (int i = 0; i < MaxPrints; i++)
            {
                if (prints[i] is not null)
                    return true;
            }
            return false;
        }

        private static void SetAlpha(GameObject go, Color color, float alpha)
        {
            if (go.GetComponentInChildren<MeshRenderer>() is { } r)
                r.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, color.WithAlpha(color.A * alpha));
        }
    }
}
