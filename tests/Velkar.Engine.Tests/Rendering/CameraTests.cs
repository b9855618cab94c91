/*
 * Checks how a camera maps world points to screen, viewport and clip space and back, and which
 * cameras the engine picks and in what order it draws them. Each test opens a TestHost before it
 * creates any object, then builds cameras through MakeCamera and compares the results with
 * positions worked out by hand. Theories with an orthographic flag run the same expectations in
 * both projections, so what they assert must hold for either. World space has y up, and depth is
 * measured along the camera's forward axis.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tags every camera as a main camera, so each one made here is a candidate for Camera.Main; a
    /// test that needs an untagged one has to build it itself. The angles are in degrees, and the
    /// caller must already hold a TestHost.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GameCamera_LookingDown_ShowsPlusXRightAndPlusZTowardTheTop(bool orthographic)
    {
        using var host = new TestHost();
        var target = new Vector3(10, 0, 20);
        // The offset (0, 40, -30) is 50 long, as 40² + 30² = 50², which is where the expected
        // centre depth of 50 comes from.
        var cam = MakeCamera(target + new Vector3(0, 40, -30), Vector3.Zero, orthographic);
        cam.Transform.LookAt(target);

        var centre = cam.WorldToScreenPoint(target);
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        Assert.Equal(50f, centre.Z, 3);

        var right = cam.WorldToScreenPoint(target + Vector3.UnitX * 5);
        var up = cam.WorldToScreenPoint(target + Vector3.UnitZ * 5);
        // Each step must move the point by more than a pixel along one screen axis and hardly at
        // all along the other, which catches both a mirrored and a rolled view. Screen y grows
        // upwards.
        Assert.True(right.X > centre.X + 1 && MathF.Abs(right.Y - centre.Y) < 0.01f, $"+x went to {right}");
        Assert.True(up.Y > centre.Y + 1 && MathF.Abs(up.X - centre.X) < 0.01f, $"+z went to {up}");
    }

    [Fact]
    public void Camera_PositiveYaw_TurnsTheViewSoPlusXEndsUpAhead()
    {
        using var host = new TestHost();
        // With no yaw the camera looks along +z; a yaw of +90° swings that to +x, so a point 10
        // along x lands in the middle at depth 10. A reversed yaw would put it behind the camera.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        var ahead = cam.WorldToViewportPoint(new Vector3(10, 0, 0));
        Assert.Equal(0.5f, ahead.X, 3);
        Assert.Equal(10f, ahead.Z, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(true, 0.1f, 0f, 0.3f, 1f)]
    public void ScreenToWorldToScreen_AnyPoint_RoundTrips(bool orthographic, float rx, float ry, float rw, float rh)
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(3, 30, -25), new Vector3(55, 20, 0), orthographic);
        cam.Rect = new Rect(rx, ry, rw, rh);
        // Read after Rect is set, because the samples below are fractions of the camera's own
        // viewport and not of the whole screen.
        var pixels = cam.PixelRect;
        // The samples take in the centre, two opposite corners and an uneven point, each at its
        // own depth, so an error that cancels out at the centre or at one depth still shows.
        foreach (var (fx, fy, depth) in new[] { (0.5f, 0.5f, 10f), (0f, 0f, 2f), (1f, 1f, 80f), (0.2f, 0.9f, 33f) })
        {
            var screen = new Vector3(pixels.X + fx * pixels.Width, pixels.Y + fy * pixels.Height, depth);
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(depth, back.Z, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LensShift_Set_SlidesEveryPointByThatShare_AndRaysAndConversionsFollow(bool orthographic)
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(0, 40, -30), Vector3.Zero, orthographic);
        cam.Transform.LookAt(Vector3.Zero);
        var points = new[] { Vector3.Zero, new Vector3(12, 0, 5), new Vector3(-7, 3, -9) };
        // ToArray is needed: left lazy, the query would run after LensShift is set, and the shift
        // would then be compared with itself.
        var before = points.Select(p => cam.WorldToViewportPoint(p)).ToArray();

        cam.LensShift = new Vector2(0.3f, -0.15f);
        var ground = Plane.Through(Vector3.UnitY, Vector3.Zero);
        for (int i = 0; i < points.Length; i++)
        {
            var after = cam.WorldToViewportPoint(points[i]);
            // The shift is a share of the viewport and does not depend on depth. The origin, which
            // LookAt put at (0.5, 0.5), moves to (0.8, 0.35), and the other two points move by the
            // same amount.
            Assert.Equal(before[i].X + 0.3f, after.X, 4);
            Assert.Equal(before[i].Y - 0.15f, after.Y, 4);
            Assert.Equal(before[i].Z, after.Z, 3);
            // Converting back has to undo the shift as well, or the point would return displaced
            // sideways.
            Assert.True(Vector3.Distance(points[i], cam.ViewportToWorldPoint(after)) < 1e-3f, $"{points[i]} came back elsewhere");
        }
        // The ray through where the origin is now drawn still meets the ground at the origin.
        var ray = cam.ViewportPointToRay(cam.WorldToViewportPoint(Vector3.Zero));
        Assert.True(ground.Raycast(ray, out float enter));
        Assert.True(ray.GetPoint(enter).Length() < 1e-3f, $"the ray met the ground at {ray.GetPoint(enter)}");
    }

    [Fact]
    public void ViewportCornerRays_CastOntoTheGround_MeetItAtTheEdgesOfTheView()
    {
        using var host = new TestHost();
        // Looking straight down from 10 up: the half-height at the ground is the orthographic size.
        var cam = MakeCamera(new Vector3(2, 10, 3), new Vector3(90, 0, 0));
        cam.OrthographicSize = 5f;
        // The camera is a perspective one, so its size holds only at the focus distance; setting
        // that to the camera's height makes the half-height on the ground exactly 5.
        cam.FocusDistance = 10f;
        // The leading 5f keeps the whole expression in floats, so the aspect ratio is not cut down
        // by integer division.
        float halfWidth = 5f * Screen.Width / Screen.Height;
        var ground = Plane.Through(Vector3.UnitY, Vector3.Zero);

        // Pitched 90° down, the camera has +z at the top of its view. From z = 3 the top edge
        // meets the ground at 3 + 5 = 8 and the bottom edge at 3 - 5 = -2, while x runs half a
        // width to each side of 2.
        var cases = new[]
        {
            (new Vector3(0, 1, 0), new Vector3(2 - halfWidth, 0, 8)),
            (new Vector3(1, 1, 0), new Vector3(2 + halfWidth, 0, 8)),
            (new Vector3(0, 0, 0), new Vector3(2 - halfWidth, 0, -2)),
            (new Vector3(1, 0, 0), new Vector3(2 + halfWidth, 0, -2)),
        };
        foreach (var (viewport, expected) in cases)
        {
            var ray = cam.ViewportPointToRay(viewport);
            Assert.True(ground.Raycast(ray, out float enter));
            var hit = ray.GetPoint(enter);
            Assert.True(Vector3.Distance(expected, hit) < 1e-3f, $"corner {viewport} hit {hit}, expected {expected}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OrthographicSize_Doubled_DoublesTheVisibleHalfHeightAtTheFocusDistance(bool orthographic)
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, orthographic);
        cam.OrthographicSize = 60f;
        cam.FocusDistance = 100f;
        // Lies 60 up at the focus distance of 100, so with a size of 60 it sits exactly on the top
        // edge, at viewport y = 1.
        var topEdge = new Vector3(0, 60, 100);
        Assert.Equal(1f, cam.WorldToViewportPoint(topEdge).Y, 4);
        Assert.Equal(60f, cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 100f)).Y, 3);

        cam.OrthographicSize = 120f;
        // Twice the size halves the point's distance from the middle: 0.5 + 0.5 × 60 / 120 = 0.75.
        Assert.Equal(0.75f, cam.WorldToViewportPoint(topEdge).Y, 4);
        Assert.Equal(120f, cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 100f)).Y, 3);
        // The field of view follows from size and focus distance as 2 × atan(120 / 100), about
        // 100.4°. It is checked in perspective only.
        if (!orthographic) Assert.Equal(2f * MathF.Atan(1.2f) * 180f / MathF.PI, cam.FieldOfView, 3);
    }

    [Fact]
    public void FieldOfView_Set_KeepsTheFocusDistanceAndSetsTheSize()
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FocusDistance = 10f;
        cam.FieldOfView = 90f;
        // The size is the focus distance times the tangent of half the angle: 10 × tan 45° = 10.
        // Had the setter moved the focus distance instead, the size would not come out so.
        Assert.Equal(10f, cam.OrthographicSize, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_NearAndFarPlanes_LandAtMinusOneAndPlusOne(bool orthographic)
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(30, 40, 0), orthographic);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 200f;
        // The camera is moved and turned, so distances have to be taken along its own forward
        // axis; measuring along world z would miss the clip planes.
        var forward = cam.Transform.Forward;
        // Gives the depth after the perspective divide for a point d ahead of the camera.
        // Vector4.Transform multiplies a row vector by the matrix, so ViewProjection has to apply
        // the view first and the projection second.
        float NdcZ(float d)
        {
            var clip = Vector4.Transform(new Vector4(cam.Transform.Position + forward * d, 1f), cam.ViewProjection);
            Assert.True(clip.W > 0, "points in front of the camera have a positive w");
            return clip.Z / clip.W;
        }
        // Depth runs from -1 at the near plane to +1 at the far plane; a projection with a 0 to 1
        // range would fail on the first of these.
        Assert.Equal(-1f, NdcZ(0.5f), 3);
        Assert.Equal(1f, NdcZ(200f), 3);
    }

    [Fact]
    public void MainCamera_SeveralTagged_IsTheFirstVisibleOne()
    {
        using var host = new TestHost();
        // Created before the tagged ones, so it would be picked if the tag were ignored.
        new GameObject("Untagged camera").AddComponent<Camera>();
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        // The two cameras are hidden in different ways, one by deactivating its object and the
        // other by disabling the component; both must take a camera out of the choice, and with
        // none left the result is null.
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        second.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_SeveralAtOnce_DrawInDepthOrderAndHiddenOnesAreLeftOut()
    {
        using var host = new TestHost();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(Vector3.Zero, Vector3.Zero);
        // a and c share a depth, so the expected order b, a, c also pins the tie: equal depths
        // keep the order in which the cameras were created.
        a.Depth = 5;
        b.Depth = -1;
        c.Depth = 5;
        var hidden = MakeCamera(Vector3.Zero, Vector3.Zero);
        hidden.Enabled = false;
        Assert.Equal(new[] { b, a, c }, RenderScene.Current.CamerasByDepth().ToArray());
    }

    [Fact]
    public void Camera_WithATargetTexture_MeasuresItsViewportInTheTexture()
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.TargetTexture = new RenderTexture(256, 128);
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half of a 256 × 128 texture starts at x = 128 and is 128 × 128, hence an
        // aspect of 1. Measuring against the screen would give other numbers.
        Assert.Equal(new Rect(128, 0, 128, 128), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
    }
}
