using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The start screen's decorations in the street: a ring of light laid round the waiting car and two coloured
/// lamps on it, like a car on show. They keep their place to the camera, which frames them in the start screen's
/// room for them, and are gone once the first run starts.
/// </summary>
public static class TitleDecorations
{
    /// <summary>The side of the ring's square on the street, in world units; the car waits inside it.</summary>
    public const float RingSize = 34f;

    public static GameObject Build(Vector3 carStart)
    {
        var root = new GameObject("Title");
        root.Transform.Position = carStart;
        // Created after the camera, which the mover looks for by its tag.
        root.AddComponent<TitleCameraMover>();
        root.AddComponent<TitleChildrenDestroyer>();
        root.AddComponent<StartScreenFraming>();

        var ring = root.CreateChild("StartRing");
        ring.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(RingSize, RingSize, Color.White);
            r.SharedMaterial = new Material(ShaderKind.Additive, Color.White with { A = 0.85f }, "StartRing") { MainTexture = TitleArt.StartRing };
            r.CastShadows = false;
        });
        Lamp(root, "MagentaLamp", new Vector3(-14f, 9f, 6f), UiTheme.Magenta);
        Lamp(root, "CyanLamp", new Vector3(14f, 9f, -6f), UiTheme.Cyan);
        return root;
    }

    private static void Lamp(GameObject root, string name, Vector3 at, Color color)
    {
        var lamp = root.CreateChild(name);
        lamp.Transform.LocalPosition = at;
        lamp.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = 2.2f;
            l.Range = 30f;
        });
    }
}
