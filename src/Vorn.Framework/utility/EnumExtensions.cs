using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Runtime.Serialization;

namespace VornFramework;

/// <summary>
/// Names and description texts of enumeration members. A member's description is the value of its
/// <see cref="EnumMemberAttribute"/> when one is set explicitly, else the text of its
/// <see cref="DescriptionAttribute"/>, else its name. Descriptions are read by reflection once per
/// enumeration and kept, so callers on hot paths (the logger) never reflect again.
/// </summary>
public static class EnumExtensions
{
    /// <summary>The message of the error for a type argument that is not an enumeration; {0} is the type's name.</summary>
    public const string NotAnEnumMessage = "{0} is not an Enum.";

    private static readonly ConcurrentDictionary<Enum, string> s_boxedDescriptions = new();

    /// <summary>The member name of the value (its number when no member has it).</summary>
    public static string GetName(this Enum val)
    {
        ArgumentNullException.ThrowIfNull(val);
        return Enum.GetName(val.GetType(), val) ?? val.ToString();
    }

    public static string GetDescription(this Enum val)
    {
        ArgumentNullException.ThrowIfNull(val);
        return s_boxedDescriptions.GetOrAdd(val, static v =>
        {
            FieldInfo? field = FirstField(v.GetType(), v);
            return field is null ? v.ToString() : Describe(field);
        });
    }

    /// <summary>The description of the value; <typeparamref name="T"/> must be an enumeration.</summary>
    public static string GetDescription<T>(this T val)
        where T : struct
    {
        RequireEnum<T>();
        return Descriptions<T>.ByValue.TryGetValue(val, out string? description) ? description : val.ToString()!;
    }

    /// <summary>Every value of <typeparamref name="T"/>, in declaration order, with its description.</summary>
    public static IReadOnlyDictionary<T, string> GetDescriptions<T>()
        where T : struct
    {
        RequireEnum<T>();
        return Descriptions<T>.ReadOnly;
    }

    /// <summary>As <see cref="GetDescriptions{T}()"/>; the value only names the enumeration.</summary>
    public static IReadOnlyDictionary<T, string> GetDescriptions<T>(T value)
        where T : struct
    {
        _ = value;
        return GetDescriptions<T>();
    }

    private static void RequireEnum<T>()
    {
        if (!typeof(T).IsEnum)
        {
            throw new ArgumentOutOfRangeException("T",
                string.Format(CultureInfo.InvariantCulture, NotAnEnumMessage, typeof(T).Name));
        }
    }

    private static FieldInfo? FirstField(Type enumType, object value)
    {
        foreach (FieldInfo field in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (Equals(field.GetValue(null), value))
            {
                return field;
            }
        }
        return null;
    }

    private static string Describe(FieldInfo field)
    {
        EnumMemberAttribute? member = field.GetCustomAttribute<EnumMemberAttribute>();
        if (member is { IsValueSetExplicitly: true, Value: not null })
        {
            return member.Value;
        }
        return field.GetCustomAttribute<DescriptionAttribute>()?.Description ?? field.Name;
    }

    // Filled once per enumeration type, on first use after the enumeration check.
    private static class Descriptions<T>
        where T : struct
    {
        public static readonly OrderedDictionary<T, string> ByValue = Build();

        public static readonly ReadOnlyDictionary<T, string> ReadOnly = new(ByValue);

        private static OrderedDictionary<T, string> Build()
        {
            var byValue = new OrderedDictionary<T, string>();
            // Reflection returns fields in declaration order; the first of several members with
            // one value gives that value's description.
            foreach (FieldInfo field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                byValue.TryAdd((T)field.GetValue(null)!, Describe(field));
            }
            return byValue;
        }
    }
}
