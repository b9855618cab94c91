/*
 * Draws small scenes with the real renderer and checks the colours of chosen pixels. Scene sets up
 * the host, the renderer and a camera looking straight down, and the tests add boxes to it. Frame
 * steps the host, ends the frame and reads the camera's render texture back, with rows counted
 * from the bottom. Tests of the window itself clear the camera's target texture and use
 * WithWindowShot, which reads the screen before the frame is ended and counts rows from the top.
 * AssertNear compares colours with a small tolerance.
 */
using System.Numerics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>The renderer drawing into a render texture, read back through the engine's pixel read-back.</summary>
[Collection(GpuCollection.Name)]
public sealed class RendererTests
{
    /// <summary>
    /// The camera's default clear colour, so a pixel that reads as this blue was not covered by a
    /// box.
    /// </summary>
    private static readonly Color Sky = new(0f, 0f, 1f);
    private const int Size = 64;

    private sealed class Scene : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly DesktopRenderer Renderer;
        public readonly RenderTexture Target = new(Size, Size);
        public readonly Camera Camera;

        public Scene()
        {
            // Host, Target and the other initialised fields are set before this body runs, so the
            // renderer can take the host's world here. It has to be added as a system for
            // Host.Step to reach it.
            Renderer = new DesktopRenderer(Host.World, new ScreenCapture());
            Host.World.AddSystem(Renderer);
            // Straight down on the ground, as the game's camera: +x to the right, +z to the top.
            var go = new GameObject("Camera");
            go.Transform.Position = new Vector3(0, 10, 0);
            go.Transform.EulerAngles = new Vector3(90, 0, 0);
            Camera = go.AddComponent<Camera>();
            Camera.Orthographic = true;
            // Half the height of the view: 8 world units fill the 64 pixels, so one unit is 8
            // pixels and the origin lies at pixel (32, 32).
            Camera.OrthographicSize = 4;
            Camera.ClearColor = Sky;
            Camera.TargetTexture = Target;
        }

