/*
 * Duplicates a live object in two passes over one map from originals to copies. CopyTree first
 * builds the objects, transforms and bare components and records each pair; Clone then walks the
 * map and has CopyFields fill the components, with Remap translating each value. The map must be
 * complete before any field is copied, since a field may refer to something later in the tree.
 * Naming and placing come last, inside the same deferred-awake scope.
 */
using System.Collections;
using System.Reflection;
using Platform.Timing;

namespace Platform.Scenes;

/// <summary>
/// Copies an object tree with its components. Fields are copied member by member; references to
/// objects and components inside the copied tree are pointed at their copies, as an engine's
/// instantiate does; lists and arrays are copied, everything else is shared.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by the component's exact type. The stored arrays are handed out as they are, so
    /// callers must only read them.
    /// </summary>
    [ProcessWide("a cache of what is worked out from a type, the same for every engine run")]
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (Engine.Current.DeferAwake())
        {
            copy = CopyTree(original, null, map);
            foreach ((EngineObject from, EngineObject to) in map.ToArray())
            {
                // Transforms are in the map only so that references to them can be translated;
                // CopyTree has already set their parent and local pose.
                if (from is Component fc && to is Component tc && fc is not Transform)
                {
                    CopyFields(fc, tc, map);
                }
            }
            copy.Name = original.Name + "(Clone)";
            // Parenting waits until the tree is copied, so a parent inside the original cannot
            // make the walk run into its own copy.
            Template.Place(copy, position, rotation, parent, worldSpace);
            // The copy is a root here, while its local pose came from an original that may have a
            // parent. With the original at local (1,0,0) under an unrotated, unscaled parent at
            // (10,0,0), the copy moves to (11,0,0). Scale stays the local one.
            if (!worldSpace && parent == null)
            {
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
            }
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.Name, Engine.Current.Scenes.SceneForNewObjects)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        go.SetActive(src.ActiveSelf);
        map[src] = go;
        map[src.Transform] = go.Transform;
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (Component c in src.Components)
        {
            // Destroyed components get no map entry, so a field naming one keeps the old
            // reference, which still compares equal to null. One merely pending destruction is
            // copied.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            Component nc = go.AddComponent(c.GetType());
            map[c] = nc;
        }
        foreach (Transform child in src.Transform.Children)
        {
            CopyTree(child.GameObject, go.Transform, map);
        }
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in Fields(from.GetType()))
        {
            object? value = f.GetValue(from);
            f.SetValue(to, Remap(value, f.FieldType, map));
        }
        // The field walk stops before Behaviour, so the switch is carried over through its
        // property, which also tells the engine.
        if (from is Behaviour fb && to is Behaviour tb)
        {
            tb.Enabled = fb.Enabled;
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // With a inside the tree and b outside, an array {a, b} becomes {copy of a, b}.
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case Array arr when arr.GetType().GetElementType() is { } et && NeedsCopy(et):
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    na.SetValue(Remap(arr.GetValue(i), et, map), i);
                }
                return na;
            case Array arr:
                return arr.Clone();
            // Only an exact List<> matches; a class derived from it falls to the default and is
            // shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                Type elem = value.GetType().GetGenericArguments()[0];
                foreach (object? item in list)
                {
                    nl.Add(Remap(item, elem, map));
                }
                return nl;
            default:
                return value;
        }
    }

    private static bool NeedsCopy(Type t) => !t.IsValueType;

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out FieldInfo[]? cached))
            {
                return cached;
            }
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields from a derived type, so
            // each level is read by itself. Stopping at Behaviour or Component leaves the copy its
            // own owner, identity and engine state.
            for (Type? k = t; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
            {
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsLiteral && f.GetCustomAttribute<NonClonedAttribute>() == null));
            }
            FieldCache[t] = list.ToArray();
            return FieldCache[t];
        }
    }
}

/// <summary>Marks a field that an object copy must not take over (handles to engine-side resources).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}
