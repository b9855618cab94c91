namespace Velkar.Engine;

/// <summary>
/// What the game may ask of the backend that draws the world, beyond drawing every frame. The desktop backend sets
/// itself as <see cref="RenderScene.Backend"/>; headless, there is none and the requests do nothing (and say so).
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws one camera into its target (its texture, or the screen) at once or with the next frame.</summary>
    void RenderCamera(Camera camera);

    /// <summary>
    /// Copies <paramref name="area"/> (pixels, origin bottom-left) of what <paramref name="source"/> holds into
    /// <paramref name="destination"/> at (<paramref name="destX"/>, <paramref name="destY"/>), without applying it; false when it cannot.
    /// </summary>
    bool ReadPixels(RenderTexture source, Rect area, Texture2D destination, int destX, int destY);

    /// <summary>Writes the finished current frame (interface included) to a PNG file; <paramref name="done"/> hears whether it worked.</summary>
    void CaptureScreenshot(string path, Action<bool>? done);

    /// <summary>
    /// Puts <paramref name="texture"/> where the backend draws from now, rather than on its first draw: for pictures a
    /// scene may show at any moment, so that they cost their memory and their upload while it loads.
    /// </summary>
    void Preload(Texture2D texture);
}
