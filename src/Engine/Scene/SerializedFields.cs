/*
 * Decides which fields count as serialized and uses that list to duplicate object trees. Cloning
 * makes two passes: the first builds the objects, transforms and components and records each
 * source with its clone in a map, and the second copies component fields through that map. Because
 * the map is complete before any field is copied, a reference to a part built later in the tree
 * still lands on its clone. Activation is refreshed only after the fields are in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vesk.Engine;

/// <summary>
/// The fields a template may set and instantiate copies: public instance fields that are neither
/// read-only nor [NonSerialized], and non-public ones marked [SerializeField], base classes included.
/// </summary>
internal static class SerializedFields
{
    /// <summary>
    /// Keeps one array per type, so reflection need not be repeated on each lookup. Callers receive
    /// the cached array itself and must not modify it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static FieldInfo[] Of(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        List<FieldInfo> fields = [];
        HashSet<string> seen = new(StringComparer.Ordinal);
        // Climbs one class at a time because reflection on a derived type does not return the
        // private fields of its bases. It stops before Component, whose own fields are therefore
        // excluded.
        for (Type? current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (FieldInfo f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The compiler-generated check leaves out the backing fields of auto-properties.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                bool serialised = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                // The most derived class is visited first, so its serialized field hides a base
                // field of the same name. Skipped fields never enter the set and hide nothing.
                if (serialised && seen.Add(f.Name))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (FieldInfo f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>
    /// A copy of a serialised value for a clone: engine references found in <paramref name="map"/>
    /// become their clones, arrays, lists and [Serializable] classes are copied, the rest is shared.
    /// </summary>
    internal static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // A reference to something outside the cloned tree has no map entry and keeps
                // pointing at the same object.
                return map.TryGetValue(eo, out EngineObject? clone) ? clone : eo;
            case string:
                return value;
        }

        Type type = value.GetType();
        // The depth limit ends recursion through cyclic data: a serializable object that refers to
        // itself is copied at depths 0 to 8, and the reference at depth 9 is the source object.
        if (type.IsPrimitive || type.IsEnum || depth > 8)
        {
            return value;
        }

        if (value is Array array)
        {
            Array copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            IList list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(CopyValue(item, map, depth + 1));
            }

            return list;
        }

        // A class needs the attribute on itself, not just on a base, and a public parameterless
        // constructor; otherwise the instance is shared. Plain objects are not recorded in the
        // map, so two fields holding one instance end up with two copies.
        if (!type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            object copy = Activator.CreateInstance(type)!;
            foreach (FieldInfo f in Of(type))
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }

            return copy;
        }

        return value;
    }
}

/// <summary>Clones object trees for <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.</summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, out _);

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!original.IsAlive)
        {
            throw new ArgumentException("Cannot instantiate the destroyed object " + original.name, nameof(original));
        }

        // Keys are matched by identity, whatever equality the engine objects define.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        List<GameObject> built = [];
        GameObject root = _CloneTree(original, parent, map, built);
        root.name = original.name + "(Clone)";
        // The copied local values give another world placement under a different parent. With a
        // source at local x 1 under an unrotated, unscaled parent at x 10 and no new parent, the
        // clone sits at 1, or at 11 with this flag.
        if (worldPositionStays)
        {
            root.transform.position = original.transform.position;
            root.transform.rotation = original.transform.rotation;
        }

        foreach (KeyValuePair<EngineObject, EngineObject> pair in map)
        {
            // Transforms are left out because _CopyTransform has already set them, and copying
            // their fields would overwrite the new parent links.
            if (pair.Key is Component source && pair.Key is not Transform)
            {
                foreach (FieldInfo f in SerializedFields.Of(source.GetType()))
                {
                    f.SetValue(pair.Value, SerializedFields.CopyValue(f.GetValue(source), map, 0));
                }
            }
        }

        foreach (GameObject go in built)
        {
            go.m_Building = false;
        }

        root._RefreshActive();
        return root;
    }

    static GameObject _CloneTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<GameObject> built)
    {
        bool rect = source.transform is RectTransform;
        GameObject clone = new(source.name, parent, rect, true)
        {
            layer = source.layer,
        };
        // Written to the field directly; Clone refreshes the active state once, from the root, at
        // the end.
        clone.m_ActiveSelf = source.m_ActiveSelf;
        built.Add(clone);
        map[source] = clone;
        map[source.transform] = clone.transform;
        _CopyTransform(source.transform, clone.transform);
        foreach (Component c in source.m_Components)
        {
            if (c is Transform || c.m_Destroyed)
            {
                continue;
            }

            Component copy = clone.AddComponent(c.GetType());
            copy.m_Enabled = c.m_Enabled;
            map[c] = copy;
        }

        foreach (Transform child in source.transform.m_Children)
        {
            if (!child.gameObject.m_Destroyed)
            {
                _CloneTree(child.gameObject, clone.transform, map, built);
            }
        }

        return clone;
    }

    static void _CopyTransform(Transform from, Transform to)
    {
        // For a rect transform only the z of this position counts; x and y follow from the anchor
        // values copied below.
        to.SetLocalPositionAndRotation(from.m_LocalPosition, from.m_LocalRotation);
        to.localScale = from.m_LocalScale;
        if (from is RectTransform a && to is RectTransform b)
        {
            b.anchorMin = a.anchorMin;
            b.anchorMax = a.anchorMax;
            b.pivot = a.pivot;
            b.sizeDelta = a.sizeDelta;
            b.anchoredPosition = a.anchoredPosition;
        }
    }
}
