using System.Reflection;

namespace VornFramework;

/// <summary>
/// A factory that calls a constructor of <typeparamref name="T"/> (or of a type derived from it)
/// with recorded arguments. <c>WithArgs</c> records the arguments and the constructor's parameter
/// types, and returns the factory so that construction and configuration chain.
/// </summary>
public sealed class VornConstructorFactory<T> : IVornFactory<T>
    where T : class
{
    private readonly Type? _type;
    private Type[] _paramTypeArr = [];
    private object?[] _paramArr = [];

    // Looked up on the first Create after each WithArgs, so pools that create often reflect once.
    private ConstructorInfo? _constructor;

    /// <summary>A factory of <typeparamref name="T"/> itself.</summary>
    public VornConstructorFactory()
        : this(typeof(T))
    {
    }

    /// <summary>
    /// A factory of <paramref name="type"/>, which must be <typeparamref name="T"/> or derive from it.
    /// Without a type the factory creates nothing.
    /// </summary>
    public VornConstructorFactory(Type? type)
    {
        if (type is not null && !typeof(T).IsAssignableFrom(type))
        {
            throw new ArgumentException(
                $"{type.FullName} is not {typeof(T).FullName} or a type derived from it", nameof(type));
        }
        _type = type;
    }

    public VornConstructorFactory<T> WithArgs<T1>(T1 a1) =>
        Record([typeof(T1)], [a1]);

    public VornConstructorFactory<T> WithArgs<T1, T2>(T1 a1, T2 a2) =>
        Record([typeof(T1), typeof(T2)], [a1, a2]);

    public VornConstructorFactory<T> WithArgs<T1, T2, T3>(T1 a1, T2 a2, T3 a3) =>
        Record([typeof(T1), typeof(T2), typeof(T3)], [a1, a2, a3]);

    public VornConstructorFactory<T> WithArgs<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) =>
        Record([typeof(T1), typeof(T2), typeof(T3), typeof(T4)], [a1, a2, a3, a4]);

    public VornConstructorFactory<T> WithArgs<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Record([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)], [a1, a2, a3, a4, a5]);

    public VornConstructorFactory<T> WithArgs<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Record([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)], [a1, a2, a3, a4, a5, a6]);

    public VornConstructorFactory<T> WithArgs<T1, T2, T3, T4, T5, T6, T7>(
        T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) =>
        Record([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7)],
            [a1, a2, a3, a4, a5, a6, a7]);

    /// <summary>
    /// The eight-argument form. Its leading type argument <typeparamref name="TUnused"/> plays no
    /// part; it is kept so that callers written against that signature still compile.
    /// </summary>
    public VornConstructorFactory<T> WithArgs<TUnused, T1, T2, T3, T4, T5, T6, T7, T8>(
        T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) =>
        Record([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)],
            [a1, a2, a3, a4, a5, a6, a7, a8]);

    /// <summary>
    /// A new object made by the constructor whose parameter types equal the recorded ones; null
    /// when the factory has no type. A type without such a constructor raises <see cref="MissingMethodException"/>.
    /// </summary>
    public T? Create()
    {
        if (_type is null)
        {
            return null;
        }
        ConstructorInfo constructor = _constructor ??= FindConstructor(_type, _paramTypeArr);
        return (T)constructor.Invoke(_paramArr);
    }

    private VornConstructorFactory<T> Record(Type[] paramTypes, object?[] args)
    {
        _paramTypeArr = paramTypes;
        _paramArr = args;
        _constructor = null;
        return this;
    }

    // Reflection's own lookup would also accept a constructor the arguments merely convert to
    // (a DateTime to an object parameter); the recorded types must equal the parameter types.
    private static ConstructorInfo FindConstructor(Type type, Type[] paramTypes) =>
        type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .FirstOrDefault(c => c.GetParameters().Select(p => p.ParameterType).SequenceEqual(paramTypes))
        ?? throw new MissingMethodException(
            $"{type.FullName} has no constructor taking ({string.Join(", ", paramTypes.Select(p => p.Name))})");
}
