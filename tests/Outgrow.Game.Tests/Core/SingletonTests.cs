/*
 * Tests the singleton base class: how Instance finds, loads, keeps and loses the one object of a
 * type. A lookup takes a live object from the world, or else loads the template named in the
 * type's attribute, and remembers what it found. The small service types each stand for one setup,
 * such as no attribute, a kept object or a skipped Awake. Since the remembered instance is static,
 * it outlives a test's world, so the fixture resets each service type before and after every test.
 */
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

/// <summary>Singleton state is static per type, so these tests run one at a time and start from a reset.</summary>
[CollectionDefinition(Name)]
public sealed class SingletonCollection
{
    public const string Name = "Singletons";
}

public sealed class PlainService : Singleton<PlainService>
{
    /// <summary>
    /// One entry for each OnAwake call, holding isDestroy as it was at that moment: false for the
    /// instance, true for a duplicate about to go.
    /// </summary>
    public readonly List<bool> awakes = [];

    protected override void OnAwake() => awakes.Add(isDestroy);
}

/// <summary>
/// The second argument marks the instance to outlive its scene, so a lookup moves it to the
/// persistent scene.
/// </summary>
[Singleton("Services/Kept", true)]
public sealed class KeptService : Singleton<KeptService>
{
}

/// <summary>
/// Without the second argument the instance stays in the main scene.
/// </summary>
[Singleton("Services/Loose")]
public sealed class LooseService : Singleton<LooseService>
{
}

[Singleton("")]
public sealed class UnnamedService : Singleton<UnnamedService>
{
}

/// <summary>Replaces the creation step entirely, so duplicates stay alive until the first lookup.</summary>
public sealed class SelfMadeService : Singleton<SelfMadeService>
{
    protected override void Awake() { }
}

