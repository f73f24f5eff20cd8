using System.Linq.Expressions;
using System.Reflection;

namespace VornEngine.SceneGraph;

/// <summary>
/// The compiled copy of one component class, made once per class: a constructor call and a copy of
/// its plain stored fields (numbers, texts, enums, structs) without reflection or boxing. Fields
/// that may refer to objects are left to the cloner, which redirects them into the copy.
/// </summary>
internal sealed class ComponentCopier
{
    private ComponentCopier(Func<Component> create, Action<Component, Component> copyPlain, FieldInfo[] referenceFields)
    {
        Create = create;
        CopyPlain = copyPlain;
        ReferenceFields = referenceFields;
    }

    public Func<Component> Create { get; }

    public Action<Component, Component> CopyPlain { get; }

    public FieldInfo[] ReferenceFields { get; }

    public static ComponentCopier For(Type type, FieldInfo[] storedFields)
    {
        ConstructorInfo constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.FullName} cannot be cloned: it has no constructor without parameters");
        Func<Component> create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(constructor), typeof(Component))).Compile();

        ParameterExpression source = Expression.Parameter(typeof(Component), "source");
        ParameterExpression target = Expression.Parameter(typeof(Component), "target");
        Expression typedSource = Expression.Convert(source, type);
        Expression typedTarget = Expression.Convert(target, type);
        var assignments = new List<Expression>();
        var referenceFields = new List<FieldInfo>();
        foreach (FieldInfo field in storedFields)
        {
            if (IsPlain(field.FieldType))
            {
                assignments.Add(Expression.Assign(Expression.Field(typedTarget, field), Expression.Field(typedSource, field)));
            }
            else
            {
                referenceFields.Add(field);
            }
        }
        Action<Component, Component> copyPlain = assignments.Count > 0
            ? Expression.Lambda<Action<Component, Component>>(Expression.Block(assignments), source, target).Compile()
            : static (_, _) => { };
        return new ComponentCopier(create, copyPlain, [.. referenceFields]);
    }

    // Value types and texts are copied by assignment; everything else may hold objects to redirect.
    private static bool IsPlain(Type type) => type.IsValueType || type == typeof(string);
}
