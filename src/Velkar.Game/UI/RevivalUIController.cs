using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The revival offer's countdown: the bar empties over <see cref="revivalUITime"/> seconds while the offer is
/// up, and when it runs out the run ends and the offer goes. The bar is filled once per scene; a second offer
/// in the same scene goes on from where the first left it.
/// </summary>
public sealed class RevivalUIController : Behaviour
{
    // kept names: public members keep the game's own spelling; do not tidy them.
    public UiSlider? revivalUISlider;
    public float revivalUITime = 5f;

    // The bar is "empty" within this much of 0.
    private const float Empty = 1e-5f;
    private bool filled;

    protected override void OnEnable()
    {
        if (filled || revivalUISlider is null) return;
        filled = true;
        revivalUISlider.SetValueWithoutNotify(1f);
    }

    protected override void Update()
    {
        if (revivalUISlider is null) return;
        revivalUISlider.SetValueWithoutNotify(revivalUISlider.Value - Time.DeltaTime / revivalUITime);
        if (revivalUISlider.Value > Empty) return;
        GameManager.Instance?.GameOver();
        EngineObject.FindObjectOfType<UIManager>()?.HideRevivalUI();
    }
}
