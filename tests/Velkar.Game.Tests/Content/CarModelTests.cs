/*
 * Checks the roster and police car models for node layout, wheel axles, proportions, lamps and
 * sound meshes. The roster models are built once into a static array that the tests only read, in
 * the order of the game's car list, so one index serves both. Tests of roster rules use that array
 * directly; the wheel, proportion and mesh tests go through AllCarModels, which adds a model for
 * each police look. In both kinds the root's first child is the holder, and the wheels, body and
 * lamps are looked up among its children.
 */
using System.Numerics;
using Velkar.Engine;
using static Velkar.Game.Tests.Content.ModelChecks;

namespace Velkar.Game.Tests.Content;

public class CarModelTests
{
    /// <summary>
    /// Select keeps the order of the car list, so Roster[i] is built from Cars[i]. Inside this
    /// class the plain name Roster means this field, which is why the game's type is written with
    /// its full namespace.
    /// </summary>
    private static readonly GameObject[] Roster = Velkar.Game.Roster.Cars.Select(CarModels.BuildCharacterTemplate).ToArray();

    public static TheoryData<int> RosterIndices => new(Enumerable.Range(0, Velkar.Game.Roster.Cars.Count));

    /// <summary>Car models of the roster and of the police, each with the name of its look.</summary>
    internal static IEnumerable<(string look, GameObject model)> AllCarModels() =>
        Roster.Select(r => (r.Name, r))
            .Concat(Enum.GetValues<PoliceLook>().Select(look => (look.ToString(), PoliceModels.BuildModelTemplate(look))));

