using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels;

/// <summary>
/// The main scene's store of shared templates. Its object is also the idle parent of every pooled pick-up and effect.
/// </summary>
public sealed class PrefabStorage : Component
{
    public static PrefabStorage? Instance { get; private set; }

    /// <summary>Hat models in <c>TypeHat</c> order.</summary>
    public Template[] Hats = [];

    /// <summary>Worn when no hat is equipped; may be none.</summary>
    public Template? DefaultHat;

    /// <summary>Pets, by resource name under "Pets/"; registered with the world's resources too.</summary>
    public Template[] Pets = [];
    public Template? DefaultDiePoser;
    public Template? DiePoserLighting;
    /// <summary>Attack-start effects of the rare weapon models; a model listed here is a rare draw.</summary>
    public Dictionary<WeaponType, Template> SpecialWeaponsFX = [];
    public Template? Trap;
    public Template? CooldownSprite;
    /// <summary>The skies a level may open under; the level picks one at random when it is set up.</summary>
    public SkyGradient[] skyboxes = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The idle parent for pooled objects of a world: the store when it exists, else the pool's own holder.</summary>
    public static Transform HolderOf(World world) =>
        Instance is { IsDestroyed: false } store && store.World == world ? store.Transform : SimplePool.GetStorage(world);
}
