using System.Numerics;
using Common.FSM;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Objects.Props;

namespace Outgrow.Game.Levels.Variants;

/// <summary>
/// The player alone as a Gunner with the extinguisher, putting out fires; the level's own Trapper figure stands
/// unseen at its spot and counts as the killer when a burning prop blows up next to the player.
/// </summary>
public class LevelFireFighterManager : LevelManager, IFirefighterLevel
{
    public Vector3 characterPosition;
    public Character? character;
    public FirefighterPreGameAction? firefighterPreGameAction;
    public FirefighterInGameAction? firefighterInGameAction;

    public override bool IsFirefighterLevel => true;

    public Character? FireCharacter => character;

    protected override void SetUp()
    {
        base.SetUp();
        FSMState preStart = Game.GameStateController.GetState(GameState.PRE_START_GAME);
        firefighterPreGameAction = new FirefighterPreGameAction(preStart, this);
        preStart.AddAction(firefighterPreGameAction);
        FSMState inGame = Game.GameStateController.GetState(GameState.IN_GAME);
        firefighterInGameAction = new FirefighterInGameAction(inGame, this);
        inGame.AddAction(firefighterInGameAction);
    }

    public override void SetRoleForCharacters()
    {
        base.SetRoleForCharacters();
        if (player is not null)
        {
            player.SetRole(Role.Gunner);
            player.SetWeapon(new FireExtinguisherWeapon(player));
        }
        if (character is null || character.IsDestroyed)
        {
            character = Game.CharacterPool.GetCharacter(false);
            SetUpCharacter(character, characterPosition);
        }
        character.SetRole(Role.Trapper);
        character.CanKill = true;
        // Only the killer of blasts: it neither shows nor plays.
        character.GameObject.SetActive(false);
    }

    protected override void CleanUp()
    {
        if (firefighterPreGameAction is not null)
            firefighterPreGameAction.GetOwner().RemoveAction(firefighterPreGameAction);
        if (firefighterInGameAction is not null)
            firefighterInGameAction.GetOwner().RemoveAction(firefighterInGameAction);
        firefighterPreGameAction = null;
        firefighterInGameAction = null;
        // The firefighter's hat comes off with the level (a player wearing none is left as is); the next level
        // dresses the player again.
        player?.skinCharater?.RemoveHat();
        if (character is { IsDestroyed: false } c && GameManager.Instance is { } game)
        {
            c.CleanUpWeapon();
            game.CharacterPool.ReturnCharacter(c);
        }
        character = null;
        base.CleanUp();
    }
}

/// <summary>On the firefighter level the extinguisher starts spraying as the countdown begins.</summary>
public sealed class FirefighterPreGameAction(FSMState owner, LevelManager level) : FSMAction(owner)
{
    public override void OnEnter()
    {
        if (level.player is { IsDestroyed: false } p)
            p.Attack();
    }
}

/// <summary>When play ends the extinguisher is put away.</summary>
public sealed class FirefighterInGameAction(FSMState owner, LevelManager level) : FSMAction(owner)
{
    public override void OnExit()
    {
        if (level.player is { IsDestroyed: false, Weapon: { } w })
            w.CleanUp();
    }
}