    [Theory]
    [MemberData(nameof(RosterIndices))]
    public void RosterCar_AsBuilt_HasTheLayoutTheVehicleCodeReads(int index)
    {
        var root = Roster[index];
        var character = root.GetComponent<Character>();
        Assert.NotNull(character);
        // The sequence number must equal the car's place in the list; reordering the list without
        // renumbering the built characters fails here.
        Assert.Equal(index, character!.characterSequenceNumber);
        Assert.Equal(Velkar.Game.Roster.Cars[index].Name, character.characterName);

        var holder = root.Transform.GetChild(0).GameObject;
        var children = Children(holder).ToList();
        // The match is case-sensitive: a child counts as a wheel only with a lower-case "wheel" in
        // its name, and the next check rejects "Wheel", which such a search would miss.
        Assert.Equal(4, children.Count(c => c.Name.Contains("wheel", StringComparison.Ordinal)));
        Assert.DoesNotContain(children, c => c.Name.Contains("Wheel", StringComparison.Ordinal));
        var body = Assert.Single(children, c => c.Name == "body");
        var renderer = body.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer?.Mesh);
        Assert.NotNull(renderer!.SharedMaterial);
        Assert.Equal(ShaderKind.Lit, renderer.SharedMaterial!.Shader);
    }

    [Fact]
    public void RosterCars_AlternativeAxis_UsedByExactlyOne()
    {
        var alternative = Roster.Where(r => r.Transform.GetChild(0).GameObject.Name.Contains("alternativeWheelAxis")).ToList();
        Assert.Single(alternative);
    }

    [Fact]
    public void RosterCars_AsBuilt_LookDifferentWithTheirOwnBodyMaterials()
    {
        var bodies = Roster.Select(r => r.Transform.GetChild(0).Find("body")!.GameObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(bodies.Count, bodies.Select(b => b.SharedMaterial).Distinct().Count());
        // Silhouettes differ: no two bodies share both their vertex count and their bounding box.
        var signatures = bodies.Select(b => (b.Mesh!.VertexCount, Round(b.Mesh.Bounds.Size))).ToList();
        // The pair is compared as a whole, so two bodies may share a vertex count or a size but
        // not both.
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
    }

    /// <summary>
    /// Rounds to two decimals so that tiny differences don't count as another silhouette: widths of
    /// 1.231 and 1.234 both become 1.23.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>
    /// Player wheels turn about local z, chaser wheels and the alternative-axis model's wheels about local x. Whichever
    /// axis a wheel turns about must be its axle, lie along the car's x, and a positive turn must roll the tyre's top forward.
    /// </summary>
    [Fact]
    public void Wheel_OfEveryCar_RollsForwardAboutTheAxisItIsTurnedAbout()
    {
        foreach (var (look, model) in AllCarModels())
        {
            var holder = model.Transform.GetChild(0).GameObject;
            bool isPolice = model.Name.StartsWith("Police", StringComparison.Ordinal);
            var spin = holder.Name.Contains("alternativeWheelAxis") || isPolice ? Vector3.UnitX : Vector3.UnitZ;
            foreach (var wheel in Children(holder).Where(c => c.Name.Contains("wheel")))
            {
                var rest = wheel.Transform.LocalRotation;
                // The rest rotation carries the spin axis from the wheel's space into the
                // holder's. The absolute value is taken because the axle may point to either side,
                // and 0.999 allows a tilt of about 2.6 degrees.
                var axleInCar = Vector3.Transform(spin, rest);
                Assert.True(MathF.Abs(axleInCar.X) > 0.999f, $"{look}/{wheel.Name}: spin axis {axleInCar} is not the axle");

                var size = wheel.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Size;
                float alongSpin = Vector3.Dot(size, spin);
                // One minus the spin axis selects the other two dimensions, so this is their mean,
                // the tyre's diameter. A wheel of size (0.4, 1, 1) spinning about x gives 0.4
                // along and 1 across: it passes the 0.6 limit, and its radius is 0.5.
                float across = Vector3.Dot(size, Vector3.One - spin) / 2;
                Assert.True(alongSpin < across * 0.6f, $"{look}/{wheel.Name}: not thin along its spin axis ({size})");
                Assert.InRange(across / 2, 0.4f, 0.56f);
                Assert.InRange(wheel.Transform.LocalPosition.Y - across / 2, -0.01f, 0.01f); // stands on the ground

                // Finds the direction in the wheel's own space that points up at rest, since the
                // rest rotation may have moved local y elsewhere.
                var topInWheel = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rest));
                // With System.Numerics the right-hand factor acts first, so the wheel turns about
                // its local axis before the rest rotation places it. Swapping the factors would
                // turn it about the holder's axis instead.
                var turned = rest * Euler.ToQuaternion(spin * 20f);
                Assert.True(Vector3.Transform(topInWheel, turned).Z > 0.2f, $"{look}/{wheel.Name} rolls backwards");
            }
        }
    }

    [Fact]
    public void EveryCar_HasCarProportions_AndGlowingLamps()
    {
        foreach (var (look, model) in AllCarModels())
        {
            var holder = model.Transform.GetChild(0).GameObject;
            // Children without a renderer give null, which OfType drops. The boxes are moved to
            // world space first, so that parts with different offsets can be merged into one box.
            var boxes = Children(holder).Select(c => c.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()
                .Select(r => BoundsMath.Transformed(r.Mesh!.Bounds, r.Transform.LocalToWorldMatrix)).ToList();
            var min = boxes.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.Min));
            var max = boxes.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.Max));
            Assert.InRange(max.Z - min.Z, 4f, 5.2f);
            Assert.InRange(max.X - min.X, 2f, 2.5f);
            Assert.InRange(min.Y, -0.01f, 0.01f);
            // The sum of both ends is twice the centre's z, so the centre may lie up to 0.25 from
            // the root.
            Assert.InRange(max.Z + min.Z, -0.5f, 0.5f); // centred on the root, nose toward +z

            var lamps = holder.Transform.Find("lamps")?.GameObject.GetComponent<MeshRenderer>();
            // A missing lamps child, renderer or material makes the left side null, which fails
            // with this message instead of a null reference.
            Assert.True(lamps?.SharedMaterial?.Shader == ShaderKind.Unlit, $"{look} has no glowing lamps");
            Assert.True(lamps!.Mesh!.Bounds.Max.Z > max.Z - 0.4f, $"{look}: headlights are not at the front");
        }
    }

    [Fact]
    public void CarMeshes_OfEveryModel_AreSound()
    {
        foreach (var (_, model) in AllCarModels()) AssertAllMeshesSound(model);
    }
}
