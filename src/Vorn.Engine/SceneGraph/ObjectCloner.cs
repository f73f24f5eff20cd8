/*
 * Copies an object hierarchy in two passes and then brings the copy to life. Clone first has
 * CopyHierarchy build the whole tree outside any scene, filling a map from originals to copies and
 * a list of component pairs. Only then does CopyStoredFields fill the pairs, passing reference
 * fields through MapValue, which looks up that map. Finally the copy gets its scene and its place
 * under a parent or among the roots, and the lifecycle is told last. The map and list belong to
 * one call; the copiers are cached per component type for the whole process.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VornEngine.SceneGraph;

/// <summary>
/// Deep copies of object hierarchies. Stored fields (public, or marked <see cref="SerializedAttribute"/>)
/// are copied; references to objects and components inside the copied hierarchy are redirected to
/// their copies, references to anything else (assets, outside objects) are kept.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> s_copiers = new();

    public static GameObject Clone(GameObject template, Transform? parent)
    {
        // Both checks come before anything is built, so a rejected call leaves no half-made copy.
        // IsAlive is false for null, so a null template throws too, while a null parent just means
        // a root of the active scene.
        if (!EngineObject.IsAlive(template))
        {
            throw new ArgumentException("cannot clone a missing or destroyed object", nameof(template));
        }
        if (parent is not null && !EngineObject.IsAlive(parent))
        {
            throw new ArgumentException("cannot clone under a destroyed parent", nameof(parent));
        }
        // A parent that is itself a template has no scene, so the copy gets none either and stays
        // dormant.
        Scene? scene = parent is null ? Engine.Current.SceneManager.Active : parent.GameObject.Scene;

        // Keys compare by identity, so a component type with its own Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject root = CopyHierarchy(template, map, pairs);
        // Has to wait until the map is complete: a field on the root may point at a grandchild
        // whose copy is made last.
        foreach ((Component source, Component copy) in pairs)
        {
            CopyStoredFields(source, copy, map);
        }

        AssignScene(root, scene);
        if (parent is null)
        {
            scene?.AddRoot(root);
        }
        else
        {
            parent.AdoptChild(root.Transform);
        }
        if (root.Transform is RectTransform rootRect)
        {
            // The copy keeps its stored rectangle values; its size and place follow its new parent.
            rootRect.PlaceInParent();
        }
        // Comes last, so that callbacks find fields, scene and parent in place. ActiveInHierarchy
        // takes the new parent into account: an active copy under an inactive parent is not woken
        // here.
        if (scene is not null && root.ActiveInHierarchy)
        {
            scene.Engine.Lifecycle.HierarchyActiveChanged(root, true);
        }
        return root;
    }

    private static GameObject CopyHierarchy(GameObject source, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        // With a null scene the constructor registers no root, so child copies never appear among
        // a scene's roots.
        GameObject copy = GameObject.CreateIn(source.Name, null);
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (source.Transform is RectTransform sourceRect)
        {
            // MakeRectTransform replaces the copy's transform and takes over the local values set
            // above. The map entry for the transform must therefore be written after this, or
            // references would lead to the discarded one.
            copy.MakeRectTransform().CopyRectFrom(sourceRect);
        }
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component component in source.Components)
        {
            // The copy already has its transform from the constructor.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            Component componentCopy = Copier(component.GetType()).Create();
            copy.AttachComponent(componentCopy);
            componentCopy.Enabled = component.Enabled;
            map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }
        foreach (Transform child in source.Transform.Children)
        {
            GameObject childCopy = CopyHierarchy(child.GameObject, map, pairs);
            copy.Transform.AdoptChild(childCopy.Transform);
        }
        return copy;
    }

    private static void AssignScene(GameObject gameObject, Scene? scene)
    {
        gameObject.Scene = scene;
        foreach (Transform child in gameObject.Transform.Children)
        {
            AssignScene(child.GameObject, scene);
        }
    }

    private static void CopyStoredFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        ComponentCopier copier = Copier(source.GetType());
        copier.CopyPlain(source, copy);
        foreach (FieldInfo field in copier.ReferenceFields)
        {
            field.SetValue(copy, MapValue(field.GetValue(source), map));
        }
    }

    private static ComponentCopier Copier(Type type) => s_copiers.GetOrAdd(type, static t => ComponentCopier.For(t, FindStoredFields(t)));

    private static FieldInfo[] FindStoredFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Walks up the base types because reflection does not return a base class's private fields
        // for a derived type. Fields declared on Component itself are left out; CopyHierarchy
        // carries Enabled over separately.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool stored = field.IsPublic
                    ? !field.IsDefined(typeof(NonSerializedAttribute))
                    : field.IsDefined(typeof(SerializedAttribute));
                // Readonly fields are skipped even when public.
                if (stored && !field.IsInitOnly && !field.IsLiteral)
                {
                    fields.Add(field);
                }
            }
        }
        return [.. fields];
    }

    private static object? MapValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // Anything not in the map lies outside the copied hierarchy and is kept as it is.
                return map.TryGetValue(obj, out EngineObject? copy) ? copy : obj;
            // Elements are mapped one by one: [child, asset, null] becomes [copy of child, asset,
            // null].
            case Array array:
            {
                Type elementType = array.GetType().GetElementType()!;
                var result = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    result.SetValue(MapValue(array.GetValue(i), map), i);
                }
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The count is only the initial capacity; the new list starts empty, hence Add
                // below.
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    result.Add(MapValue(item, map));
                }
                return result;
            }
            case Values.Curve curve:
                // A copy's curve is its own: a script reshaping it must not reshape the template's.
                return curve.Clone();
            default:
                // Strings are immutable and value types are copied by assignment; other reference
                // values are shared between the original and the copy.
                return value;
        }
    }
}
