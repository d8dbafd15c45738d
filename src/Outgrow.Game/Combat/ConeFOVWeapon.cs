using System.Numerics;
using Outgrow.Game.Characters;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Combat;

/// <summary>The weapon of every role but the Gunner: its reach is the view cone.</summary>
public sealed class ConeFOVWeapon : Weapon
{
    private readonly FieldOfView fieldOfView;

    public ConeFOVWeapon(Character character) : base(character) =>
        fieldOfView = new FieldOfView(character, character.fovMeshFilter);

    public FieldOfView FieldOfView => fieldOfView;

    /// <summary>Takes the cone's dimensions from the role table; a role whose record is not a cone record fails here.</summary>
    public override void Renew()
    {
        CleanUp();
        RoleData data = RoleTable.Of(character.World)[character.Role];
        try
        {
            fieldOfView.Parameter = (ConeFOVData)data;
        }
        catch (InvalidCastException e)
        {
            throw new InvalidOperationException(e.Message + " Role: " + character.Role + ". Skin: " + character.SkinName, e);
        }
    }

    public override void CleanUp() => fieldOfView.DeleteFieldOfView();

    /// <summary>Shows the cone while the owner may kill (always in the tutorial), and refreshes the props in view.</summary>
    public override void OnUpdate()
    {
        if (character.canKill || IsTutorialLevel)
            fieldOfView.DrawFieldOfView();
        else
            fieldOfView.DeleteFieldOfView();
        fieldOfView.Update();
    }

    public override void Prewarm(LevelManager level) => fieldOfView.ReserveView(level.BreakableObjects.Count);

    public override bool IsInRange(Vector3 position, float size) => fieldOfView.IsInRange(position, size);

    public override void OnAttackFrame()
    {
        base.OnAttackFrame();
        KillAllInRange();
        BreakAllBreakableObjects();
    }

    private void BreakAllBreakableObjects()
    {
        IReadOnlyList<IBreakable> inView = fieldOfView.BreakableObjectsInView;
        Vector3 impact = character.Transform.Position;
        for (int i = 0; i < inView.Count; i++)
            inView[i].Break(impact);
    }

    /// <summary>A figure in reach first; otherwise an intact prop in the cone is worth a swing.</summary>
    public override AttackType ShouldAIAttack()
    {
        AttackType found = FindTarget(scaleTargetSize: true);
        if (found == AttackType.SHOULD_NOT_ATTACK && CanAttack() && fieldOfView.BreakableObjectsInView.Count > 0)
            return AttackType.BREAK_OBJECT;
        return found;
    }
}
