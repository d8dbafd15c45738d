using Outgrow.Game.AI;

/// <summary>A condition-polled edge between two movement behaviours; each concrete transition says when it holds.</summary>
public abstract class Transition
{
    private readonly CharacterBehaviour start;
    private readonly CharacterBehaviour end;

    protected Transition(CharacterBehaviour start, CharacterBehaviour end)
    {
        this.start = start;
        this.end = end;
    }

    /// <summary>The behaviour the edge leaves.</summary>
    public CharacterBehaviour Start => start;

    /// <summary>The behaviour the edge leads to.</summary>
    public CharacterBehaviour End => end;

    public abstract bool IsConditionFullfilled();
}
