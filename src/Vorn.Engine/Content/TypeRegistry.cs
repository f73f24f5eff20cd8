using System.Collections.Concurrent;
using System.Reflection;

namespace VornEngine.Content;

/// <summary>
/// Finds the program's classes by full name for content that names them (components of templates,
/// data asset classes). Only concrete classes of the expected base are ever answered, so content
/// cannot make the engine construct anything else.
/// </summary>
internal static class TypeRegistry
{
    private static readonly ConcurrentDictionary<(string, Type), Type> s_cache = new();

    public static Type? Find(string fullName, Type baseType)
    {
        if (s_cache.TryGetValue((fullName, baseType), out Type? cached))
        {
            return cached;
        }
        // Misses are not kept: the assembly holding the class may simply not be loaded yet.
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            Type? type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null && !type.IsAbstract && !type.IsGenericTypeDefinition && baseType.IsAssignableFrom(type))
            {
                return s_cache.GetOrAdd((fullName, baseType), type);
            }
        }
        return null;
    }
}
