using System.Collections;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The splash screen: the logo fades in, stays a moment and fades out, then the scene named in
/// <see cref="loadlevel"/> loads. A key or a click skips straight to it.
/// </summary>
public sealed class Splash : Behaviour
{
    // kept names: the fields and operations keep the game's own spelling.
    public const float FadeSeconds = 1.5f;
    /// <summary>From the start of one fade to the start of the next step.</summary>
    public const float StepSeconds = 2.5f;

    public UiImage? splashImage;
    public string loadlevel = GameScene.Name;
    public AudioSource? OpeningSound;

    private bool leaving;

    /// <summary>The logo's opacity, over the emblem and the words that belong to it.</summary>
    private UiGroup? Opacity => splashImage is null ? null : splashImage.GetComponent<UiGroup>() ?? splashImage.GameObject.AddComponent<UiGroup>();

    protected override void Start() => StartRoutine(Sequence());

    protected override void Update()
    {
        if (Input.AnyKeyDown) Skip();
    }

    private IEnumerator Sequence()
    {
        if (Opacity is { } logo) logo.Alpha = 0f;
        OpeningSound?.Play();
        StartRoutine(FadeIn());
        yield return new WaitSeconds(StepSeconds);
        StartRoutine(FadeOut());
        yield return new WaitSeconds(StepSeconds);
        Skip();
    }

    /// <summary>Loads the next scene now; once, however often it is asked.</summary>
    public void Skip()
    {
        if (leaving) return;
        leaving = true;
        Log.Info($"Splash over; loading {loadlevel}.");
        SceneManager.LoadScene(loadlevel);
    }

    public IEnumerator FadeIn() => Fade(1f);

    public IEnumerator FadeOut() => Fade(0f);

    private IEnumerator Fade(float to)
    {
        if (Opacity is not { } logo) yield break;
        float from = logo.Alpha, elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            elapsed += Time.DeltaTime;
            logo.Alpha = from + (to - from) * Math.Min(1f, elapsed / FadeSeconds);
            yield return null;
        }
    }
}
