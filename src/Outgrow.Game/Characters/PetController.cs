using Outgrow.Engine.Objects;

namespace Outgrow.Game.Characters;

/// <summary>The pet that follows the player. Pets come with their own behaviour later; this is what the figure needs of one.</summary>
public class PetController : Component
{
    public int id = -1;

    public Character? Owner { get; private set; }

    /// <summary>The pet kind's name as the resource path uses it: id 0 is "PET_1".</summary>
    public static string TypePetName(int id) => "PET_" + (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public virtual void Init(Character owner) => Owner = owner;
}
