namespace Velkar.Engine;

/// <summary>A volume that takes part in trigger contacts.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;
    public bool isTrigger = true;
}
