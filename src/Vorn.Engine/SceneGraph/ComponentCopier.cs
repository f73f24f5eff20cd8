using System.Linq.Expressions;
using System.Reflection;
using VornEngine.Logging;

namespace VornEngine.SceneGraph;

/// <summary>
/// The copy of one component class, made once per class: a constructor call and a copy of its
/// plain stored fields (numbers, texts, enums, structs). Fields that may refer to objects are left
/// to the cloner, which redirects them into the copy.
/// </summary>
/// <remarks>
/// A class's first copies go through reflection, field by field; the fast form, compiled without
/// reflection or boxing, is built once the class has been copied <see cref="CopiesBeforeCompiling"/>
/// times, to the same result. Compiling costs more than many reflected copies, and the first
/// compile of a run far more, so the templates a launch clones once never pay for it.
/// </remarks>
internal sealed class ComponentCopier
{
    /// <summary>Copies of a class made by reflection before its fast form is compiled.</summary>
    internal const int CopiesBeforeCompiling = 8;

    private readonly Type _type;
    private readonly ConstructorInfo _constructor;
    private readonly FieldInfo[] _plainFields;
    private volatile Compiled? _compiled;
    private int _copies;

    private ComponentCopier(Type type, ConstructorInfo constructor, FieldInfo[] plainFields, FieldInfo[] referenceFields)
    {
        _type = type;
        _constructor = constructor;
        _plainFields = plainFields;
        ReferenceFields = referenceFields;
    }

    public FieldInfo[] ReferenceFields { get; }

    internal bool IsCompiled => _compiled is not null;

    public static ComponentCopier For(Type type, FieldInfo[] storedFields)
    {
        ConstructorInfo constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.FullName} cannot be cloned: it has no constructor without parameters");
        var plainFields = new List<FieldInfo>();
        var referenceFields = new List<FieldInfo>();
        foreach (FieldInfo field in storedFields)
        {
            (IsPlain(field.FieldType) ? plainFields : referenceFields).Add(field);
        }
        return new ComponentCopier(type, constructor, [.. plainFields], [.. referenceFields]);
    }

    public Component Create() =>
        _compiled is { } compiled ? compiled.Create() : (Component)_constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);

    public void CopyPlain(Component source, Component target)
    {
        if (_compiled is { } compiled)
        {
            compiled.CopyPlain(source, target);
            return;
        }
        foreach (FieldInfo field in _plainFields)
        {
            field.SetValue(target, field.GetValue(source));
        }
        if (Interlocked.Increment(ref _copies) == CopiesBeforeCompiling)
        {
            Compile();
        }
    }

    /// <summary>Builds the fast form and puts it in use from the next copy on.</summary>
    private void Compile()
    {
        try
        {
            Func<Component> create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(_constructor), typeof(Component))).Compile();
            ParameterExpression source = Expression.Parameter(typeof(Component), "source");
            ParameterExpression target = Expression.Parameter(typeof(Component), "target");
            Expression typedSource = Expression.Convert(source, _type);
            Expression typedTarget = Expression.Convert(target, _type);
            Expression[] assignments = [.. _plainFields.Select(field => Expression.Assign(Expression.Field(typedTarget, field), Expression.Field(typedSource, field)))];
            Action<Component, Component> copyPlain = assignments.Length > 0
                ? Expression.Lambda<Action<Component, Component>>(Expression.Block(assignments), source, target).Compile()
                : static (_, _) => { };
            _compiled = new Compiled(create, copyPlain);
        }
        catch (Exception e)
        {
            // The reflected copy stays in use; it is slower, not wrong.
            EngineLog.Error($"the fast copy of {_type.FullName} could not be compiled: {e}");
        }
    }

    // Value types and texts are copied by assignment; everything else may hold objects to redirect.
    private static bool IsPlain(Type type) => type.IsValueType || type == typeof(string);

    private sealed record Compiled(Func<Component> Create, Action<Component, Component> CopyPlain);
}
