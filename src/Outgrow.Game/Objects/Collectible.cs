using Outgrow.Engine.Objects;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Objects;

/// <summary>A pick-up in a level. This holds what the pools and spawners rely on; collection comes with the collector.</summary>
public class Collectible : Component
{
    public CollectibleParameter parameter = CollectibleParameter.None;
    public GameObject? model;
    public bool isAlive = true;

    public CollectibleParameter Parameters => parameter;
    public GameObject? Model => model;
    public bool IsAlive => (model is null || model.ActiveSelf) && isAlive;

    /// <summary>Shows the pick-up again.</summary>
    public virtual void Respawn()
    {
        model?.SetActive(true);
        isAlive = true;
    }

    /// <summary>Per-step behaviour while the game drives it; the base does nothing.</summary>
    public virtual void OnUpdate() { }
}
