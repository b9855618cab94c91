using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The chasers' looks.</summary>
public enum PoliceLook { Patrol, Interceptor, HeavyVan }

/// <summary>
/// Builds the chasers' car models: the wheel layout of every car (wheels spinning about their local x, as chaser
/// wheels do) and a roof light bar with a blue and a red lamp, each lit by its own point light, flashed in turn by
/// a <see cref="PoliceLightChanger"/> on the model.
/// </summary>
public static class PoliceModels
{
    public static readonly Color BlueLightColor = Color.FromHex("#2F5BFF");
    public static readonly Color RedLightColor = Color.FromHex("#FF2A3A");
    public const float LightRange = 26f;
    public const float LightIntensity = 4f;

    /// <summary>Adds the model of <paramref name="look"/> to a chaser template as its "Car" child and returns it.</summary>
    public static GameObject AddModel(GameObject chaserRoot, PoliceLook look)
    {
        var model = chaserRoot.CreateChild(CarController.CAR_MODEL_NAME);
        Build(model, look);
        return model;
    }

    /// <summary>The model of <paramref name="look"/> alone, as a template (for previews and tests).</summary>
    public static GameObject BuildModelTemplate(PoliceLook look)
    {
        var model = GameObject.CreateTemplate("Police" + look);
        Build(model, look);
        return model;
    }

    private static void Build(GameObject model, PoliceLook look)
    {
        var (shape, lightBar) = Looks[(int)look];
        var holder = CarAssembly.Build(model, shape, chaser: true);
        var blue = AddLamp(holder, "blueLamp", BlueLightColor, lightBar with { X = -0.32f });
        var red = AddLamp(holder, "redLamp", RedLightColor, lightBar with { X = 0.32f });
        // Ranges are world units: at the cars' scale each light throws a pool of its colour about two car lengths across.
        var blueLight = holder.AddPointLight("blueLight", lightBar + new Vector3(-0.4f, 0.4f, 0), BlueLightColor, 0f, LightRange);
        var redLight = holder.AddPointLight("redLight", lightBar + new Vector3(0.4f, 0.4f, 0), RedLightColor, 0f, LightRange);
        // Both start dark: the changer switches on one at a time.
        blueLight.Enabled = redLight.Enabled = false;
        model.AddComponent<PoliceLightChanger>(c =>
        {
            c.lights = [blueLight, redLight];
            c.lamps = [blue, red];
            c.flashDuration = 0.1f;
            // Bright enough to paint the dark asphalt around the car, not only the car itself.
            c.targetIntensity = LightIntensity;
            c.fullLightDuration = 0.15f;
        });
    }

    /// <summary>A lamp of the light bar: a dark lens that glows in <paramref name="color"/> while its light is on.</summary>
    private static MeshRenderer AddLamp(GameObject holder, string name, Color color, Vector3 position)
    {
        var lens = Color.Lerp(color, Color.Black, 0.6f);
        var mesh = new MeshBuilder().AddBox(new Vector3(0.56f, 0.16f, 0.3f), Color.White).ToMesh(name);
        var material = new Material(ShaderKind.Lit, lens, name);
        material.SetColor(MaterialProperty.EmissionColor, Color.Black);
        var lamp = holder.AddMeshChild(name, mesh, material);
        lamp.Transform.LocalPosition = position;
        return lamp.GetComponent<MeshRenderer>()!;
    }

    private static readonly Color Black = Color.FromHex("#101116"), White = Color.FromHex("#E9EDF2"), Navy = Color.FromHex("#14213D");

    private static readonly (CarShape shape, Vector3 lightBar)[] Looks =
    [
        (new("Patrol", new(Black, Color.FromHex("#22252C"), Color.FromHex("#0C1524"), Color.FromHex("#3D6BFF"), Color.FromHex("#A7AFB9")),
            1.45f, -1.4f, 1.9f, Patrol, Length: 4.6f), new(0, 1.64f, -0.35f)),
        (new("Interceptor", new(Navy, Color.FromHex("#0E0F14"), Color.FromHex("#0A1222"), Color.FromHex("#FF2A3A"), Color.FromHex("#30343C")),
            1.4f, -1.35f, 1.92f, Interceptor, WheelRadius: 0.43f, Length: 4.5f), new(0, 1.3f, -0.5f)),
        (new("HeavyVan", new(Color.FromHex("#2A2F3A"), Color.FromHex("#121419"), Color.FromHex("#0B1422"), Color.FromHex("#3D6BFF"), Color.FromHex("#5B626D")),
            1.6f, -1.5f, 1.96f, HeavyVan, WheelRadius: 0.5f, WheelWidth: 0.42f, Length: 5.0f), new(0, 2.22f, 1.0f)),
    ];

