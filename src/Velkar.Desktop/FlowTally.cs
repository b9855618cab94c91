using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>Counts, over a whole run of the program, the revivals and the cars selected in the garage, for the report.</summary>
public sealed class FlowTally : IDisposable
{
    public int Revivals { get; private set; }
    public int Selected { get; private set; }

    public FlowTally()
    {
        GameManager.RevivalGameEvent += OnRevival;
        CharacterScroller.ChangeCharacter += OnSelected;
    }

    private void OnRevival() => Revivals++;
    private void OnSelected(int index) => Selected++;

    public void Dispose()
    {
        GameManager.RevivalGameEvent -= OnRevival;
        CharacterScroller.ChangeCharacter -= OnSelected;
    }
}
