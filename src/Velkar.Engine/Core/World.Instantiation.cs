/*
 * Copies an object tree in separate passes over a map from each original to its copy. CopyTree
 * first builds the objects and components and fills the map; only then are fields copied, because
 * a field may point to a component that comes later in the tree. OnCopied follows, then the copy
 * is placed, registered and, if active, activated. The spare maps and the field lists per type are
 * kept on the world between copies.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Velkar.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, FieldInfo[]> copiedFields = new();

    /// <summary>
    /// Copies <paramref name="original"/> and its whole tree into the scene. Public fields (and [Tuned] ones)
    /// are copied; references to objects or components inside the tree point to their copies; lists and
    /// arrays are copied, other references are shared. Awake and OnEnable run before this returns.
    /// </summary>
    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // The map of a copy is kept for the next one, so spawning allocates only the copy itself.
        var map = spareMaps.TryPop(out var spare) ? spare : NewMap();
        try
        {
            return Instantiate(original, position, rotation, parent, map);
        }
        finally
        {
            // Cleared even when the copy fails, so the next copy starts with an empty map and the
            // pool keeps no objects alive.
            map.Clear();
            spareMaps.Push(map);
        }
    }

    /// <summary>As <see cref="Instantiate(GameObject, Vector3?, Quaternion?, Transform?)"/>, also giving the map from each original to its copy.</summary>
    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent,
        out IReadOnlyDictionary<EngineObject, EngineObject> copies)
    {
        // The caller keeps this map, so it does not come from the pool, where it would be cleared
        // and reused.
        var map = NewMap();
        copies = map;
        return Instantiate(original, position, rotation, parent, map);
    }

    // One per copy under way: a copy's Awake may make another.
    private readonly Stack<Dictionary<EngineObject, EngineObject>> spareMaps = new();

    private static Dictionary<EngineObject, EngineObject> NewMap() => new(ReferenceEqualityComparer.Instance);

    private GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent,
        Dictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy the destroyed object \"{original.Name}\".");
        var root = CopyTree(original, map);
        foreach (var (source, copy) in map)
            if (source is Component sc && copy is Component cc && source is not Transform) CopyFields(sc, cc, map);
        // A second loop, so that each OnCopied finds the fields of the other copies already filled
        // in.
        foreach (var (source, copy) in map)
            if (source is Component sc && copy is Component cc && source is not Transform) cc.OnCopied(sc);

        // The parent comes first because the Position and Rotation setters convert through it.
        // With a parent and no position, the original's local position is kept under the new
        // parent. With neither, the original's world position is taken: local x = 1 under an
        // unscaled, unrotated parent at x = 5 puts the copy at 6.
        if (parent is not null) root.Transform.SetParentSilently(parent);
        if (position is not null) root.Transform.Position = position.Value;
        else if (parent is null) root.Transform.LocalPosition = original.Transform.Position;
        if (rotation is not null) root.Transform.Rotation = rotation.Value;
        else if (parent is null) root.Transform.LocalRotation = original.Transform.Rotation;

        // The whole tree is registered before any of it is activated, so every behaviour already
        // has its hooks by then.
        RegisterTree(root);
        if (root.ActiveInHierarchy) ActivateTree(root);
        return root;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateForCopy(source.Name, template: false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor and field initializers run, so a field that is not copied starts at
            // its initial value, not at the original's current one.
            var clone = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            // A behaviour switched off in the template starts switched off in the copy.
            if (c is Behaviour original) ((Behaviour)clone).SetEnabledSilently(original.Enabled);
            clone.Attach(copy);
            copy.AddComponentDetached(clone);
            map[c] = clone;
        }
        var t = source.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = CopyTree(t.GetChild(i).GameObject, map);
            child.Transform.SetParentSilently(copy.Transform);
        }
        return copy;
    }

    private void RegisterTree(GameObject go)
    {
        Register(go);
        foreach (var c in go.Components)
        {
            if (c is Transform) continue;
            if (c is Behaviour b)
            {
                b.hooks = HooksOf(b.GetType());
                behaviours.Add(b);
            }
            // A component that throws is reported, and the rest of the tree is still registered.
            try { c.OnAttachedToWorld(); }
            catch (Exception e) { ReportException(e, c); }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) RegisterTree(t.GetChild(i).GameObject);
    }

    private void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsToCopy(source.GetType()))
            f.SetValue(copy, Remap(f.GetValue(source), map));
    }

    /// <summary>
    /// Reflection runs once per type; later copies use the stored array.
    /// </summary>
    private FieldInfo[] FieldsToCopy(Type type)
    {
        if (copiedFields.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Stops below Component and Behaviour, so what Attach and SetEnabledSilently have set on
        // the copy is not overwritten. Each level is asked on its own, because reflection does not
        // return a base type's private fields from a derived type, and DeclaredOnly keeps
        // inherited public fields from being listed twice.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly field is copied only if it is public; [Tuned] does not bring in a
                // non-public one.
                if (f.IsInitOnly && !f.IsPublic) continue;
                if (f.IsPublic || f.IsDefined(typeof(TunedAttribute), inherit: false)) list.Add(f);
            }
        }
        fields = list.ToArray();
        copiedFields[type] = fields;
        return fields;
    }

    /// <summary>
    /// An engine object in the map is replaced by its copy, and one outside the tree stays shared:
    /// a field pointing to a child gets the copied child, one pointing elsewhere in the scene keeps
    /// its target. Arrays and lists go through this item by item, nested ones too.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
            {
                var copy = (Array)array.Clone();
                // For value-type elements the clone is enough; references held inside a struct
                // stay as they are.
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            // Only List<T> itself matches; a class derived from it, or a dictionary, falls to the
            // default and is shared with the original.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }
}
