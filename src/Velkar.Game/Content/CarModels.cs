/*
 * Builds the playable roster's car templates and holds the eight looks they are made from.
 * BuildCharacterTemplate fills in a Character from a CarSpec, then hands the car's CarShape to
 * CarAssembly.Build, which calls back into the matching Parts method through the shape's delegate.
 * That method writes painted geometry into one MeshBuilder and glowing geometry into another, and
 * the assembly turns each into a mesh and adds wheels, ground glow and headlight beam. The shapes
 * are shared static data, while the builders are new for each build, so a Parts method only
 * appends and keeps no state.
 */
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Builds the car templates. Every car model keeps the layout the vehicle code relies on: the model root's
/// first child holds exactly four children whose names contain "wheel" and a child "body" with the body's
/// renderer; a model built around the other wheel axis names its first child with "alternativeWheelAxis".
/// The ground is at the model's local y = 0; the car faces +z.
/// </summary>
public static class CarModels
{
    /// <summary>A roster template: a root with its <see cref="Character"/>, and the model under it.</summary>
    internal static GameObject BuildCharacterTemplate(CarSpec car, int index)
    {
        var root = GameObject.CreateTemplate(car.Name);
        // The index and the spec's name, price and free flag are copied onto the component here,
        // so the template carries them without a reference back to the CarSpec.
        root.AddComponent<Character>(c =>
        {
            c.characterSequenceNumber = index;
            c.characterName = car.Name;
            c.price = car.Price;
            c.isFree = car.IsFree;
        });
        // The chaser argument stays false, so the wheels turn about local z unless the shape asks
        // for the alternative axis. Build adds the wheel holder before the glows, which makes it
        // the root's first child; a child added to the root above this call would take that place.
        CarAssembly.Build(root, car.Shape);
        return root;
    }

    // The looks the roster picks from (Roster.cs keys each car to one of them).
    internal static readonly CarShape Hatchback = new("Hatchback", new(Hex("#17BFAE"), Hex("#1A1E29"), Hex("#0E1B2E"), Hex("#FF8A1E"), Hex("#B9C2CC")), 1.35f, -1.3f, 1.86f, HatchbackParts, Length: 4.2f);
    /// <summary>
    /// The three numbers after the palette are front axle z, rear axle z and track. Length does not
    /// stretch the body: CarAssembly uses it only for the underglow and the headlight beam, so it
    /// has to be kept in step by hand with the sizes in the Parts method.
    /// </summary>
    internal static readonly CarShape Muscle = new("Muscle", new(Hex("#4A1C7C"), Hex("#15121C"), Hex("#0D1426"), Hex("#B4FF3A"), Hex("#D6DCE2")), 1.5f, -1.45f, 1.94f, MuscleParts, Length: 4.7f);
    /// <summary>
    /// Length is left at its default of 4.4, which puts the front at z = 2.2, just where the nose
    /// ramp in SportsParts ends (1.75 + 0.45).
    /// </summary>
    internal static readonly CarShape Sports = new("Sports", new(Hex("#E11D3B"), Hex("#1C1C22"), Hex("#0C1628"), Hex("#21E5FF"), Hex("#2A2D33")), 1.4f, -1.35f, 1.9f, SportsParts, WheelRadius: 0.43f);
    internal static readonly CarShape Supercar = new("Supercar", new(Hex("#17171F"), Hex("#2B2B36"), Hex("#1A0E2A"), Hex("#FF2BD6"), Hex("#FF2BD6")), 1.45f, -1.3f, 2.0f, SupercarParts, WheelRadius: 0.43f, Length: 4.5f);
    /// <summary>
    /// Wheel centres are placed at a height equal to WheelRadius, so these larger 0.5 wheels still
    /// touch y = 0; the body is drawn higher to suit them.
    /// </summary>
    internal static readonly CarShape Pickup = new("Pickup", new(Hex("#F2BE12"), Hex("#17171A"), Hex("#101A2A"), Hex("#FF9F1A"), Hex("#8E959E")), 1.55f, -1.5f, 1.96f, PickupParts, WheelRadius: 0.5f, WheelWidth: 0.4f, Length: 4.8f);
    internal static readonly CarShape Retro = new("Retro", new(Hex("#7FE0C2"), Hex("#F3E9D2"), Hex("#0F1C2A"), Hex("#FFD23A"), Hex("#E4E9EE")), 1.35f, -1.35f, 1.78f, RetroParts);
    // The buggy's wheels turn about their local x: it is the roster's model built around the other axis.
    internal static readonly CarShape Buggy = new("Buggy", new(Hex("#FF6A00"), Hex("#2C3038"), Hex("#101820"), Hex("#3DFF7A"), Hex("#3DFF7A")), 1.45f, -1.35f, 1.9f, BuggyParts, WheelRadius: 0.5f, WheelWidth: 0.44f, AlternativeWheelAxis: true, Length: 4.2f);
    internal static readonly CarShape Van = new("Van", new(Hex("#E6EAF3"), Hex("#252A35"), Hex("#0D1628"), Hex("#2F7BFF"), Hex("#9AA3AE")), 1.5f, -1.55f, 1.92f, VanParts, Length: 4.6f);

