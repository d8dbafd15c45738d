using System.Numerics;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Input;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;
using Outgrow.Engine.Timing;
using Outgrow.Engine.Tweens;

namespace Outgrow.Engine;

/// <summary>
/// One running game: objects, scenes, clock, timed sequences, tweens, input and the seeded random sources.
/// The host calls <see cref="Update"/> once per frame with the frame's duration, draws, then calls <see cref="EndFrame"/>.
/// Order inside a frame: scene operations, Start calls, fixed steps (each: fixed updates, physics, fixed waits),
/// joysticks, frame updates, frame waits, tweens, late updates; after drawing: end-of-frame waits, destroys.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? current;

    public World(int seed = 0, IClock? clock = null)
    {
        Seed = seed;
        Random = new Random(seed);
        cosmeticRandom = new Random(unchecked(seed * 7919 + 17));
        Clock = clock ?? new SystemClock();
        Time = new GameTime();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(Time);
        Tweens = new TweenManager();
        Input = new InputState();
        Resources = new ResourceRegistry();
        current = this;
    }

    /// <summary>The world of this thread: the one most recently created on it and not yet disposed.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running on this thread.");

    public static bool HasCurrent => current is not null;

    public int Seed { get; }

    /// <summary>The simulation's one random source; everything that can change a level's outcome draws from it.</summary>
    public Random Random { get; }

    private readonly Random cosmeticRandom;
    private Random? cosmeticAside;

    /// <summary>Random source for looks only (particles, idle variations), so effects never change the outcome.</summary>
    public Random CosmeticRandom => cosmeticAside ?? cosmeticRandom;

    /// <summary>
    /// Until the returned scope is disposed, <see cref="CosmeticRandom"/> is <paramref name="source"/>: objects made
    /// ahead of time draw there and leave the world's own sequence where it was.
    /// </summary>
    public CosmeticScope DrawCosmeticFrom(Random source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var scope = new CosmeticScope(this, cosmeticAside);
        cosmeticAside = source;
        return scope;
    }

    /// <summary>Puts back the cosmetic source that was in use before <see cref="DrawCosmeticFrom"/>.</summary>
    public readonly struct CosmeticScope : IDisposable
    {
        private readonly World world;
        private readonly Random? previous;

        internal CosmeticScope(World world, Random? previous)
        {
            this.world = world;
            this.previous = previous;
        }

        public void Dispose()
        {
            if (world is not null)
                world.cosmeticAside = previous;
        }
    }

    public IClock Clock { get; }
    public GameTime Time { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public ResourceRegistry Resources { get; }

    private readonly Dictionary<Type, object> services = [];

    /// <summary>Registers the one instance of a world-wide facility (the level's navigation, physics, audio).</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service is null)
            services.Remove(typeof(T));
        else
            services[typeof(T)] = service;
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>Raised once per fixed step after the fixed updates, with the step's duration; physics and navigation hook in here.</summary>
    public event Action<float>? FixedStep;

    /// <summary>Raised after the frame updates and before late updates, with the scaled frame time.</summary>
    public event Action<float>? FrameStep;

    /// <summary>Stopwatch ticks the most recent fixed step took (fixed updates, physics, navigation); for benchmarks.</summary>
    public long LastFixedStepTicks { get; private set; }

    /// <summary>Fixed steps run since the world started.</summary>
    public long FixedStepsRun { get; private set; }

    /// <summary>Makes this the world that new objects on this thread go to.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame up to drawing.</summary>
    public void Update(float realDeltaTime)
    {
        current = this;
        int steps = Time.BeginFrame(realDeltaTime);
        Scenes.Process();
        Objects.RunStarts();
        for (int i = 0; i < steps; i++)
        {
            long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Time.InFixedStep = true;
            Objects.RunFixedUpdate();
            FixedStep?.Invoke(Time.FixedDeltaTime);
            Coroutines.ResumeFixed();
            Time.AdvanceFixed();
            Time.InFixedStep = false;
            LastFixedStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
            FixedStepsRun++;
        }
        Input.UpdateJoysticks();
        Objects.RunUpdate();
        Coroutines.ResumeFrame();
        FrameStep?.Invoke(Time.DeltaTime);
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Objects.RunLateUpdate();
    }

    /// <summary>Finishes the frame after drawing.</summary>
    public void EndFrame()
    {
        Coroutines.ResumeEndOfFrame();
        Objects.FlushDestroyed();
    }

    /// <summary>Update and EndFrame together, for headless runs and tests.</summary>
    public void Step(float realDeltaTime)
    {
        Update(realDeltaTime);
        EndFrame();
    }

    // Convenience shortcuts used throughout the game code.

    public GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(this, parent);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(this, position, rotation, parent);

    public void Destroy(GameObject? go) => Objects.Destroy(go);

    public void Destroy(Component? component) => Objects.Destroy(component);

    /// <summary>Destroys every object (running their OnDestroy, so static subscriptions are dropped) and lets go of the thread.</summary>
    public void Dispose()
    {
        current = this;
        Objects.DestroyAll();
        if (current == this)
            current = null;
    }
}