[Collection(SingletonCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly World world = new();

    public SingletonTests() => Reset();

    public void Dispose()
    {
        Reset();
        world.Dispose();
    }

    /// <summary>
    /// Each closed generic type has static fields of its own, so a reset reaches just one service.
    /// A new service type in these tests needs its own line here.
    /// </summary>
    private static void Reset()
    {
        Singleton<PlainService>.ResetStatic();
        Singleton<KeptService>.ResetStatic();
        Singleton<LooseService>.ResetStatic();
        Singleton<UnnamedService>.ResetStatic();
        Singleton<SelfMadeService>.ResetStatic();
    }

    private T Make<T>(string name = "Service") where T : Component, new() => new GameObject(world, name, null).AddComponent<T>();

    private static Template TemplateOf<T>() where T : Component, new() =>
        Template.FromFactory("Resource", static (w, parent) =>
        {
            var go = new GameObject(w, "Resource copy", parent);
            go.AddComponent<T>();
            return go;
        });

    [Fact]
    public void LookupTakesTheFirstLiveObjectAndDestroysTheOthers()
    {
        SelfMadeService first = Make<SelfMadeService>("first");
        SelfMadeService second = Make<SelfMadeService>("second");
        SelfMadeService third = Make<SelfMadeService>("third");
        // Awake is overridden with an empty body, so creating the three objects has registered
        // none of them; the first lookup has to settle which one stays.
        Assert.False(Singleton<SelfMadeService>.Instantiated);

        Assert.Same(first, SelfMadeService.Instance);

        Assert.True(Singleton<SelfMadeService>.Instantiated);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.True(third.GameObject.IsDestroyed);
        Assert.Same(world.Scenes.MainScene, first.GameObject.Scene);
    }

    [Fact]
    public void DuplicateCreatedLaterDestroysItselfAndTheInstanceStays()
    {
        PlainService first = Make<PlainService>();
        // This lookup settles the instance before the second object exists.
        Assert.Same(first, PlainService.Instance);

        PlainService second = Make<PlainService>();

        Assert.Equal([false], first.awakes);
        // The duplicate still gets its OnAwake, but with isDestroy already set, so a service can
        // tell that it should not set itself up.
        Assert.Equal([true], second.awakes);
        Assert.True(second.GameObject.IsDestroyed);

        // The duplicate's removal must not send the next lookup searching: it would miss an inactive instance.
        first.GameObject.SetActive(false);
        world.Step(0f);
        Assert.True(Singleton<PlainService>.Instantiated);
        Assert.Same(first, PlainService.Instance);
    }

    [Fact]
    public void InstanceMarkedToSurviveIsMovedOutOfItsScene()
    {
        KeptService kept = Make<KeptService>();

        Assert.Same(kept, KeptService.Instance);

        Assert.Same(world.Scenes.PersistentScene, kept.GameObject.Scene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutALiveObjectTheNamedTemplateIsLoadedOnce(bool isDontDestroy)
    {
        if (isDontDestroy)
            world.Resources.Register("Services/Kept", TemplateOf<KeptService>());
        else
            world.Resources.Register("Services/Loose", TemplateOf<LooseService>());

        // The first lookup loads the template and the second must return the same component
        // without loading again.
        Component? loaded = isDontDestroy ? KeptService.Instance : LooseService.Instance;
        Component? again = isDontDestroy ? KeptService.Instance : LooseService.Instance;

        Assert.NotNull(loaded);
        Assert.Same(loaded, again);
        // The factory names its copy "Resource copy", so the expected name shows that the lookup
        // renames a loaded copy after its type.
        Assert.Equal(isDontDestroy ? "KeptService" : "LooseService", loaded.GameObject.Name);
        // A single object in the whole world rules out a second copy left behind by the repeated
        // lookup.
        Assert.Single(world.Objects.All);
        Assert.Same(isDontDestroy ? world.Scenes.PersistentScene : world.Scenes.MainScene, loaded.GameObject.Scene);
        Assert.True(isDontDestroy ? Singleton<KeptService>.Instantiated : Singleton<LooseService>.Instantiated);
    }

    [Fact]
    public void WithoutALiveObjectOrALoadableTemplateThereIsNoInstance()
    {
        Assert.Null(PlainService.Instance);
        Assert.Null(UnnamedService.Instance);
        // This type does name a template, but none is registered under that name here, so the load
        // comes back empty.
        Assert.Null(LooseService.Instance);

        Assert.False(Singleton<PlainService>.Instantiated);
        Assert.False(Singleton<UnnamedService>.Instantiated);
        Assert.False(Singleton<LooseService>.Instantiated);
        Assert.Empty(world.Objects.All);

        // Lookups are repeated until something turns up.
        PlainService late = Make<PlainService>();
        Assert.Same(late, PlainService.Instance);
    }

    [Fact]
    public void TemplateWithoutTheComponentGivesNoInstanceAndLeavesNoCopy()
    {
        world.Resources.Register("Services/Loose", Template.FromFactory("Empty", static (w, parent) => new GameObject(w, "Empty", parent)));

        // Here the template does load, but its copy has no LooseService. The lookup must answer
        // null and also get rid of that copy, which the empty object list below confirms.
        Assert.Null(LooseService.Instance);

        Assert.False(Singleton<LooseService>.Instantiated);
        world.Step(0f);
        Assert.Empty(world.Objects.All);
    }

    [Fact]
    public void DestroyingTheInstanceClearsIt()
    {
        PlainService service = Make<PlainService>();
        Assert.Same(service, PlainService.Instance);

        world.Destroy(service.GameObject);
        world.Step(0f);

        Assert.False(Singleton<PlainService>.Instantiated);
        // The reference to the destroyed service must not be handed out again. The lookup searches
        // anew, and with no live object and no template to load it gives null.
        Assert.Null(PlainService.Instance);
    }

    [Fact]
    public void SettingTheInstanceDecidesInstantiated()
    {
        PlainService service = Make<PlainService>();

        // Assigning the instance directly sets the flag without any lookup.
        PlainService.Instance = service;
        Assert.True(Singleton<PlainService>.Instantiated);
        Assert.Same(service, PlainService.Instance);

        // The service object itself is not destroyed here, so the flag follows the assigned value
        // and not the object's life.
        PlainService.Instance = null;
        Assert.False(Singleton<PlainService>.Instantiated);
    }
}