    private static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Static fields initialise in textual order, so these colours are set after the shapes above.
    /// That works because a shape stores only a delegate to its Parts method; building a mesh
    /// inside a shape's initialiser would read them before they are set.
    /// </summary>
    private static readonly Color Head = CarPalette.Headlight, Tail = CarPalette.Taillight, Chrome = CarPalette.Chrome;

    /// <summary>Neon strips along both sills.</summary>
    internal static void SideNeon(MeshBuilder lamps, Color accent, float halfWidth, float y, float z, float length)
    {
        // Each strip is centred on halfWidth, so a value slightly beyond the body's side leaves it
        // half sunk and half showing. The hatchback's side is at 0.95 and its strip at 0.96,
        // covering 0.94 to 0.98.
        lamps.Box(accent, -halfWidth, y, z, 0.04f, 0.06f, length);
        lamps.Box(accent, halfWidth, y, z, 0.04f, 0.06f, length);
    }

    /// <summary>A pair of lamps mirrored across the centre line.</summary>
    internal static void LampPair(MeshBuilder lamps, Color color, float x, float y, float z, float width, float height, float length)
    {
        // Here x is the distance from the centre line to each lamp's own centre, so it must exceed
        // half the width or the two lamps meet: 0.62 with width 0.44 spans 0.40 to 0.84 on each
        // side.
        lamps.Box(color, -x, y, z, width, height, length);
        lamps.Box(color, x, y, z, width, height, length);
    }

