/*
 * Checks that camera renders, pixel reads and screenshots are handed to the scene's render
 * backend, and that they fail quietly when there is none. The first test installs FakeBackend on
 * RenderScene.Current, which records the calls and supplies known pixels; the second leaves
 * Backend unset. Both run inside a TestHost.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class CaptureTests
{
    /// <summary>Fills every read with one colour and remembers what it was asked.</summary>
    private sealed class FakeBackend : IRenderBackend
    {
        /// <summary>
        /// The target is stored along with the camera because the test clears TargetTexture right
        /// after rendering; reading it from the camera later would give null.
        /// </summary>
        public readonly List<(Camera camera, RenderTexture? target)> Rendered = new();
        public readonly List<string> Screenshots = new();

        public void RenderCamera(Camera camera) => Rendered.Add((camera, camera.TargetTexture));
        public void Preload(Texture2D texture) { }

        public bool ReadPixels(RenderTexture source, Rect area, Texture2D destination, int destX, int destY)
        {
            // Writes exactly the requested area at the destination offset and ignores the source,
            // so a pixel of this colour proves the read reached the backend.
            for (int y = 0; y < (int)area.Height; y++)
                for (int x = 0; x < (int)area.Width; x++)
                    destination.SetPixel(destX + x, destY + y, new Color32(10, 20, 30));
            return true;
        }

        public void CaptureScreenshot(string path, Action<bool>? done)
        {
            Screenshots.Add(path);
            // Answers before returning, which lets the test check the result on the next line
            // without stepping the host.
            done?.Invoke(true);
        }
    }

    [Fact]
    public void Capture_CameraIntoATexture_ReadsPixelsBackUntilReleased()
    {
        using var host = new TestHost();
        var backend = new FakeBackend();
        RenderScene.Current.Backend = backend;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var target = new RenderTexture(Screen.Width, Screen.Height, depthBits: 24);
        cam.TargetTexture = target;
        cam.Render();
        cam.TargetTexture = null;
        Assert.Equal((cam, (RenderTexture?)target), backend.Rendered.Single());

        var shot = new Texture2D(target.Width, target.Height);
        // Taken before the read, so the later comparison shows that reading and applying raised
        // the version.
        int version = shot.Version;
        Assert.True(shot.ReadPixels(target, new Rect(0, 0, target.Width, target.Height), 0, 0));
        shot.Apply();
        // The far corner is checked because it is written last; a read that covered too small an
        // area would miss it.
        Assert.Equal(new Color32(10, 20, 30), shot.GetPixel(target.Width - 1, target.Height - 1));
        Assert.True(shot.Version > version);

        target.Release();
        // The fake backend returns true for any read, so this false has to come from the released
        // texture being refused before the backend is asked.
        Assert.False(shot.ReadPixels(target, new Rect(0, 0, 4, 4), 0, 0));
        // Four pixels starting at width - 2 run two past the edge. The target is already released,
        // so the exception also shows that the bounds are checked before the release.
        Assert.Throws<ArgumentOutOfRangeException>(() => shot.ReadPixels(target, new Rect(0, 0, 4, 4), target.Width - 2, 0));

        // Starts as null so that a callback that never runs is told apart from one that reports
        // false.
        bool? written = null;
        Screenshot.Capture("SS/asda0.png", ok => written = ok);
        Assert.True(written);
        Assert.Equal("SS/asda0.png", backend.Screenshots.Single());
    }

    [Fact]
    public void Requests_WithoutABackend_DoNothingAndReportFailure()
    {
        using var host = new TestHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Render();
        var target = new RenderTexture(8, 8);
        var shot = Texture2D.Solid(8, 8, Color.Red);
        Assert.False(shot.ReadPixels(target, new Rect(0, 0, 8, 8), 0, 0));
        // A failed read must leave the destination as it was, here still solid red.
        Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(0, 0));
        bool? written = null;
        Screenshot.Capture("shot.png", ok => written = ok);
        Assert.False(written);
    }
}
