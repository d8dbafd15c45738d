/*
 * Hands figures out to levels and takes them back, making a new one only when none waits. Each
 * kind has one player slot and one stack: Take reads the slot or pops the stack, and Return
 * switches a figure off and pushes it, unless it is one of the players. Both players are made up
 * front, when their templates exist. Take does not activate what it returns, so a figure that was
 * given back comes out still switched off.
 */
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels;

/// <summary>
/// The pool of figures, so figures outlive level scenes. Template 0 makes ordinary figures, template 1 the Doll;
/// the two player figures are made once and never enter the stacks.
/// </summary>
public sealed class CharactersContainer
{
    private readonly GameManager gameManager;
    private readonly Stack<Character> availableCharacters = new();
    private readonly Stack<Character> availableCharactersDoll = new();
    private Character? player;
    private Character? playerDoll;

    public CharactersContainer(GameManager gameManager)
    {
        this.gameManager = gameManager;
        if (gameManager.characterPrefabs.Length > 0)
        {
            player = Make(0);
            MarkPlayer(player);
            player.GameObject.SetActive(false);
        }
        if (gameManager.characterPrefabs.Length > 1)
        {
            playerDoll = Make(1);
            MarkPlayer(playerDoll);
            playerDoll.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Figures destroyed while they waited still count here, because only Take drops them.
    /// </summary>
    public int AvailableCount => availableCharacters.Count;
    public int AvailableDollCount => availableCharactersDoll.Count;

    public Character GetCharacter(bool isPlayer) => Take(isPlayer, ref player, availableCharacters, 0);

    public Character GetCharacterDoll(bool isPlayer) => Take(isPlayer, ref playerDoll, availableCharactersDoll, 1);

    /// <summary>
    /// The caller chooses the stack, so a figure must go back through the method that matches the
    /// one it came from; its template is not checked here.
    /// </summary>
    public void ReturnCharacter(Character? character) => Return(character, availableCharacters);

    public void ReturnCharacterDoll(Character? character) => Return(character, availableCharactersDoll);

    private Character Take(bool isPlayer, ref Character? playerSlot, Stack<Character> stack, int template)
    {
        if (isPlayer)
        {
            // A destroyed player is replaced here, and the ref parameter stores the new one in the
            // field, so later calls get the same figure.
            if (playerSlot is null || playerSlot.IsDestroyed)
            {
                playerSlot = Make(template);
                MarkPlayer(playerSlot);
            }
            return playerSlot;
        }
        while (stack.Count > 0)
        {
            Character c = stack.Pop();
            if (!c.IsDestroyed)
                return c;
        }
        return Make(template);
    }

    // Dead zones know the player by its tag.
    private static void MarkPlayer(Character c)
    {
        c.IsPlayer = true;
        c.GameObject.Tag = Variants.Deadzone.PlayerTag;
    }

    private void Return(Character? character, Stack<Character> stack)
    {
        // Contains stops a figure given back twice from being pushed twice, which would hand it to
        // two owners.
        if (character is null || character.IsDestroyed || stack.Contains(character))
            return;
        Transform t = character.Transform;
        if (t.Parent is not null)
            t.SetParent(null, true);
        if (character.GameObject.Scene != gameManager.World.Scenes.MainScene)
            gameManager.World.Scenes.MoveGameObjectToScene(character.GameObject, gameManager.World.Scenes.MainScene);
        character.GameObject.SetActive(false);
        // A player stays in its slot only; on the stack it could be dealt out as an opponent.
        if (character != player && character != playerDoll)
            stack.Push(character);
    }

    private Character Make(int template)
    {
        if (template >= gameManager.characterPrefabs.Length)
            throw new InvalidOperationException($"No character template {template}.");
        // Pooled figures live in the main scene whatever scene is being built when they are made.
        GameObject go = gameManager.characterPrefabs[template].Instantiate(gameManager.World, null);
        if (go.Scene != gameManager.World.Scenes.MainScene)
            gameManager.World.Scenes.MoveGameObjectToScene(go, gameManager.World.Scenes.MainScene);
        return go.GetComponent<Character>() ?? throw new InvalidOperationException($"Character template {template} has no Character component.");
    }
}
