namespace Velkar.Engine;

/// <summary>
/// Names of the object layers (0–31) and their bit masks, for camera culling masks and physics queries.
/// The built-in names: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5, "Carousel" 8.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Carousel = 8;

    /// <summary>Mask of every layer.</summary>
    public const int Everything = -1;

    private static readonly string?[] names = new string?[32];

    static Layers() => ResetNames();

    /// <summary>Back to the built-in names only.</summary>
    internal static void ResetNames()
    {
        Array.Clear(names);
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Carousel] = "Carousel";
    }

    /// <summary>Gives a free layer index a name.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        names[layer] = name;
    }

    /// <summary>The index of a named layer, −1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>The name of a layer, empty when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static int MaskOf(int layer) => 1 << layer;

    /// <summary>True when the layer's bit is in the mask.</summary>
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
