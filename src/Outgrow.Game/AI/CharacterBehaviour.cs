using Outgrow.Game.Characters;

namespace Outgrow.Game.AI;

/// <summary>Base of every movement behaviour: the figure it moves and the ways out of it, tested in the order they were added.</summary>
public abstract class CharacterBehaviour
{
    protected readonly Character character = null!;
    private List<Transition> transitions = [];

    /// <summary>A behaviour not bound to a figure (graphs built in isolation).</summary>
    protected CharacterBehaviour() { }

    protected CharacterBehaviour(Character character) =>
        this.character = character ?? throw new ArgumentNullException(nameof(character));

    public Character Character => character;

    public List<Transition> Transitions
    {
        get => transitions;
        set => transitions = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void AddTransition(Transition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        transitions.Add(transition);
    }

    /// <summary>
    /// The end of the first transition whose condition holds, or this behaviour when none does.
    /// Transitions after the one that fires are not evaluated.
    /// </summary>
    public CharacterBehaviour GetNextBehaviour()
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            Transition transition = transitions[i];
            if (transition.IsConditionFullfilled())
                return transition.End;
        }
        return this;
    }
}
