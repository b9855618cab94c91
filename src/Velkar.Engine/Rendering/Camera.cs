using System.Numerics;

namespace Velkar.Engine;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the world, drawn by the backend in <see cref="Depth"/> order into <see cref="TargetTexture"/> (or the screen),
/// over its viewport <see cref="Rect"/>, showing the layers in <see cref="CullingMask"/>.
/// <para><b>Zoom.</b> <see cref="OrthographicSize"/> is the half-height of the view in world units. An orthographic camera
/// sees exactly that; a perspective camera sees that half-height at <see cref="FocusDistance"/> in front of it, so its
/// vertical field of view is 2·atan(orthographicSize / focusDistance) (<see cref="FieldOfView"/>), and changing
/// orthographicSize zooms it.</para>
/// <para><b>Axes.</b> The world is x right, y up, z forward (left-handed). The camera looks along its forward axis with its
/// right axis to the right of the screen and its up axis toward the top.</para>
/// <para><b>Matrices for the backend.</b> System.Numerics row vectors: <c>clip = new Vector4(world, 1) * ViewProjection</c>.
/// <see cref="ViewMatrix"/> maps the world into OpenGL eye space (x right, y up, looking down −z); <see cref="ProjectionMatrix"/>
/// gives OpenGL clip space (NDC x right, y up, z −1 at the near plane to +1 at the far one). Uploading the matrix's
/// memory as a column-major GLSL mat4 (no transpose) gives the matrix for <c>gl_Position = M * vec4(p, 1)</c>.</para>
/// <para><b>Coordinates.</b> Screen points are pixels of the target (screen or texture) with the origin at the bottom-left,
/// y up; viewport points are 0–1 over the camera's rect, (0, 0) bottom-left. The z of a screen or viewport point is the
/// distance in front of the camera along its forward axis.</para>
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic;
    public float OrthographicSize = 5f;
    /// <summary>Distance in front of a perspective camera at which <see cref="OrthographicSize"/> is the half-height of the view.</summary>
    public float FocusDistance = 5f * MathF.Sqrt(3f);
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>The part of the target drawn into, 0–1, origin bottom-left.</summary>
    public Rect Rect = Rect.Unit;
    public float Depth;
    public int CullingMask = Layers.Everything;
    public RenderTexture? TargetTexture;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color ClearColor = new(0.05f, 0.06f, 0.1f);
    /// <summary>
    /// Slides the picture across the viewport without moving the camera, in shares of the viewport: (0.25, 0)
    /// shows what was in the middle a quarter of the width to the right. Every conversion and ray follows it.
    /// </summary>
    public Vector2 LensShift;
    /// <summary>A look of the camera's own (a showroom lit unlike the street it stands under); null for the scene's.</summary>
    public SceneLook? Look;
    public bool Enabled = true;

    /// <summary>The first visible camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderScene.Current.MainCamera;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Vertical field of view in degrees of a perspective camera; setting it changes <see cref="OrthographicSize"/> at the same focus distance.</summary>
    public float FieldOfView
    {
        get => 2f * MathF.Atan(OrthographicSize / FocusDistance) * (180f / MathF.PI);
        set => OrthographicSize = FocusDistance * MathF.Tan(value * 0.5f * (MathF.PI / 180f));
    }

    /// <summary>True when the layer is drawn by this camera.</summary>
    public bool Sees(int layer) => Layers.InMask(layer, CullingMask);

    /// <summary>Pixel size of what the camera draws into: its texture, or the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport rect in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(Rect.X * s.X, Rect.Y * s.Y, Rect.Width * s.X, Rect.Height * s.Y);
        }
    }

    /// <summary>Width over height of the viewport in pixels (1 for an empty viewport).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Asks the backend to draw this camera into its target once, outside the usual order (e.g. into a capture texture).</summary>
    public void Render() => RenderScene.Current.Backend?.RenderCamera(this);

    // ---------------------------------------------------------------- matrices

    /// <summary>World → OpenGL eye space (position and rotation of the transform; its scale is ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Eye space → OpenGL clip space for a viewport of this aspect.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        Matrix4x4 centred;
        if (Orthographic)
        {
            float h = OrthographicSize;
            centred = new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float t = OrthographicSize / FocusDistance;
            centred = new Matrix4x4(
                1f / (t * aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, -(f + n) / (f - n), -1,
                0, 0, -2f * f * n / (f - n), 0);
        }
        if (LensShift == Vector2.Zero) return centred;
        // The shift moves clip x and y by a share of w, so the whole picture slides by 2 × shift in NDC.
        var shift = Matrix4x4.Identity;
        shift.M41 = 2f * LensShift.X;
        shift.M42 = 2f * LensShift.Y;
        return centred * shift;
    }

    public Matrix4x4 ProjectionMatrix() => ProjectionMatrix(Aspect);

    /// <summary>World → clip space for the camera's own viewport.</summary>
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix(Aspect);

    // ---------------------------------------------------------------- conversions

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, DepthOf(world));
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point seen at the viewport point, <paramref name="viewport"/>.Z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = LocalOffset(viewport.X, viewport.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through the viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(LocalOffset(viewport.X, viewport.Y, NearClipPlane), rotation);
            return new Ray(origin, Transform.Forward);
        }
        var direction = Vector3.Transform(LocalOffset(viewport.X, viewport.Y, 1f), rotation);
        // The offset at depth 1 reaches the near plane when scaled by the near distance.
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Distance of a world point in front of the camera, along its forward axis.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Transform.Position, Transform.Forward);

    /// <summary>The camera-space point (x right, y up, z forward) seen at a viewport point at this depth.</summary>
    private Vector3 LocalOffset(float vx, float vy, float depthAhead)
    {
        float nx = (vx - LensShift.X) * 2f - 1f, ny = (vy - LensShift.Y) * 2f - 1f;
        float halfHeight = Orthographic ? OrthographicSize : OrthographicSize / FocusDistance * depthAhead;
        return new Vector3(nx * halfHeight * Aspect, ny * halfHeight, depthAhead);
    }

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
