namespace Velkar.Desktop.Soak;

/// <summary>What the input fuzzer does to the window besides input: resize, minimise, focus, fullscreen.</summary>
public interface IWindowControl
{
    void Resize(int width, int height);
    void SetMinimised(bool minimised);
    void SetFocused(bool focused);
    void ToggleFullscreen();
}
