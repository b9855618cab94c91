namespace Velkar.Game;

/// <summary>The car carousel of the start screen.</summary>
public sealed class CharacterScroller : Velkar.Engine.Behaviour
{
    /// <summary>Raised with the index of the car the player selects.</summary>
    public static event Action<int>? ChangeCharacter;

    /// <summary>Tells the run that the player picked car <paramref name="index"/>.</summary>
    internal static void AnnounceSelection(int index) => ChangeCharacter?.Invoke(index);
}
