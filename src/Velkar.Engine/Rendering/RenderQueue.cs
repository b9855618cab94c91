namespace Velkar.Engine;

/// <summary>Draw-order values of <see cref="Material.RenderQueue"/>: lower draws first.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>Queues above this draw after every opaque object, back to front.</summary>
    public const int LastOpaque = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