    /// <summary>
    /// Boxes and ramps are placed by their centre, then sized as width, height and length, while a
    /// Taper's y is its base. The body box here tops out at 0.62 + 0.26 = 0.88, which is the
    /// cabin's y; the cabin rises 0.64 to 1.52, where the roof spoiler begins. Changing a body's
    /// height therefore means moving what stands on it.
    /// </summary>
    private static void HatchbackParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.62f, 0.05f, 1.9f, 0.52f, 3.9f);
        b.Box(p.Trim, 0, 0.44f, 2.02f, 1.94f, 0.2f, 0.18f);
        b.Box(p.Trim, 0, 0.44f, -1.93f, 1.94f, 0.2f, 0.18f);
        b.NoseRamp(p.Paint, 0, 0.96f, 1.45f, 1.84f, 0.16f, 0.9f);
        b.Taper(p.Glass, p.Paint, 0, 0.88f, -0.45f, 1.82f, 2.6f, 1.56f, 1.75f, 0.64f, -0.2f);
        b.Box(p.Accent, 0, 1.55f, -1.45f, 1.5f, 0.06f, 0.34f);
        // Lamps must stick out of the panel or the paint hides them: the body ends at z = 2.0 and
        // these reach 2.05.
        LampPair(l, Head, 0.62f, 0.76f, 1.99f, 0.44f, 0.16f, 0.12f);
        LampPair(l, Tail, 0.68f, 0.76f, -1.88f, 0.36f, 0.16f, 0.08f);
        SideNeon(l, p.Accent, 0.96f, 0.4f, 0.05f, 3.1f);
    }

    private static void MuscleParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.64f, 0, 2.0f, 0.56f, 4.6f);
        b.Box(Chrome, 0, 0.46f, 2.33f, 2.02f, 0.16f, 0.1f);
        b.Box(Chrome, 0, 0.46f, -2.33f, 2.02f, 0.16f, 0.1f);
        b.Box(p.Trim, 0, 1.0f, 1.15f, 0.62f, 0.14f, 0.9f);
        b.Taper(p.Glass, p.Paint, 0, 0.92f, -0.45f, 1.86f, 1.9f, 1.56f, 1.15f, 0.54f, -0.12f);
        b.Box(p.Paint, 0, 1.0f, -2.18f, 1.94f, 0.16f, 0.26f);
        // Twin racing stripes over hood, roof and trunk.
        foreach (float x in new[] { -0.24f, 0.24f })
        {
            // The stripes are thin slabs set barely above the paint so the two surfaces don't
            // coincide. The roof is at 0.92 + 0.54 = 1.46 and its stripe starts at 1.461; its z of
            // -0.57 is the cabin's -0.45 plus the roof's -0.12 shift.
            b.Box(p.Accent, x, 0.925f, 1.35f, 0.2f, 0.012f, 1.9f);
            b.Box(p.Accent, x, 1.467f, -0.57f, 0.2f, 0.012f, 1.1f);
            b.Box(p.Accent, x, 0.925f, -1.75f, 0.2f, 0.012f, 0.6f);
        }
        // Written out one by one rather than with LampPair, since these are round and the outer
        // pair is larger than the inner.
        l.CylinderZ(Head, -0.78f, 0.74f, 2.3f, 0.12f, 0.06f, 10);
        l.CylinderZ(Head, -0.5f, 0.74f, 2.3f, 0.1f, 0.06f, 10);
        l.CylinderZ(Head, 0.5f, 0.74f, 2.3f, 0.1f, 0.06f, 10);
        l.CylinderZ(Head, 0.78f, 0.74f, 2.3f, 0.12f, 0.06f, 10);
        l.Box(Tail, 0, 0.78f, -2.31f, 1.76f, 0.1f, 0.05f);
        SideNeon(l, p.Accent, 1.01f, 0.42f, 0, 3.6f);
    }

    private static void SportsParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.55f, -0.4f, 1.96f, 0.42f, 3.4f);
        // The ramp continues the body box with the same width and height: the box ends at -0.4 +
        // 1.7 = 1.3, where the ramp starts (1.75 - 0.45). Shortening one without the other opens a
        // gap.
        b.NoseRamp(p.Paint, 0, 0.55f, 1.75f, 1.96f, 0.42f, 0.9f);
        b.Taper(p.Glass, p.Paint, 0, 0.76f, -0.45f, 1.76f, 2.1f, 1.34f, 1.0f, 0.46f, -0.18f);
        b.Box(p.Trim, -0.99f, 0.58f, -0.65f, 0.04f, 0.2f, 0.9f);
        b.Box(p.Trim, 0.99f, 0.58f, -0.65f, 0.04f, 0.2f, 0.9f);
        // The wing's posts stand on the deck at 0.76 and reach 1.10, slightly into the wing's
        // underside at 1.095, so the parts join without a visible gap.
        b.Box(p.Trim, -0.55f, 0.93f, -1.85f, 0.08f, 0.34f, 0.12f);
        b.Box(p.Trim, 0.55f, 0.93f, -1.85f, 0.08f, 0.34f, 0.12f);
        b.Box(p.Trim, 0, 1.12f, -1.92f, 2.02f, 0.05f, 0.46f);
        b.Box(p.Accent, 0, 1.15f, -2.12f, 2.02f, 0.03f, 0.06f);
        LampPair(l, Head, 0.62f, 0.47f, 1.95f, 0.46f, 0.07f, 0.3f);
        LampPair(l, Tail, 0.6f, 0.64f, -2.1f, 0.56f, 0.08f, 0.04f);
        SideNeon(l, p.Accent, 0.99f, 0.37f, -0.2f, 3.2f);
    }

    private static void SupercarParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.5f, -0.35f, 2.06f, 0.34f, 3.2f);
        b.NoseRamp(p.Paint, 0, 0.5f, 1.7f, 2.06f, 0.34f, 0.9f);
        b.Taper(p.Paint, p.Paint, -0.82f, 0.67f, -0.75f, 0.42f, 2.0f, 0.26f, 1.3f, 0.24f);
        b.Taper(p.Paint, p.Paint, 0.82f, 0.67f, -0.75f, 0.42f, 2.0f, 0.26f, 1.3f, 0.24f);
        // Glass is passed for the roof as well as the sides, so this cabin has no painted top,
        // unlike the hatchback's.
        b.Taper(p.Glass, p.Glass, 0, 0.67f, -0.1f, 1.36f, 2.3f, 0.86f, 1.0f, 0.4f, -0.35f);
        b.TailRamp(p.Trim, 0, 0.78f, -1.55f, 1.2f, 0.22f, 0.9f);
        b.Box(p.Trim, -0.62f, 0.8f, -1.82f, 0.06f, 0.26f, 0.4f);
        b.Box(p.Trim, 0.62f, 0.8f, -1.82f, 0.06f, 0.26f, 0.4f);
        LampPair(l, Head, 0.6f, 0.42f, 2.0f, 0.5f, 0.05f, 0.16f);
        l.Box(Tail, 0, 0.6f, -1.96f, 1.9f, 0.05f, 0.04f);
        SideNeon(l, p.Accent, 1.04f, 0.5f, -0.35f, 3.0f);
        l.Box(p.Accent, 0, 0.7f, 1.3f, 0.08f, 0.02f, 0.8f);
    }

    private static void PickupParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.76f, 0, 2.0f, 0.66f, 4.7f);
        b.Box(p.Trim, 0, 0.5f, 2.38f, 2.06f, 0.3f, 0.16f);
        b.Box(p.Trim, 0, 0.5f, -2.38f, 2.06f, 0.3f, 0.16f);
        b.Taper(p.Glass, p.Paint, 0, 1.09f, 0.4f, 1.92f, 1.6f, 1.76f, 1.2f, 0.66f, -0.1f);
        // The bed floor is a thin slab on the body's top at 1.09, and the four walls below start
        // at that same height and rise to 1.49, which leaves the bed open above.
        b.Box(p.Trim, 0, 1.1f, -1.3f, 1.86f, 0.02f, 1.95f);
        b.Box(p.Paint, -0.97f, 1.29f, -1.32f, 0.06f, 0.4f, 2.0f);
        b.Box(p.Paint, 0.97f, 1.29f, -1.32f, 0.06f, 0.4f, 2.0f);
        b.Box(p.Paint, 0, 1.29f, -2.3f, 2.0f, 0.4f, 0.06f);
        b.Box(p.Trim, 0, 1.29f, -0.35f, 2.0f, 0.4f, 0.06f);
        b.Box(p.Trim, 0, 1.8f, 0.5f, 1.2f, 0.08f, 0.16f);
        LampPair(l, Head, 0.7f, 0.92f, 2.35f, 0.36f, 0.2f, 0.06f);
        // Four roof lamps at x = -0.45, -0.15, 0.15 and 0.45; at 0.2 wide they leave gaps of 0.1
        // and stay within the 1.2 wide bar beneath them.
        for (int i = 0; i < 4; i++) l.Box(p.Accent, -0.45f + i * 0.3f, 1.87f, 0.5f, 0.2f, 0.07f, 0.12f);
        LampPair(l, Tail, 0.9f, 1.05f, -2.36f, 0.14f, 0.36f, 0.05f);
        SideNeon(l, p.Accent, 1.01f, 0.45f, 0, 3.2f);
    }

    private static void RetroParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.62f, 0, 1.56f, 0.46f, 4.2f);
        // The fenders sit at the shape's axle positions, 1.35 and -1.35, which are repeated here
        // as literals. Moving an axle in the Retro shape means changing these too, or the wheels
        // leave their fenders.
        foreach (float z in new[] { 1.35f, -1.35f })
        {
            b.Taper(p.Paint, p.Paint, -0.8f, 0.4f, z, 0.5f, 1.4f, 0.36f, 0.9f, 0.56f);
            b.Taper(p.Paint, p.Paint, 0.8f, 0.4f, z, 0.5f, 1.4f, 0.36f, 0.9f, 0.56f);
        }
        b.Box(p.Trim, 0, 0.86f, -0.55f, 1.2f, 0.04f, 1.1f);
        // A nose ramp in glass serves as the windscreen, standing on the body's top at 0.85 and
        // rising to 1.15 in front of the open cockpit.
        b.NoseRamp(p.Glass, 0, 1.0f, 0.25f, 1.3f, 0.3f, 0.24f);
        b.Taper(p.Paint, p.Trim, 0, 0.85f, -1.45f, 1.3f, 0.8f, 1.1f, 0.5f, 0.16f);
        b.Box(Chrome, 0, 0.48f, 2.12f, 1.7f, 0.1f, 0.1f);
        b.Box(Chrome, 0, 0.48f, -2.12f, 1.7f, 0.1f, 0.1f);
        b.Box(p.Trim, 0, 0.855f, 1.2f, 0.14f, 0.012f, 1.6f);
        l.CylinderZ(Head, -0.8f, 0.8f, 2.06f, 0.15f, 0.06f, 12);
        l.CylinderZ(Head, 0.8f, 0.8f, 2.06f, 0.15f, 0.06f, 12);
        l.CylinderZ(Tail, -0.8f, 0.78f, -2.06f, 0.1f, 0.06f, 10);
        l.CylinderZ(Tail, 0.8f, 0.78f, -2.06f, 0.1f, 0.06f, 10);
        SideNeon(l, p.Accent, 0.8f, 0.38f, 0, 2.8f);
    }

    private static void BuggyParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.58f, -0.1f, 1.46f, 0.32f, 3.2f);
        b.NoseRamp(p.Paint, 0, 0.68f, 1.85f, 1.3f, 0.5f, 0.7f);
        b.Box(p.Trim, 0, 0.9f, -1.05f, 1.2f, 0.32f, 1.1f);
        b.Box(p.Trim, 0, 0.9f, 0.05f, 0.9f, 0.3f, 0.5f);
        // Roll cage: four posts, two rails, two cross bars and a roof panel.
        foreach (float z in new[] { 0.45f, -0.5f })
        {
            b.Box(p.Trim, -0.62f, 1.18f, z, 0.08f, 0.9f, 0.08f);
            b.Box(p.Trim, 0.62f, 1.18f, z, 0.08f, 0.9f, 0.08f);
            b.Box(p.Trim, 0, 1.63f, z, 1.32f, 0.08f, 0.08f);
        }
        // The rails run over both pairs of posts: their centre is midway between z = 0.45 and
        // -0.5, and their length of 1.03 is that 0.95 span plus one post's thickness of 0.08.
        b.Box(p.Trim, -0.62f, 1.63f, -0.025f, 0.08f, 0.08f, 1.03f);
        b.Box(p.Trim, 0.62f, 1.63f, -0.025f, 0.08f, 0.08f, 1.03f);
        b.Box(p.Paint, 0, 1.68f, -0.05f, 1.2f, 0.03f, 0.8f);
        // Suspension arms out to the exposed wheels.
        foreach (float z in new[] { 1.45f, -1.35f })
        {
            // The arms lie at the axles' z and at wheel-centre height, 0.5, both copied from the
            // Buggy shape. Each spans x = 0.48 to 0.98, from inside the body's side at 0.73 to
            // past the wheel's centre at 0.95.
            b.Box(p.Trim, -0.73f, 0.5f, z, 0.5f, 0.06f, 0.1f);
            b.Box(p.Trim, 0.73f, 0.5f, z, 0.5f, 0.06f, 0.1f);
        }
        for (int i = 0; i < 4; i++) l.Box(Head, -0.45f + i * 0.3f, 1.74f, 0.45f, 0.16f, 0.12f, 0.1f);
        LampPair(l, Head, 0.4f, 0.72f, 2.16f, 0.22f, 0.1f, 0.06f);
        LampPair(l, Tail, 0.5f, 0.7f, -1.71f, 0.2f, 0.1f, 0.04f);
        SideNeon(l, p.Accent, 0.74f, 0.44f, -0.1f, 2.4f);
    }

    private static void VanParts(CarPalette p, MeshBuilder b, MeshBuilder l)
    {
        b.Box(p.Paint, 0, 0.65f, 0, 2.0f, 0.56f, 4.6f);
        b.Taper(p.Glass, p.Paint, 0, 0.93f, -0.35f, 1.98f, 3.9f, 1.82f, 3.2f, 0.72f, -0.2f);
        // Painted pillars over the long glass cabin divide it into front and rear windows.
        b.Box(p.Paint, -0.985f, 1.29f, -0.9f, 0.06f, 0.7f, 0.22f);
        b.Box(p.Paint, 0.985f, 1.29f, -0.9f, 0.06f, 0.7f, 0.22f);
        b.NoseRamp(p.Paint, 0, 1.0f, 1.95f, 1.96f, 0.14f, 0.7f);
        b.Box(p.Trim, 0, 0.45f, 2.32f, 2.02f, 0.2f, 0.08f);
        b.Box(p.Trim, 0, 0.45f, -2.32f, 2.02f, 0.2f, 0.08f);
        l.Box(Head, 0, 0.8f, 2.31f, 1.7f, 0.07f, 0.05f);
        LampPair(l, Tail, 0.86f, 1.2f, -2.31f, 0.14f, 0.5f, 0.05f);
        // This strip covers the seam at 0.93 where the glass cabin meets the body. It reaches x =
        // 1.015, just outside the body's side at 1.0, so it stays visible.
        l.Box(p.Accent, -1.005f, 0.93f, 0, 0.02f, 0.05f, 4.4f);
        l.Box(p.Accent, 1.005f, 0.93f, 0, 0.02f, 0.05f, 4.4f);
        SideNeon(l, p.Accent, 1.0f, 0.4f, 0, 3.4f);
    }
}