    private static void Patrol(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.62f, 0, 1.96f, 0.5f, 4.5f);
        // White doors between the black hood and trunk.
        b.Box(White, -0.99f, 0.66f, -0.2f, 0.03f, 0.44f, 2.0f);
        b.Box(White, 0.99f, 0.66f, -0.2f, 0.03f, 0.44f, 2.0f);
        b.Taper(p.Glass, White, 0, 0.87f, -0.35f, 1.82f, 2.3f, 1.58f, 1.45f, 0.64f, -0.1f);
        b.Box(p.Trim, 0, 0.55f, 2.3f, 1.5f, 0.36f, 0.12f);
        b.Box(p.Trim, 0, 0.45f, -2.28f, 2.0f, 0.2f, 0.1f);
        b.Box(p.Trim, 0, 1.53f, -0.35f, 1.4f, 0.06f, 0.4f);
        CarModels.LampPair(l, CarPalette.Headlight, 0.65f, 0.76f, 2.25f, 0.4f, 0.14f, 0.06f);
        CarModels.LampPair(l, CarPalette.Taillight, 0.7f, 0.76f, -2.25f, 0.4f, 0.14f, 0.05f);
        CarModels.SideNeon(l, p.Accent, 0.99f, 0.42f, 0, 3.4f);
    }

    private static void Interceptor(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.55f, -0.3f, 1.98f, 0.42f, 3.6f);
        b.NoseRamp(p.Paint, 0, 0.55f, 1.95f, 1.98f, 0.42f, 0.7f);
        b.Taper(p.Glass, p.Paint, 0, 0.76f, -0.5f, 1.78f, 2.1f, 1.36f, 1.1f, 0.46f, -0.15f);
        b.Box(White, 0, 0.762f, 1.0f, 0.3f, 0.012f, 1.9f);
        b.Box(White, 0, 0.762f, -1.75f, 0.3f, 0.012f, 0.6f);
        b.Box(p.Trim, 0, 1.06f, -2.0f, 1.9f, 0.05f, 0.36f);
        b.Box(p.Trim, 0, 1.2f, -0.5f, 1.2f, 0.04f, 0.32f);
        CarModels.LampPair(l, CarPalette.Headlight, 0.6f, 0.47f, 2.1f, 0.5f, 0.07f, 0.26f);
        CarModels.LampPair(l, CarPalette.Taillight, 0.62f, 0.64f, -2.11f, 0.54f, 0.08f, 0.04f);
        CarModels.SideNeon(l, p.Accent, 1.0f, 0.37f, -0.2f, 3.2f);
    }

    private static void HeavyVan(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 1.2f, -0.25f, 2.02f, 1.7f, 4.5f);
        b.Box(p.Paint, 0, 0.72f, 2.25f, 2.0f, 0.7f, 0.5f);
        b.NoseRamp(p.Glass, 0, 1.35f, 2.15f, 1.92f, 0.6f, 0.3f);
        b.Box(p.Glass, -1.02f, 1.55f, 1.35f, 0.02f, 0.45f, 0.9f);
        b.Box(p.Glass, 1.02f, 1.55f, 1.35f, 0.02f, 0.45f, 0.9f);
        b.Box(White, -1.02f, 0.95f, -0.6f, 0.02f, 0.18f, 3.2f);
        b.Box(White, 1.02f, 0.95f, -0.6f, 0.02f, 0.18f, 3.2f);
        b.Box(p.Trim, 0, 2.07f, -0.7f, 1.6f, 0.04f, 2.6f);
        b.Box(p.Trim, 0, 0.55f, 2.53f, 2.06f, 0.3f, 0.1f);
        b.Box(p.Trim, 0, 1.2f, 2.12f, 1.2f, 0.1f, 0.04f);
        CarModels.LampPair(l, CarPalette.Headlight, 0.72f, 0.85f, 2.52f, 0.38f, 0.18f, 0.06f);
        CarModels.LampPair(l, CarPalette.Taillight, 0.88f, 1.5f, -2.51f, 0.16f, 0.7f, 0.05f);
        CarModels.SideNeon(l, p.Accent, 1.02f, 0.42f, -0.2f, 3.8f);
    }
}
