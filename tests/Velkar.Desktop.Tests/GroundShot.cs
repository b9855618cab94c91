using System.Numerics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>The game's view of a stretch of level ground, drawn by the real renderer into a small picture and read back.</summary>
internal static class GroundShot
{
    /// <summary>The main camera, above and behind the origin and looking at it, as the game's looks down on the car.</summary>
    public static Camera Camera(int width, int height)
    {
        var rig = new GameObject("cam") { Tag = Tags.MainCamera };
        rig.Transform.Position = new Vector3(0, 60, -38);
        rig.Transform.LookAt(Vector3.Zero);
        return rig.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FocusDistance = 71f;
            c.OrthographicSize = 30f;
            c.TargetTexture = new RenderTexture(width, height);
        });
    }

    /// <summary>A level square of lit ground of one colour around the origin.</summary>
    public static GameObject Ground(float size, Color color)
    {
        var ground = new GameObject("ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(size, size, Color.White);
            r.SharedMaterial = new Material(ShaderKind.Lit, color, "asphalt");
        });
        return ground;
    }

    /// <summary>The picture of the frame the main camera drew last.</summary>
    public static Texture2D Read()
    {
        var target = Velkar.Engine.Camera.Main!.TargetTexture!;
        var picture = new Texture2D(target.Width, target.Height);
        Assert.True(picture.ReadPixels(target, new Rect(0, 0, target.Width, target.Height), 0, 0), "nothing could be read back");
        return picture;
    }

    /// <summary>Draws one frame and reads it.</summary>
    public static Texture2D Frame(DesktopRenderer renderer, TestHost host)
    {
        host.Step();
        renderer.EndFrame();
        return Read();
    }
}
