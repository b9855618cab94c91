/*
 * Checks the rules by which materials count as transparent, how their properties are read and
 * written by name, and when renderers share a material or get their own. It also covers which
 * components the render scene lists, how world bounds follow a transform, and how hex colours
 * parse. Tests that create game objects open a TestHost first; those that only touch materials or
 * colours need none.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class MaterialAndRendererTests
{
    /// <summary>
    /// The kind alone sets the blend factors, queue and depth writing of a new material; nothing
    /// else is set here.
    /// </summary>
    [Fact]
    public void DefaultMaterial_OfEachKind_IsOpaqueOrTransparentAsItBlends()
    {
        Assert.False(new Material(ShaderKind.Lit).IsTransparent);
        Assert.False(new Material(ShaderKind.Unlit).IsTransparent);
        Assert.True(new Material(ShaderKind.Particles).IsTransparent);
        Assert.True(new Material(ShaderKind.Additive).IsTransparent);
        Assert.True(new Material(ShaderKind.Lit).ZWrite);
        Assert.False(new Material(ShaderKind.Additive).ZWrite);
    }

    [Fact]
    public void LitMaterial_FadeSettingsWrittenByName_DrawsAlphaBlended()
    {
        var m = new Material(ShaderKind.Lit, Color.Red);
        // Writes by name and the typed properties share one state: the numbers 5 and 10 read back
        // below as SrcAlpha and OneMinusSrcAlpha, and 0 as ZWrite off.
        m.SetFloat("_Mode", 2);
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.DisableKeyword("_ALPHATEST_ON");
        m.EnableKeyword("_ALPHABLEND_ON");
        m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        m.RenderQueue = 3000;

        Assert.True(m.IsTransparent);
        Assert.Equal(BlendFactor.SrcAlpha, m.SrcBlend);
        Assert.Equal(BlendFactor.OneMinusSrcAlpha, m.DstBlend);
        Assert.False(m.ZWrite);
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHATEST_ON"));

        var helper = new Material(ShaderKind.Lit);
        helper.SetAlphaBlended();
        // SetAlphaBlended has to leave the same state as the settings written one by one above, so
        // a change to either path must keep the two in step.
        Assert.Equal((m.SrcBlend, m.DstBlend, m.ZWrite, m.RenderQueue, m.GetFloat("_Mode")),
            (helper.SrcBlend, helper.DstBlend, helper.ZWrite, helper.RenderQueue, helper.GetFloat("_Mode")));
    }

    /// <summary>
    /// A material is opaque only with factors 1 and 0 and a queue of at most 2500. The rows at 2500
    /// and 2501 pin that limit, and the last two show that blending alone makes it transparent even
    /// at queue 2000.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2000, false)]
    [InlineData(1, 0, 2500, false)]
    [InlineData(1, 0, 2501, true)]
    [InlineData(5, 10, 2000, true)]
    [InlineData(1, 1, 2000, true)]
    public void Transparency_OfBlendFactorsAndQueue_FollowsThem(int src, int dst, int queue, bool transparent)
    {
        var m = new Material();
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.RenderQueue = queue;
        Assert.Equal(transparent, m.IsTransparent);
    }

    [Fact]
    public void PropertiesByName_FloatAndInt_ShareNumbersAndReportPresence()
    {
        var ramp = Texture2D.Solid(4, 1, Color.Blue);
        var m = new Material(ShaderKind.Particles, Color.Green);
        m.SetFloat("_Glow", 2.6f);
        m.SetTexture("_Ramp", ramp);
        // Reading a float as an int rounds, so 2.6 gives 3 where a plain cast would give 2. The
        // stored value itself stays 2.6.
        Assert.Equal(3, m.GetInt("_Glow"));
        Assert.Equal(2.6f, m.GetFloat("_Glow"));
        Assert.Same(ramp, m.GetTexture("_Ramp"));
        Assert.Equal(Color.Green, m.GetColor("_Color"));
        Assert.True(m.HasProperty("_Ramp") && m.HasProperty("_Glow") && m.HasProperty("_Color"));
        Assert.False(m.HasProperty("_Missing"));
        // A name that was never set reads as 0 and does not throw, so HasProperty is the way to
        // tell it from a stored 0.
        Assert.Equal(0f, m.GetFloat("_Missing"));

        // Setting null clears the texture but keeps the name, so presence and value have to be
        // checked separately.
        m.SetTexture("_Ramp", null);
        Assert.True(m.HasProperty("_Ramp"));
        Assert.Null(m.GetTexture("_Ramp"));
    }

    [Fact]
    public void MaterialCopy_Changed_LeavesItsSourceAlone()
    {
        var m = new Material(ShaderKind.Lit, Color.White);
        m.EnableKeyword("A");
        var copy = m.Copy();
        // Changes colour, blending and keywords on the copy; the keyword check below would fail if
        // both materials held the same keyword set.
        copy.Color = Color.Red.WithAlpha(0.2f);
        copy.SetAlphaBlended();
        copy.DisableKeyword("A");
        Assert.Equal(Color.White, m.Color);
        Assert.False(m.IsTransparent);
        Assert.True(m.IsKeywordEnabled("A"));
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
    }

    [Fact]
    public void Material_ReadOnATemplateCopy_GivesItsOwnMaterialOnce()
    {
        using var host = new TestHost();
        var shared = new Material(ShaderKind.Lit, Color.White, "Body");
        var template = GameObject.CreateTemplate("Car");
        var templateRenderer = template.CreateChild("body").AddComponent<MeshRenderer>();
        templateRenderer.SharedMaterial = shared;
        templateRenderer.Mesh = MeshBuilder.Box(Vector3.One, Color.White);

        var first = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;
        var second = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;
        // These checks must come before Material is read, since that read is what gives the
        // renderer a material of its own.
        Assert.Same(shared, first.SharedMaterial);
        Assert.Same(templateRenderer.Mesh, first.Mesh);

        // The first read makes a copy and puts it in place of the shared material. Later reads
        // return that same copy, and SharedMaterial now gives it too, while the template's
        // material keeps its alpha of 1 and the second renderer still uses it.
        var own = first.Material!;
        own.Color = Color.White.WithAlpha(0.25f);
        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.Equal(1f, shared.Color.A);
        Assert.Same(shared, second.SharedMaterial);

        // A copy of a renderer that already has its own material still makes a fresh one when asked.
        var third = EngineObject.Instantiate(first.GameObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, third.Material);
    }

    [Fact]
    public void Material_Assigned_IsUsedAsGivenSoRenderersCanShareIt()
    {
        using var host = new TestHost();
        var ground = new Material(ShaderKind.Lit, Color.Gray, "Ground");
        var a = new GameObject("Tile A").AddComponent<MeshRenderer>();
        var b = new GameObject("Tile B").AddComponent<MeshRenderer>();
        // Assigning stores the given instance and, unlike reading a shared material, makes no
        // copy; the reads below therefore return ground itself for both tiles.
        a.Material = ground;
        b.Material = ground;
        Assert.Same(ground, a.Material);
        Assert.Same(ground, b.Material);
    }

    [Fact]
    public void RenderScene_ComponentsOfSceneAndTemplates_ListsOnlyTheSceneOnesAndDropsDestroyedOnes()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("Lamp");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Light>();
        template.AddComponent<SpriteRenderer>();
        var scene = RenderScene.Current;
        // A template's components must stay out of the scene's lists, or the renderer would draw
        // objects that were never placed. The three lengths are added so that one check covers
        // them all.
        Assert.Equal(0, scene.MeshRenderers.Length + scene.Lights.Length + scene.SpriteRenderers.Length);

        // ToArray creates the three copies here and once; a lazy query would create new ones each
        // time it was walked.
        var copies = Enumerable.Range(0, 3).Select(_ => EngineObject.Instantiate(template)).ToArray();
        var added = new GameObject("Added");
        var addedLight = added.AddComponent<Light>();
        Assert.Equal(3, scene.MeshRenderers.Length);
        // Three lights come from the copies and one from the added object.
        Assert.Equal(4, scene.Lights.Length);

        EngineObject.DestroyImmediate(copies[0]);
        EngineObject.Destroy(addedLight);
        // The lists are read only after a step, so Destroy need not take effect at once. Removing
        // the first copy and the added light leaves 4 - 2 = 2 lights and 3 - 1 = 2 mesh renderers.
        host.Step();
        Assert.Equal(2, scene.MeshRenderers.Length);
        Assert.Equal(2, scene.Lights.Length);
        Assert.DoesNotContain(addedLight, scene.Lights.ToArray());
        Assert.All(scene.MeshRenderers.ToArray(), r => Assert.False(r.IsDestroyed));

        copies[1].SetActive(false);
        // Counts by IsVisible and not by the length of the list, so the test does not settle
        // whether an inactive renderer stays listed.
        Assert.Equal(1, scene.MeshRenderers.ToArray().Count(r => r.IsVisible));
    }

    [Fact]
    public void WorldBounds_TransformMoved_FollowIt()
    {
        using var host = new TestHost();
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(1, 2, 3), Color.White);
        var b = r.WorldBounds;
        Assert.Equal(new Vector3(10, 0, 0), b.Center);
        // The mesh size (1, 2, 3) times the scale of 2 gives (2, 4, 6), and the centre is the
        // object's position because the box is built around its own origin.
        Assert.Equal(new Vector3(2, 4, 6), b.Size);
    }

    /// <summary>
    /// The leading # is optional, and letters may be in either case. Six digits give an alpha of 1,
    /// while eight carry it in the last pair: 80 is 128, so 128 / 255. Any form takes whole pairs,
    /// and five digits throw.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128f / 255f)]
    public void Color_FromHex_ParsesEveryForm(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), c);
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
    }
}
