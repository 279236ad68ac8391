/*
 * Duplicates an object tree in two passes and hands the result to the scene. CopyTree first builds
 * detached objects and cloned components, recording each original with its copy in a shared map;
 * RemapFields then uses the finished map to rewrite the clones' reference fields through MapValue.
 * Scene.AdoptCopy comes last, because it registers the components and may run their Awake and
 * OnEnable, which must already see the copied tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Deep copy of an object tree. Components are cloned field for field; fields that point into the copied
/// tree (objects, transforms, components, also inside arrays, lists, dictionaries and sets) are redirected to the
/// copies, and those collections are duplicated so copies never share them. Any other reference
/// (meshes, materials, definitions) is shared, as assets are.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original, Scene scene, SceneObject? parent, Vector3 position,
        Quaternion rotation)
    {
        original.ThrowIfDestroyed();
        // Keys compare by identity, so a type's own Equals or GetHashCode cannot make two distinct
        // originals share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();

        // Build the copy detached (as a prototype) so no callback runs before every field is remapped.
        var root = CopyTree(original, null, map, pairs);
        // Waits for the whole tree, since a component on the root may refer to a child that is
        // copied later.
        foreach (var (source, copy) in pairs)
            RemapFields(source, copy, map);

        return scene.AdoptCopy(root, parent, position, rotation);
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = parent is null ? SceneObject.CreatePrototype(source.Name) : parent.CreateChild(source.Name);
        copy.Layer = source.Layer;
        copy.SetActiveSelfForCopy(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            // A component queued for destruction but not yet destroyed is still copied, and
            // CloneUnattached clears its pending flag.
            if (component.IsDestroyed) continue;
            var clone = component.CloneUnattached();
            copy.AttachComponent(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in source.Transform.Children)
            if (!child.SceneObject.IsDestroyed)
                CopyTree(child.SceneObject, copy, map, pairs);
        return copy;
    }

    /// <summary>
    /// After the memberwise clone the copy still holds the source's references, so a value that
    /// maps to itself needs no write.
    /// </summary>
    private static void RemapFields(Component source, Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            var value = field.GetValue(source);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
                field.SetValue(copy, mapped);
        }
    }

    /// <summary>
    /// Returns the copy of a mapped object, a new collection for a supported one, else the value
    /// itself. For example, an array holding a copied child and a mesh becomes a new array with the
    /// child's copy and the same mesh.
    /// </summary>
    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
            return mapped;
        switch (value)
        {
            case Array array:
            {
                var clone = (Array)array.Clone();
                // Array.Clone has already copied value-type elements in full, so they need no
                // mapping.
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < clone.Length; i++)
                        if (clone.GetValue(i) is { } item)
                            clone.SetValue(MapValue(item, map), i);
                return clone;
            }
            case IList list when IsGeneric(value, typeof(List<>)):
            {
                var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    clone.Add(item is null ? null : MapValue(item, map));
                return clone;
            }
            case IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)):
            {
                // Keys are mapped as well as values, so a dictionary keyed by components of the
                // tree is keyed by their copies.
                var clone = (IDictionary)Activator.CreateInstance(value.GetType(), dictionary.Count,
                    ComparerOf(value))!;
                foreach (DictionaryEntry entry in dictionary)
                    clone[MapValue(entry.Key, map)] = entry.Value is null ? null : MapValue(entry.Value, map);
                return clone;
            }
            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
            {
                var type = value.GetType();
                var clone = Activator.CreateInstance(type, 0, ComparerOf(value))!;
                // HashSet offers no non-generic Add, so the method is called by reflection.
                var add = type.GetMethod(nameof(HashSet<object>.Add))!;
                foreach (var item in set)
                    add.Invoke(clone, [item is null ? null : MapValue(item, map)]);
                return clone;
            }
            default:
                return value;
        }
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == definition;

    // Keeps a case-insensitive or custom comparer on the copy.
    private static object? ComparerOf(object collection) =>
        collection.GetType().GetProperty(nameof(Dictionary<object, object>.Comparer))!.GetValue(collection);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, hence the walk up with
        // DeclaredOnly. It stops before Component, whose owner link and lifecycle flags
        // CloneUnattached resets.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public
                                                    | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.FieldType.IsValueType)
                    fields.Add(field);
        return fields.ToArray();
    });
}
