using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// Object templates stored as JSON. An object is
/// <c>{"name", "active", "layer", "position", "rotation", "scale", "components": [...], "children": [...]}</c>;
/// a component is <c>{"type": full class name, "enabled", "fields": {field name: value}}</c>. Field
/// values are JSON numbers, texts, booleans, arrays (vectors, colours, rectangles, lists), an
/// object of the same template <c>{"ref": "Child/Path"}</c> (with <c>"component"</c> to pick a
/// component by class name), or an asset <c>{"asset": {"bundle", "name", "type"}}</c>: by default an
/// asset of a loaded bundle, or whatever a resolver given to the reader answers for it (the editor,
/// which has no bundles, loads the asset from its source).
/// </summary>
public static class TemplateReader
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fields = new();

    /// <summary>Checks a template's JSON and resolves its classes; safe off the main thread.</summary>
    internal static TemplateNode Parse(string assetName, byte[] bytes)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException(AssetMessages.TemplateNotJson(assetName, e.Message), e);
        }
        try
        {
            return ParseObject(root, assetName, assetName);
        }
        catch (Exception e) when (AssetDecoding.IsMetadataFault(e))
        {
            throw new BundleFormatException(AssetMessages.TemplateMalformed(assetName, e.Message), e);
        }
    }

    /// <summary>Parses and builds a template from JSON text at once (main thread).</summary>
    /// <param name="resolveAsset">
    /// Gives the asset of an asset reference from its bundle name, asset name and the field's type,
    /// or null when there is none (which fails the read as a missing bundle asset would); without
    /// it, references are looked up in the loaded bundles.
    /// </param>
    public static GameObject Read(string assetName, byte[] bytes, Func<string, string, Type, EngineObject?>? resolveAsset = null) =>
        Build(Parse(assetName, bytes), resolveAsset);

    private static TemplateNode ParseObject(JsonNode? node, string template, string where)
    {
        if (node is not JsonObject obj)
        {
            throw new BundleFormatException(AssetMessages.TemplateNotAnObject(template, where));
        }
        string name = obj["name"]?.GetValue<string>() ?? throw new BundleFormatException(AssetMessages.TemplateObjectUnnamed(template, where));
        string at = where == template ? name : $"{where}/{name}";
        var components = new List<TemplateComponent>();
        foreach (JsonNode? component in obj["components"] as JsonArray ?? [])
        {
            string typeName = component?["type"]?.GetValue<string>() ?? throw new BundleFormatException(AssetMessages.TemplateComponentUntyped(template, at));
            Type type = TypeRegistry.Find(typeName, typeof(Component))
                ?? throw new BundleFormatException(AssetMessages.TemplateComponentUnknown(template, at, typeName));
            if (typeof(Transform).IsAssignableFrom(type) && type != typeof(RectTransform))
            {
                throw new BundleFormatException(AssetMessages.TemplateTransformAsComponent(template, at));
            }
            var fields = component["fields"] as JsonObject ?? [];
            components.Add(new TemplateComponent(type, component["enabled"]?.GetValue<bool>() ?? true, (JsonObject)fields.DeepClone()));
        }
        var children = new List<TemplateNode>();
        foreach (JsonNode? child in obj["children"] as JsonArray ?? [])
        {
            children.Add(ParseObject(child, template, at));
        }
        return new TemplateNode(
            name,
            obj["active"]?.GetValue<bool>() ?? true,
            obj["layer"]?.GetValue<int>() ?? 0,
            ReadVector3(obj["position"], Vector3.Zero, template, at),
            AssetDecoding.ReadFloats(obj["rotation"], 4) is { } r ? new Quaternion(r[0], r[1], r[2], r[3]) : Quaternion.Identity,
            ReadVector3(obj["scale"], Vector3.One, template, at),
            components,
            children);
    }

    /// <summary>Builds the template's objects (outside every scene) and sets their fields. Main thread.</summary>
    internal static GameObject Build(TemplateNode node, Func<string, string, Type, EngineObject?>? resolveAsset = null)
    {
        var pending = new List<(Component Component, TemplateComponent Source, string Where)>();
        GameObject? root = null;
        try
        {
            GameObject built = BuildObject(node, null, pending, ref root);
            var context = new BuildContext(built, resolveAsset ?? FromLoadedBundle);
            foreach ((Component component, TemplateComponent source, string where) in pending)
            {
                SetFields(component, source, context, where);
            }
            PlaceRects(built.Transform);
            return built;
        }
        catch (Exception e)
        {
            // A template that fails half built must not leave its objects behind.
            EngineObject.DestroyNow(root);
            if (AssetDecoding.IsMetadataFault(e))
            {
                throw new BundleFormatException(AssetMessages.TemplateNotBuilt(node.Name, e.Message), e);
            }
            throw;
        }
    }

    /// <summary>Rect transforms got their stored values directly; their rectangles and places follow from them now.</summary>
    private static void PlaceRects(Transform transform)
    {
        if (transform is RectTransform rect)
        {
            rect.PlaceHierarchy();
            return;
        }
        foreach (Transform child in transform.Children)
        {
            PlaceRects(child);
        }
    }

    /// <param name="root">Set to the first object made, so that a failure further down can destroy what was built.</param>
    private static GameObject BuildObject(TemplateNode node, Transform? parent, List<(Component, TemplateComponent, string)> pending, ref GameObject? root)
    {
        GameObject gameObject = GameObject.CreateTemplate(node.Name);
        root ??= gameObject;
        if (parent is not null)
        {
            parent.AdoptChild(gameObject.Transform);
        }
        gameObject.SetActiveSilently(node.Active);
        gameObject.Layer = node.Layer;
        gameObject.Transform.LocalPosition = node.Position;
        gameObject.Transform.LocalRotation = node.Rotation;
        gameObject.Transform.LocalScale = node.Scale;
        foreach (TemplateComponent source in node.Components)
        {
            Component component = gameObject.AddComponent(source.Type);
            component.Enabled = source.Enabled;
            pending.Add((component, source, node.Name));
        }
        foreach (TemplateNode child in node.Children)
        {
            BuildObject(child, gameObject.Transform, pending, ref root);
        }
        return gameObject;
    }

    private static void SetFields(Component component, TemplateComponent source, BuildContext context, string where)
    {
        Dictionary<string, FieldInfo> fields = s_fields.GetOrAdd(source.Type, StoredFields);
        foreach ((string name, JsonNode? value) in source.Fields)
        {
            if (!fields.TryGetValue(name, out FieldInfo? field))
            {
                throw new BundleFormatException(AssetMessages.TemplateFieldUnknown(where, source.Type.Name, name));
            }
            try
            {
                field.SetValue(component, Convert(value, field.FieldType, context));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException)
            {
                throw new BundleFormatException(AssetMessages.TemplateFieldInvalid(where, name, source.Type.Name, e.Message), e);
            }
        }
    }

    private static Dictionary<string, FieldInfo> StoredFields(Type type)
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool stored = field.IsPublic ? !field.IsDefined(typeof(NonSerializedAttribute)) : field.IsDefined(typeof(SerializedAttribute));
                if (stored && !field.IsInitOnly)
                {
                    result.TryAdd(field.Name, field);
                }
            }
        }
        return result;
    }

    private static object? Convert(JsonNode? value, Type type, BuildContext context)
    {
        if (value is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return Reference(value, type, context);
        }
        if (type.IsEnum)
        {
            return value.GetValueKind() == JsonValueKind.String ? Enum.Parse(type, value.GetValue<string>()) : Enum.ToObject(type, value.GetValue<long>());
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            JsonArray items = value.AsArray();
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(Convert(items[i], element, context), i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonNode? item in value.AsArray())
            {
                list.Add(Convert(item, element, context));
            }
            return list;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            int count = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            float[] v = AssetDecoding.ReadFloats(value, count) ?? throw new FormatException(AssetMessages.FieldNumbersExpected(count));
            return count switch
            {
                2 => new Vector2(v[0], v[1]),
                3 => new Vector3(v[0], v[1], v[2]),
                _ when type == typeof(Quaternion) => new Quaternion(v[0], v[1], v[2], v[3]),
                _ when type == typeof(Rect) => new Rect(v[0], v[1], v[2], v[3]),
                _ => (object)new Vector4(v[0], v[1], v[2], v[3]),
            };
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            // Colours are [r, g, b] or [r, g, b, a]: 0–1 floats for a colour, 0–255 for a 32-bit one.
            float[] v = AssetDecoding.ReadFloats(value, 4) ?? AssetDecoding.ReadFloats(value, 3)
                ?? throw new FormatException(AssetMessages.FieldColourExpected);
            float alpha = v.Length == 4 ? v[3] : type == typeof(Color) ? 1f : 255f;
            return type == typeof(Color)
                ? new Color(v[0], v[1], v[2], alpha)
                : new Color32(ToByte(v[0]), ToByte(v[1]), ToByte(v[2]), ToByte(alpha));
        }
        // Numbers, texts and booleans, and any other plain value System.Text.Json knows.
        return value.Deserialize(type);
    }

    private static byte ToByte(float channel) =>
        channel is >= 0 and <= 255 ? (byte)MathF.Round(channel) : throw new FormatException(AssetMessages.FieldColourChannelOutOfRange(channel));

    private static EngineObject? Reference(JsonNode value, Type type, BuildContext context)
    {
        GameObject root = context.Root;
        if (value["ref"] is { } pathNode)
        {
            string path = pathNode.GetValue<string>();
            Transform target = path.Length == 0 ? root.Transform : root.Transform.Find(path)
                ?? throw new FormatException(AssetMessages.FieldObjectMissing(path));
            if (type == typeof(GameObject))
            {
                return target.GameObject;
            }
            string? componentName = value["component"]?.GetValue<string>();
            Component? found = target.GameObject.Components.FirstOrDefault(c =>
                type.IsInstanceOfType(c) && (componentName is null || c.GetType().FullName == componentName || c.GetType().Name == componentName));
            return found ?? throw new FormatException(AssetMessages.FieldComponentMissing(path, componentName ?? type.Name));
        }
        if (value["asset"] is JsonObject asset)
        {
            string bundleName = asset["bundle"]?.GetValue<string>() ?? throw new FormatException(AssetMessages.FieldAssetBundleMissing);
            string assetName = asset["name"]?.GetValue<string>() ?? throw new FormatException(AssetMessages.FieldAssetNameMissing);
            return context.ResolveAsset(bundleName, assetName, type)
                ?? throw new InvalidOperationException(AssetMessages.FieldAssetNotFound(bundleName, assetName, type.Name));
        }
        throw new FormatException(AssetMessages.FieldReferenceExpected);
    }

    private static EngineObject? FromLoadedBundle(string bundleName, string assetName, Type type)
    {
        AssetBundle bundle = AssetBundle.GetLoadedOrVariant(bundleName)
            ?? throw new InvalidOperationException(AssetMessages.FieldAssetBundleNotLoaded(bundleName, assetName));
        return bundle.LoadAsset(assetName, type)
            ?? throw new InvalidOperationException(AssetMessages.FieldAssetNotInBundle(bundleName, assetName, type.Name));
    }

    /// <summary>What setting a template's fields needs besides the fields: the built root for object references, and where assets come from.</summary>
    private sealed record BuildContext(GameObject Root, Func<string, string, Type, EngineObject?> ResolveAsset);

    private static Vector3 ReadVector3(JsonNode? node, Vector3 fallback, string template, string where)
    {
        if (node is null)
        {
            return fallback;
        }
        float[] v = AssetDecoding.ReadFloats(node, 3) ?? throw new BundleFormatException(AssetMessages.TemplateVectorInvalid(template, where));
        return new Vector3(v[0], v[1], v[2]);
    }
}
