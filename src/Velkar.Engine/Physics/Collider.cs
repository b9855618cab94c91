using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// A volume that takes part in trigger contacts and physics queries. Contacts are reported to the behaviours
/// of both objects through OnTriggerEnter / OnTriggerExit by the physics step (see <see cref="PhysicsWorld"/>).
/// </summary>
public abstract class Collider : Component
{
    [Tuned] private bool isEnabled = true;

    /// <summary>A trigger reports contacts; a pair is reported when at least one of its colliders is a trigger.</summary>
    public bool IsTrigger = true;

    internal uint serial;
    internal bool registered;

    /// <summary>Switched off, the collider meets nothing: its contacts end at the next physics step.</summary>
    public bool Enabled
    {
        get => isEnabled;
        set => isEnabled = value;
    }

    /// <summary>True while the collider takes part in the physics step: enabled, on an active, living object.</summary>
    public bool IsLive => isEnabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The axis-aligned world box around the volume as the transform stands now (switched off or not).</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeShape(out var shape);
            return shape.Bounds;
        }
    }

    /// <summary>The rigid body that carries this collider: on its own object or the nearest ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.GameObject.GetComponent<Rigidbody>();
                if (body is not null) return body;
            }
            return null;
        }
    }

    /// <summary>The volume in world space from the transform as it stands now.</summary>
    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>World scale of the object: the product of the local scales up to the root (shear is ignored).</summary>
    private protected Vector3 WorldScale()
    {
        var scale = Vector3.One;
        for (var t = Transform; t is not null; t = t.Parent) scale *= Vector3.Abs(t.LocalScale);
        return scale;
    }

    internal override void OnAttachedToWorld()
    {
        if (GameObject.IsTemplate) return;
        World.Current.GetOrAddSystem<PhysicsWorld>().Register(this);
    }

    internal override void OnDetachedFromWorld()
    {
        if (registered && World.HasCurrent) World.Current.GetSystem<PhysicsWorld>()?.MarkRemoved();
    }
}
