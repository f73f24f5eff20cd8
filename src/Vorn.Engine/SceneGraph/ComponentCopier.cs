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
/// The fast form, compiled without reflection or boxing, is built on a worker thread: compiling
/// costs more than many reflected copies, and the first compile of a run far more, which would
/// fall on the launch's first clones. Until it is there, copies go through reflection, field by
/// field, to the same result.
/// </remarks>
internal sealed class ComponentCopier
{
    private readonly Type _type;
    private readonly ConstructorInfo _constructor;
    private readonly FieldInfo[] _plainFields;
    private volatile Compiled? _compiled;

    private ComponentCopier(Type type, ConstructorInfo constructor, FieldInfo[] plainFields, FieldInfo[] referenceFields)
    {
        _type = type;
        _constructor = constructor;
        _plainFields = plainFields;
        ReferenceFields = referenceFields;
    }

    public FieldInfo[] ReferenceFields { get; }

    internal bool IsCompiled => _compiled is not null;

    /// <summary>The copier of <paramref name="type"/>; unless <paramref name="compile"/> is false, its fast form is started on a worker.</summary>
    public static ComponentCopier For(Type type, FieldInfo[] storedFields, bool compile = true)
    {
        ConstructorInfo constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.FullName} cannot be cloned: it has no constructor without parameters");
        var plainFields = new List<FieldInfo>();
        var referenceFields = new List<FieldInfo>();
        foreach (FieldInfo field in storedFields)
        {
            (IsPlain(field.FieldType) ? plainFields : referenceFields).Add(field);
        }
        var copier = new ComponentCopier(type, constructor, [.. plainFields], [.. referenceFields]);
        if (compile)
        {
            Task.Run(copier.Compile);
        }
        return copier;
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
    }

    /// <summary>Builds the fast form and puts it in use; safe on any thread.</summary>
    internal void Compile()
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
