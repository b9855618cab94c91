using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Turns a <see cref="CarShape"/> into objects under a model root, in the layout the vehicle code reads:
/// the root's first child (the wheel holder) holds the merged "body", four wheels named with "wheel" and the lamps.
/// The model stands on its wheels with the ground at its local y = 0 and drives along +z.
/// </summary>
internal static class CarAssembly
{
    public const string BodyName = "body";
    public const string WheelHolderName = "chassis";
    public const string AlternativeWheelHolderName = "alternativeWheelAxis";
    public const string LampsName = "lamps";

    private static readonly string[] WheelNames = ["wheel_front_left", "wheel_front_right", "wheel_rear_left", "wheel_rear_right"];

    /// <summary>
    /// Builds the model under <paramref name="root"/> and returns the wheel holder (for extra parts such as a light bar).
    /// A player's wheels turn about their local z, a chaser's (and the alternative-axis model's) about their local x.
    /// </summary>
    public static GameObject Build(GameObject root, CarShape shape, bool chaser = false)
    {
        bool turnAboutX = chaser || shape.AlternativeWheelAxis;
        var holder = root.CreateChild(shape.AlternativeWheelAxis ? AlternativeWheelHolderName : WheelHolderName);

        var body = new MeshBuilder();
        var lamps = new MeshBuilder();
        shape.Shape(shape.Palette, body, lamps);
        holder.AddMeshChild(BodyName, body.ToMesh(shape.Look + " body"), ModelParts.Painted(shape.Look + " paint"));

        var wheelMesh = WheelMesh(shape, turnAboutX);
        var wheelMaterial = ModelParts.Painted(shape.Look + " wheels");
        float halfTrack = shape.Track * 0.5f;
        for (int i = 0; i < WheelNames.Length; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            var wheel = holder.AddMeshChild(WheelNames[i], wheelMesh, wheelMaterial);
            wheel.Transform.LocalPosition = new Vector3(left ? -halfTrack : halfTrack, shape.WheelRadius, front ? shape.FrontAxleZ : shape.RearAxleZ);
            // A wheel spinning about its local z has that axis turned onto the car's x (the axle).
            if (!turnAboutX) wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        }

        if (lamps.VertexCount > 0) holder.AddMeshChild(LampsName, lamps.ToMesh(shape.Look + " lamps"), ModelParts.Glowing(shape.Look + " lamps"));
        root.AddGroundGlow("underglow", shape.Palette.Accent * 0.8f, shape.Track + 1.4f, shape.Length + 1.2f);
        // The pool the headlights throw on the road ahead keeps a car readable from far above.
        var beam = root.AddGroundGlow("headlightBeam", CarPalette.Headlight * 0.45f, shape.Track + 1.2f, 7f, 0.02f);
        beam.Transform.LocalPosition += new Vector3(0, 0, shape.Length * 0.5f + 2.8f);
        return holder;
    }

    /// <summary>
    /// A tyre with a rim and two crossed spokes (so the spin shows), its axle along local z, or along local x
    /// for a model built around the alternative axis.
    /// </summary>
    public static Mesh WheelMesh(CarShape shape, bool axleAlongX)
    {
        float r = shape.WheelRadius, w = shape.WheelWidth;
        var p = shape.Palette;
        var b = new MeshBuilder();
        // Built with the axle along y, then laid down.
        b.AddCylinder(r, w, 12, CarPalette.Tyre);
        b.AddCylinder(r * 0.62f, w + 0.04f, 10, p.Rim);
        b.AddBox(new Vector3(r * 1.1f, w + 0.08f, r * 0.22f), p.Accent);
        b.AddBox(new Vector3(r * 0.22f, w + 0.08f, r * 1.1f), p.Accent);
        var layDown = axleAlongX ? Matrix4x4.CreateRotationZ(MathF.PI / 2) : Matrix4x4.CreateRotationX(MathF.PI / 2);
        return new MeshBuilder().AddMesh(b.ToMesh(), layDown).ToMesh(shape.Look + " wheel");
    }
}
