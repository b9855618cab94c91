using System.Numerics;
using Velkar.Engine;
using static Velkar.Game.Tests.Content.ModelChecks;

namespace Velkar.Game.Tests.Content;

public class ArenaModelTests
{
    [Fact]
    public void GroundTile_LiesFaceUp_AfterTheScenesQuarterTurnAboutX()
    {
        var tile = ArenaModels.GroundTileTemplate();
        var mesh = tile.GetComponent<MeshRenderer>()!.Mesh!;
        AssertSound(mesh);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Size);

        var turn = Euler.ToQuaternion(90f, 0f, 0f);
        foreach (var n in mesh.Normals) Assert.True(Vector3.Transform(n, turn).Y > 0.999f, $"normal {n} does not turn upward");
        // Scaled to a 150-unit tile, the picture repeats every 75 units.
        Assert.Equal(150f / AsphaltTextures.UnitsPerRepeat, mesh.Uvs.Max(uv => uv.X) - mesh.Uvs.Min(uv => uv.X), 4);
    }

    [Fact]
    public void GroundLooks_AreDarkDistinctPictures_ThatRepeatWithoutSeams()
    {
        var materials = ArenaModels.GroundMaterials();
        Assert.True(materials.Length >= 2);
        var pictures = materials.Select(m => Assert.IsType<Texture2D>(m.MainTexture)).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.Same(pictures[0], ArenaModels.PlayAreaMaterial().MainTexture);

        foreach (var t in pictures)
        {
            Assert.Equal(WrapMode.Repeat, t.WrapMode);
            Assert.InRange(t.Pixels.Average(p => (p.R + p.G + p.B) / (3 * 255.0)), 0.05, 0.3);
            // Across the wrap (last column to first, last row to first) the picture changes no more than between neighbours inside it.
            int n = t.Width;
            double seamX = ColumnStep(t, n - 1, 0), insideX = Enumerable.Range(1, n - 2).Average(x => ColumnStep(t, x - 1, x));
            double seamY = RowStep(t, n - 1, 0), insideY = Enumerable.Range(1, n - 2).Average(y => RowStep(t, y - 1, y));
            Assert.True(seamX < insideX * 1.6 + 1, $"{t.Name}: seam across x {seamX:F1} vs {insideX:F1} inside");
            Assert.True(seamY < insideY * 1.6 + 1, $"{t.Name}: seam across y {seamY:F1} vs {insideY:F1} inside");
        }
    }

    private static double ColumnStep(Texture2D t, int a, int b) => Enumerable.Range(0, t.Height).Average(y => Diff(t.GetPixel(a, y), t.GetPixel(b, y)));
    private static double RowStep(Texture2D t, int a, int b) => Enumerable.Range(0, t.Width).Average(x => Diff(t.GetPixel(x, a), t.GetPixel(x, b)));
    private static int Diff(Color32 p, Color32 q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);

    public static TheoryData<string, string> Pickups => new()
    {
        { nameof(ArenaModels.Coin), "Gold" },
        { nameof(ArenaModels.Health), "Health" },
        { nameof(ArenaModels.InvulnerabilityPowerup), "InvulnerabilityPowerup" },
        { nameof(ArenaModels.SpeedPowerup), "SpeedPowerup" },
        { nameof(ArenaModels.ExtraScorePowerup), "ExtraScorePowerup" },
        { nameof(ArenaModels.DestroyEnemiesPowerup), "DestroyEnemiesPowerup" },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Pickup_AsBuilt_CarriesItsTagATriggerAroundTheModelAndAGlow(string factory, string tag)
    {
        var pickup = (GameObject)typeof(ArenaModels).GetMethod(factory)!.Invoke(null, null)!;
        Assert.Equal(tag, pickup.Tag);
        var trigger = pickup.GetComponent<SphereCollider>();
        Assert.True(trigger is { IsTrigger: true });
        var model = pickup.Transform.Find("model")!;
        Assert.Equal(model.LocalPosition, trigger!.Center);
        Assert.Contains(SelfAndDescendants(pickup), o => o.GetComponent<MeshRenderer>()?.SharedMaterial?.Shader == ShaderKind.Unlit);
        AssertAllMeshesSound(pickup);
    }

    [Fact]
    public void ObstaclesAndGrenade_AsBuilt_StandOnTheGroundInsideAFittedTrigger()
    {
        foreach (var o in ArenaModels.ObstacleTemplates().Append(ArenaModels.Grenade()))
        {
            var box = o.GetComponent<BoxCollider>();
            Assert.True(box is { IsTrigger: true }, $"{o.Name} has no trigger box");
            var body = o.Transform.Find("model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            Assert.Equal(body.Center, box!.Center);
            Assert.Equal(body.Size, box.Size);
            Assert.InRange(body.Min.Y, -0.01f, 0.01f);
            Assert.InRange(body.Size.Y, 0.5f, 2.5f);
            AssertAllMeshesSound(o);
        }
    }
}
