using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The colours of one car: paint, dark trim, glass, the neon accent that glows, and the wheel rims.</summary>
internal sealed record CarPalette(Color Paint, Color Trim, Color Glass, Color Accent, Color Rim)
{
    public static readonly Color Headlight = Color.FromHex("#FFF2D0");
    public static readonly Color Taillight = Color.FromHex("#FF1E3C");
    public static readonly Color Tyre = Color.FromHex("#141519");
    public static readonly Color Chrome = Color.FromHex("#C9D2DC");
}

/// <summary>
/// What makes one car model: its look's name, colours, where its wheels sit and how big they are, whether its
/// wheels turn about their local x (the alternative axis) and the parts of its body and lamps.
/// <see cref="Shape"/> adds the lit body parts to the first builder and the glowing lamp parts to the second.
/// </summary>
internal sealed record CarShape(
    string Look,
    CarPalette Palette,
    float FrontAxleZ,
    float RearAxleZ,
    float Track,
    Action<CarPalette, MeshBuilder, MeshBuilder> Shape,
    float WheelRadius = CarShape.StandardWheelRadius,
    float WheelWidth = 0.36f,
    bool AlternativeWheelAxis = false,
    float Length = 4.4f)
{
    public const float StandardWheelRadius = 0.45f;
}
