using Outgrow.Engine.Objects;
using Outgrow.Game.Core;

namespace Outgrow.Game.Characters;

/// <summary>
/// The component behind every figure, the player's and every opponent's (<see cref="IsPlayer"/> tells them apart).
/// This holds what the flow and the pools rely on; movement, weapons and appearance attach to it.
/// </summary>
public class Character : Component
{
    /// <summary>Raised when any character dies, with the character that died.</summary>
    public static event Action<Character>? OnDie;

    /// <summary>The object that shows the living figure; the character is alive while it exists and is active.</summary>
    public GameObject? aliveCharacter;

    /// <summary>Shield shown while the character cannot be hurt before play starts.</summary>
    public GameObject? protectionBarrier;

    /// <summary>The object whose uniform scale shows the character's size.</summary>
    public GameObject? scaleObject;

    public Role role;

    public bool IsPlayer { get; set; }
    public bool CanDie { get; set; } = true;
    public bool CanMove { get; set; }
    public bool CanKill { get; set; }
    public float ScaleRatio { get; set; } = 1f;

    public Role Role => role;

    public bool IsAlive
    {
        get => aliveCharacter is not null && !aliveCharacter.IsDestroyed && aliveCharacter.ActiveSelf;
        set => aliveCharacter?.SetActive(value);
    }

    /// <summary>True when the figure belongs to a level's own content rather than the pools in the main scene.</summary>
    public bool IsOutsider => GameObject.Scene != World.Scenes.MainScene;

    public void ShowBarrier(bool show) => protectionBarrier?.SetActive(show);

    /// <summary>True for the Doll figure's class.</summary>
    public virtual bool IsDoll => false;

    /// <summary>Prepares a pooled figure for a new level.</summary>
    public virtual void Renew(bool isResetCollector)
    {
        _ = isResetCollector;
        ScaleRatio = 1f;
        CanDie = true;
        CanMove = true;
        CanKill = false;
        IsAlive = true;
    }

    /// <summary>Sets the size at once, limited by the level's maximum.</summary>
    public virtual void SetScale(float scale)
    {
        ScaleRatio = scale;
        if (scaleObject is not null)
            scaleObject.Transform.LocalScale = new System.Numerics.Vector3(scale);
    }

    public virtual void SetRole(Role newRole) => role = newRole;

    /// <summary>How far the figure's attack reaches now, for anyone judging whether a target is in range.</summary>
    public virtual float AttackReach() => 2.5f * ScaleRatio;

    /// <summary>Lets the weapon remove what it left in the level (traps, effects).</summary>
    public virtual void CleanUpWeapon() { }

    /// <summary>One step of the figure's role behaviour: move, look and attack. Runs only while the game drives it.</summary>
    public virtual void DoRoleAction() { }

    /// <summary>Puts the figure in its idle pose (a revive starts from there).</summary>
    public virtual void PlayIdle() { }

    /// <summary>Kills the figure: hides the living figure and tells the level.</summary>
    public virtual void Die()
    {
        if (!IsAlive || !CanDie)
            return;
        IsAlive = false;
        OnDie?.Invoke(this);
    }

    /// <summary>Brings the figure back to life where it stands.</summary>
    public virtual void Revive() => IsAlive = true;

    protected static void RaiseOnDie(Character character) => OnDie?.Invoke(character);
}
