using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The intro of a launch: its own camera on the waiting car and an overlay instead of the menus, for a few
/// seconds or until any key or press; then the menus come and the intro's objects go.
/// </summary>
public sealed class OpeningVideo : Behaviour
{
    // kept names: the fields and operations keep the game's own spelling.
    public const int Pending = 1, Finished = 999;
    public const float SoundDelay = 0.5f, Length = 2f;

    /// <summary>The menu layers shown when the intro ends (<see cref="UI"/>, <see cref="UI3"/>) and the intro's own layer (<see cref="UI2"/>).</summary>
    public GameObject? UI, UI2, UI3;
    public GameObject? OpeningCamera;
    public AudioSource? OpeningSound;
    /// <summary>Removed when the intro ends.</summary>
    public GameObject? UIDelete, IntroScene;
    /// <summary>1 while the intro is to play, 999 once it has; any other value leaves it out.</summary>
    public int OpeningCounter = Pending;
    /// <summary>Called when the intro ends, to give the keys to the screen it uncovers.</summary>
    public Action? ended;

    protected override void Start()
    {
        if (OpeningCounter != Pending) return;
        UI?.SetActive(false);
        UI3?.SetActive(false);
        UI2?.SetActive(true);
        Log.Debug("Intro playing.");
        StartRoutine(Test());
    }

    protected override void Update()
    {
        if (Input.AnyKeyDown) Skip();
    }

    /// <summary>Ends a running intro at once.</summary>
    public void Skip()
    {
        if (OpeningCounter == Pending) EndIntro();
    }

    public IEnumerator Test()
    {
        yield return new WaitSeconds(SoundDelay);
        OpeningSound?.Play();
        yield return new WaitSeconds(Length);
        // After a skip this changes nothing: a name panel closed since then is not brought back.
        Skip();
        Log.Debug($"Counter is  {OpeningCounter}");
    }

    private void EndIntro()
    {
        OpeningCounter = Finished;
        UI?.SetActive(true);
        UI3?.SetActive(true);
        UI2?.SetActive(false);
        OpeningCamera?.SetActive(false);
        Destroy(UIDelete);
        Destroy(IntroScene);
        ended?.Invoke();
        Log.Debug("Intro over.");
    }
}
