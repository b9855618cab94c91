using System.Numerics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>The point lights' light on the ground, drawn into a map of the ground once a frame and looked up by it.</summary>
[Collection(GpuCollection.Name)]
public sealed class GroundLightMapTests
{
    private const int Width = 320, Height = 180;

    /// <summary>
    /// A camera 40 above (10, 20) looking straight down, its view half as high as far (0.5) and twice as wide as high,
    /// sees x 10 ± 2 × 0.5 × d and z 20 ± 0.5 × d of a plane d below it, between its near (1) and far (100) planes.
    /// </summary>
    [Theory]
    [InlineData(0f, true, -30f, 0f, 50f, 40f)]
    [InlineData(20f, true, -10f, 10f, 30f, 30f)]
    [InlineData(45f, false, 0f, 0f, 0f, 0f)]
    [InlineData(-70f, false, 0f, 0f, 0f, 0f)]
    public void SeenPart_OfAPlaneBelowACamera_IsWhatItsViewCoversAtThatDepth(float plane, bool seen, float x0, float z0, float x1, float z1)
    {
        using var host = new TestHost();
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(10, 40, 20);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        var camera = go.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FocusDistance = 40f;
            c.OrthographicSize = 20f;
            c.NearClipPlane = 1f;
            c.FarClipPlane = 100f;
        });
        Assert.True(Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix(2f), out var clipToWorld));

        Assert.Equal(seen, GroundLightMap.SeenPart(clipToWorld, plane, out var area));
        if (!seen) return;
        Assert.Equal(x0, area.X0, 0.01f);
        Assert.Equal(z0, area.Z0, 0.01f);
        Assert.Equal(x1, area.X1, 0.01f);
        Assert.Equal(z1, area.Z1, 0.01f);
    }

    /// <summary>
    /// The same ground and lights drawn twice: lying level, the ground takes the lights from the map; tipped by a
    /// hair, it no longer lies on one plane and works them out pixel by pixel. The pools must come out the same: in
    /// place, colour and strength, one fully in view, one half out of it, one high and wide, one low and small (as low as
    /// the lights stand that light the ground in play: a light all but touching it makes a peak sharper than the map's texels).
    /// </summary>
    [DisplayFact]
    public void GroundUnderPointLights_LitThroughTheMap_LooksAsLitPixelByPixel()
    {
        using var host = new TestHost();
        var renderer = new DesktopRenderer(host.World, new ScreenCapture());
        host.World.AddSystem(renderer);
        try
        {
            RenderScene.Current.Look = SceneLook.Plain with
            {
                Sky = new Color(0.05f, 0.05f, 0.06f), Bounce = Color.Black, KeyLight = Color.Black, Rim = Color.Black,
            };
            GroundShot.Camera(Width, Height);
            var ground = GroundShot.Ground(300f, new Color(0.2f, 0.2f, 0.2f));
            Lamp(new Vector3(15, 2, 10), new Color(1f, 0.2f, 0.2f), 3f, 20f);
            Lamp(new Vector3(-25, 8, -8), new Color(0.2f, 0.4f, 1f), 2f, 30f);
            Lamp(new Vector3(-2, 2, -12), new Color(0.3f, 1f, 0.3f), 2.5f, 8f);
            // Half beyond the right edge of the view.
            Lamp(new Vector3(62, 3, 5), new Color(1f, 0.8f, 0.2f), 3f, 22f);

            var level = GroundShot.Frame(renderer, host);
            Assert.True(renderer.GroundLitThroughMap, "the level ground did not take its lights from the map");
            ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.02f * MathF.PI / 180f);
            var tipped = GroundShot.Frame(renderer, host);
            Assert.False(renderer.GroundLitThroughMap, "the tipped ground still took its lights from the map");

            int worst = 0, wx = 0, wy = 0;
            long total = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    Color32 a = level.GetPixel(x, y), b = tipped.GetPixel(x, y);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    total += d;
                    if (d > worst) (worst, wx, wy) = (d, x, y);
                }
            Assert.True(worst <= 4, $"off by {worst} of 255 at ({wx}, {wy}): {level.GetPixel(wx, wy)} against {tipped.GetPixel(wx, wy)} per pixel");
            Assert.True(total <= Width * Height, $"off by {total / (float)(Width * Height):F2} of 255 on average");
            // Not two pictures of unlit ground: each pool is there, in its colour.
            AssertLit(level, new Vector3(15, 0, 10), c => c.R > 3 * c.B && c.R > 0.3f);
            AssertLit(level, new Vector3(-25, 0, -8), c => c.B > 2 * c.R && c.B > 0.2f);
            AssertLit(level, new Vector3(-2, 0, -12), c => c.G > 2 * c.R && c.G > 0.2f);
        }
        finally
        {
            renderer.Unload();
        }
    }

    private static void Lamp(Vector3 at, Color color, float intensity, float range)
    {
        var go = new GameObject("lamp");
        go.Transform.Position = at;
        go.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
    }

    private static void AssertLit(Texture2D picture, Vector3 at, Func<Color, bool> lit)
    {
        var seen = Camera.Main!.WorldToViewportPoint(at);
        var c = picture.GetPixel((int)(seen.X * Width), (int)(seen.Y * Height)).ToColor();
        Assert.True(lit(c), $"the ground under the light at {at} is {c}");
    }
}