        /// <summary>
        /// The box reaches one unit to each side of its centre, 16 pixels in the target. Its mesh
        /// is white, leaving the colour to the material; when a material is passed, the color
        /// argument is ignored.
        /// </summary>
        public MeshRenderer Box(Vector3 at, Color color, Material? material = null)
        {
            var go = new GameObject("Box");
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(2, 1, 2), Color.White);
            r.SharedMaterial = material ?? new Material(ShaderKind.Unlit, color);
            return r;
        }

        /// <summary>Draws one frame and reads the target back.</summary>
        public Texture2D Frame()
        {
            Host.Step();
            Renderer.EndFrame();
            var picture = new Texture2D(Size, Size);
            // A failed read-back fails the test here, rather than letting an empty picture reach
            // the colour checks.
            Assert.True(picture.ReadPixels(Target, new Rect(0, 0, Size, Size), 0, 0), "nothing could be read back");
            return picture;
        }

        public void Dispose()
        {
            // The renderer frees its GPU copies while the host and its world still exist, so this
            // comes before the host is disposed.
            Renderer.Unload();
            Host.Dispose();
        }
    }

    private static void AssertNear(Color expected, Color32 actual, string where)
    {
        var a = actual.ToColor();
        // Allows about 15 of 255 steps per channel, room for rounding and blending. Alpha is not
        // compared.
        bool near = MathF.Abs(a.R - expected.R) < 0.06f && MathF.Abs(a.G - expected.G) < 0.06f && MathF.Abs(a.B - expected.B) < 0.06f;
        Assert.True(near, $"{where}: expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void Ground_SeenFromAbove_HasXToTheRightAndZToTheTop()
    {
        using var s = new Scene();
        // Centred at z = 2.5, the box covers 1.5 to 3.5, rows 44 to 59 from the bottom. The check
        // at row 64 * 13 / 16 = 52 hits its middle, since (52 - 32) / 8 = 2.5.
        s.Box(new Vector3(0, 0, 2.5f), Color.Red);
        s.Box(new Vector3(2.5f, 0, 0), Color.Green);

        var picture = s.Frame();

        // Read-back rows start at the bottom, like the engine's textures.
        AssertNear(Color.Red, picture.GetPixel(Size / 2, Size * 13 / 16), "top middle");
        AssertNear(Color.Green, picture.GetPixel(Size * 13 / 16, Size / 2), "right middle");
        // The mirrored points must stay sky, so a picture flipped along either axis fails here as
        // well as above.
        AssertNear(Sky, picture.GetPixel(Size / 2, Size * 3 / 16), "bottom middle");
        AssertNear(Sky, picture.GetPixel(Size * 3 / 16, Size / 2), "left middle");
    }

    /// <summary>Looks that each light a white lit box's top in one plain colour (no key light, no rim).</summary>
    private static SceneLook Look(string name) => name switch
    {
        "red sky" => SceneLook.Plain with { Sky = Color.Red, Bounce = Color.Black, KeyLight = Color.Black, Rim = Color.Black },
        "green sky" => SceneLook.Plain with { Sky = Color.Green, Bounce = Color.Black, KeyLight = Color.Black, Rim = Color.Black },
        "yellow fog at the camera" => SceneLook.Plain with
        {
            Sky = Color.Red, Bounce = Color.Black, KeyLight = Color.Black, Rim = Color.Black,
            Fog = new Color(1f, 1f, 0f), FogRange = new Vector2(0f, 0.01f),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The surface is white, so the look's own colour comes through unchanged. The fog case keeps a
    /// red sky light and ends its fog at 0.01, far nearer than the box some ten units below the
    /// camera, so yellow shows that fog has fully replaced the lit colour.
    /// </summary>
    [DisplayTheory]
    [InlineData("red sky", 1f, 0f, 0f)]
    [InlineData("green sky", 0f, 1f, 0f)]
    [InlineData("yellow fog at the camera", 1f, 1f, 0f)]
    public void SceneLook_SetOnTheScene_LightsTheLitSurfaces(string look, float r, float g, float b)
    {
        using var s = new Scene();
        s.Box(Vector3.Zero, Color.White, new Material(ShaderKind.Lit, Color.White));
        RenderScene.Current.Look = Look(look);

        var picture = s.Frame();

        AssertNear(new Color(r, g, b), picture.GetPixel(Size / 2, Size / 2), "the box's top");
        // Pixel (2, 2) lies well outside the box. It stays blue because the look's Sky and Fog
        // colours must not change what the camera clears to.
        AssertNear(Sky, picture.GetPixel(2, 2), "corner, the camera's own clear");
    }

    [DisplayFact]
    public void HalfTransparentSurface_OverTheSky_BlendsWithIt()
    {
        using var s = new Scene();
        var glass = new Material(ShaderKind.Unlit, new Color(1f, 1f, 1f, 0.5f));
        glass.SetAlphaBlended();
        s.Box(new Vector3(0, 0, 0), Color.White, glass);

        var picture = s.Frame();

        // Half white over blue: 0.5 * (1, 1, 1) + 0.5 * (0, 0, 1) = (0.5, 0.5, 1).
        AssertNear(new Color(0.5f, 0.5f, 1f), picture.GetPixel(Size / 2, Size / 2), "centre");
        AssertNear(Sky, picture.GetPixel(2, 2), "corner");
    }

    [DisplayFact]
    public void Picture_ReleasedAfterItWasDrawn_LeavesTheGpuAndIsDrawnNoMore()
    {
        using var s = new Scene();
        var picture = Texture2D.Solid(4, 4, Color.Red, "Released");
        s.Box(Vector3.Zero, Color.White, new Material(ShaderKind.Unlit, Color.White) { MainTexture = picture });
        // This first frame also makes the renderer upload the picture; the count taken next is the
        // baseline for the release.
        AssertNear(Color.Red, s.Frame().GetPixel(Size / 2, Size / 2), "drawn");
        int held = s.Renderer.Holdings().Textures;
        Assert.True(s.Renderer.Textures.Holds(picture));

        picture.Release();

        // Without its picture the box falls back to white, the material's colour on a white mesh.
        // Drawing again must not bring the released picture back onto the GPU, which the two
        // checks below confirm.
        AssertNear(Color.White, s.Frame().GetPixel(Size / 2, Size / 2), "released");
        Assert.False(s.Renderer.Textures.Holds(picture));
        Assert.Equal(held - 1, s.Renderer.Holdings().Textures);
    }

    [DisplayFact]
    public void Mesh_EditedAfterItsUpload_IsDrawnAsItIsNow()
    {
        using var s = new Scene();
        var box = s.Box(Vector3.Zero, Color.White);
        AssertNear(Color.White, s.Frame().GetPixel(Size / 2, Size / 2), "before");

        // The material is white, so the colour has to come from the mesh. The frame above already
        // uploaded it, so a renderer that kept using that first upload would still draw white.
        box.Mesh!.SetColor(Color.Red);

        AssertNear(Color.Red, s.Frame().GetPixel(Size / 2, Size / 2), "after");
    }

    [DisplayFact]
    public void Cameras_OfDifferentDepths_DrawInOrderIntoTheirViewportAndOnlyTheirLayers()
    {
        using var s = new Scene();
        // The scene's camera only clears; a second one on top draws the right half, seeing layer 8 only.
        s.Camera.CullingMask = 0;
        var go = new GameObject("Overlay camera");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        var overlay = go.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.OrthographicSize = 4;
        overlay.Depth = 1;
        // The right half is 32 by 64 pixels. With the same orthographic size the scale stays 8
        // pixels per unit, and the origin moves to x = 48, which is Size * 3 / 4.
        overlay.Rect = new Rect(0.5f, 0, 0.5f, 1);
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        overlay.CullingMask = Layers.MaskOf(Layers.Carousel);
        overlay.TargetTexture = s.Target;
        s.Box(Vector3.Zero, Color.Red).GameObject.Layer = Layers.Carousel;
        // This box sits one unit higher, between the camera and the red one, and is not put on the
        // overlay's layer. If the culling mask were ignored, green would cover the red checked
        // below.
        s.Box(new Vector3(0, 1, 0), Color.Green);

        var picture = s.Frame();

        AssertNear(Sky, picture.GetPixel(Size / 4, Size / 2), "left half, the first camera's clear only");
        AssertNear(Color.Red, picture.GetPixel(Size * 3 / 4, Size / 2), "right half, the overlay's own layer");
        AssertNear(Sky, picture.GetPixel(Size * 3 / 4, 2), "right half around the box, kept by a depth-only clear");
    }

    [DisplayFact]
    public void Camera_RenderedOnDemand_FillsItsTextureAtOnce()
    {
        using var s = new Scene();
        // Switched off so that the ordinary frame does not fill the target; the red found
        // afterwards has to come from the explicit Render call.
        s.Camera.Enabled = false;
        s.Box(Vector3.Zero, Color.Red);
        s.Host.Step();
        s.Renderer.EndFrame();

        // Between frames, as a capture routine asks for it.
        s.Camera.Render();
        var picture = new Texture2D(Size, Size);
        Assert.True(picture.ReadPixels(s.Target, new Rect(0, 0, Size, Size), 0, 0));

        AssertNear(Color.Red, picture.GetPixel(Size / 2, Size / 2), "centre");
        AssertNear(Sky, picture.GetPixel(2, 2), "corner");
    }

    [DisplayFact]
    public void ScreenEffects_AtTheHighLevel_KeepThePictureUprightGlowAroundBrightThingsAndDarkenTheCorners()
    {
        using var s = new Scene();
        // With no target texture the camera draws to the window, where the screen effects are
        // checked.
        s.Camera.TargetTexture = null;
        s.Camera.ClearColor = new Color(0f, 0f, 0.3f);
        QualitySettings.SetQualityLevel(QualitySettings.High);
        s.Camera.GameObject.AddComponent<PostProcessLayer>(p =>
        {
            // The threshold lies above the sky's 0.3 and below the box's white, so the box is what
            // glows.
            p.BloomThreshold = 0.5f;
            p.BloomIntensity = 1f;
            p.VignetteIntensity = 0.5f;
        });
        // A white box in the top half of the picture (+z is up on the screen).
        s.Box(new Vector3(0, 0, 2.5f), Color.White);

        WithWindowShot(s, (width, height, at) =>
        {
            // Positions are fractions of a 320 by 180 picture, where one unit is 22.5 pixels. The
            // box's centre is at row 90 - 2.5 * 22.5, about 34, and its lower edge at about 56.
            AssertNear(Color.White, at(width / 2, height * 34 / 180), "the box, still in the top half");
            AssertNear(new Color(0f, 0f, 0.3f), at(width / 2, height - height * 34 / 180), "the same place in the bottom half: sky");
            // Row 62 is some six pixels below the box's edge, near enough to catch the glow. The
            // sky has no red, so red at either point can only have come from the white box.
            var glow = at(width / 2, height * 62 / 180).ToColor();
            var away = at(width * 60 / 320, height / 2).ToColor();
            Assert.True(glow.R > 0.05f && away.R < 0.02f, $"just below the box {glow}, far from it {away}: only the first glows");
            var corner = at(1, height - 2).ToColor();
            Assert.True(corner.B < 0.2f, $"corner {corner}: darkened to about half the sky's 0.3");
        });
    }

    [DisplayFact]
    public void ScreenEffects_OfACameraThatKeepsItsBackground_ShowWhatTheCamerasBeforeItDrew()
    {
        using var s = new Scene();
        s.Camera.TargetTexture = null;
        s.Camera.ClearColor = Color.Red;
        // The first camera draws no objects and leaves just its red clear, which the overlay's
        // effects have to carry through to the window.
        s.Camera.CullingMask = 0;
        QualitySettings.SetQualityLevel(QualitySettings.High);
        var go = new GameObject("Overlay camera");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        var overlay = go.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 4;
            c.Depth = 1;
            c.ClearFlags = CameraClearFlags.DepthOnly;
        });
        go.AddComponent<PostProcessLayer>(p =>
        {
            // Bloom is off so that no glow shifts the colours compared below; the vignette alone
            // keeps the effects pass at work.
            p.Bloom = false;
            p.VignetteIntensity = 0.5f;
        });
        s.Box(Vector3.Zero, Color.Green);

        WithWindowShot(s, (width, height, at) =>
        {
            AssertNear(Color.Green, at(width / 2, height / 2), "the overlay's box");
            // Row 150 of 180 is about 2.7 units below the centre, clear of the box, which ends at
            // 1. In the middle column it also stays away from the corners, where the vignette is
            // strongest.
            AssertNear(Color.Red, at(width / 2, height * 150 / 180), "around it, the first camera's clear (barely touched by the vignette)");
        });
    }

    /// <summary>Draws one frame into the window and reads it before it is presented (rows from the top).</summary>
    private static void WithWindowShot(Scene s, Action<int, int, Func<int, int, Color32>> check)
    {
        s.Host.Step();
        // Raylib collects draw calls in a batch; flushing it puts what is still queued into the
        // framebuffer before the screen is copied. The copy is taken before EndFrame, since the
        // back buffer's content cannot be relied on once it has been presented.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var shot = Raylib_cs.Raylib.LoadImageFromScreen();
        s.Renderer.EndFrame();
        try
        {
            // The reader passed to check works on the shot and is valid only during this call,
            // because the image is unloaded right after. Alpha is set to 255, so comparing two
            // colours depends on red, green and blue alone.
            check(shot.Width, shot.Height, (x, y) =>
            {
                var c = Raylib_cs.Raylib.GetImageColor(shot, x, y);
                return new Color32(c.R, c.G, c.B, 255);
            });
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when a check throws.
            Raylib_cs.Raylib.UnloadImage(shot);
        }
    }

    [DisplayTheory]
    [InlineData(QualitySettings.Low, true)]
    [InlineData(QualitySettings.High, false)]
    public void SceneInTheWindow_AtTheLowLevel_IsDrawnInPixelsTwiceAsLargeOverTheWholeWindow(int level, bool blocky)
    {
        using var s = new Scene();
        s.Camera.TargetTexture = null;
        // Must be set before the frame is drawn, as the level decides the resolution the scene is
        // rendered at.
        QualitySettings.SetQualityLevel(level);
        // A box turned on the ground, so its edges cross the pixel grid at a slant.
        s.Box(Vector3.Zero, Color.Red).Transform.EulerAngles = new Vector3(0, 30, 0);

        WithWindowShot(s, (width, height, at) =>
        {
            AssertNear(Color.Red, at(width / 2, height / 2), "centre");
            AssertNear(Sky, at(1, 1), "top-left corner");
            AssertNear(Sky, at(width - 1, height - 1), "bottom-right corner, reached by the blown-up picture");
            // Across the slanted edges, every 2×2 block of window pixels shows one colour only when the scene is reduced.
            int mixed = 0;
            for (int y = 0; y + 1 < height; y += 2)
                for (int x = 0; x + 1 < width; x += 2)
                {
                    var c = at(x, y);
                    // Blocks start at even coordinates counted from the top-left corner, the first
                    // covering (0, 0) to (1, 1). One differing pixel is enough to count a block as
                    // mixed.
                    if (!c.Equals(at(x + 1, y)) || !c.Equals(at(x, y + 1)) || !c.Equals(at(x + 1, y + 1))) mixed++;
                }
            // The High case also guards the Low one: it shows that the slanted edges do cut
            // through blocks at full resolution, so a count of zero at Low comes from the enlarged
            // pixels and not from a scene without edges.
            if (blocky) Assert.Equal(0, mixed);
            else Assert.True(mixed > 10, $"only {mixed} blocks of two colours along the edges at full resolution");
        });
    }
}
