using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>
/// Typed accessors of a field, taking its owner as an object and the value as the type asked for
/// (converted to and from the field's own type), compiled once. A compile is a JIT that ahead-of-time
/// compilation cannot cover, so callers make these only for fields used often, off the frame's thread.
/// </summary>
internal static class CompiledField
{
    public static (Func<object, T> Get, Action<object, T> Set) Make<T>(FieldInfo field)
    {
        ParameterExpression target = Expression.Parameter(typeof(object));
        ParameterExpression value = Expression.Parameter(typeof(T));
        MemberExpression member = Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
        return (
            Expression.Lambda<Func<object, T>>(Expression.Convert(member, typeof(T)), target).Compile(),
            Expression.Lambda<Action<object, T>>(Expression.Assign(member, Expression.Convert(value, field.FieldType)), target, value).Compile());
    }
}
