using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Thumpmeter.TestSupport;

/// <summary>
/// Checks, field by field, that a reset puts every process-wide static back: it takes a snapshot of every static
/// field that can change (fields that are not read-only, auto-property backing fields and field-like events, and
/// the contents of every static collection, read-only or not), dirties each one (another value, another
/// delegate, one more element), runs the reset and compares with the snapshot. A field the reset leaves dirty, and
/// one that cannot be dirtied, is named unless it is exempt with a reason.
/// </summary>
internal static class StaticStateGuard
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A static field that holds process-wide state: the field of a type ("Type.Field", closed generic types by their definition's name).</summary>
    internal sealed record StateField(Type Type, FieldInfo Field)
    {
        public string Name => $"{NameOf(Type)}.{Field.Name}";
    }

    /// <summary>The name a field is exempt under: the type's full name (a generic type's definition), a dot, the field's name.</summary>
    public static string NameOf(Type type) => (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName!;

    /// <summary>Every state field of <paramref name="assemblies"/>; generic types by each of their constructions that the assemblies derive from.</summary>
    public static IReadOnlyList<StateField> FieldsOf(IEnumerable<Assembly> assemblies)
    {
        var types = assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerGenerated(t)).ToList();
        var closed = types.SelectMany(BaseChain).Where(t => t.IsConstructedGenericType && types.Contains(t.GetGenericTypeDefinition()));
        return types.Where(t => !t.ContainsGenericParameters).Concat(closed).Distinct()
            .SelectMany(t => t.GetFields(Statics).Where(f => !f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType, f.GetValue(null))))
                .Select(f => new StateField(t, f)))
            .OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>What <paramref name="reset"/> leaves dirty, or cannot be checked, of the fields not in <paramref name="exempt"/>; one line each.</summary>
    public static List<string> Check(IReadOnlyList<StateField> fields, IReadOnlySet<string> exempt, Action reset)
    {
        reset();
        var problems = new List<string>();
        foreach (var field in fields.Where(f => !exempt.Contains(f.Name)))
        {
            var original = field.Field.GetValue(null);
            var fresh = Snapshot(original);
            object? dirty;
            try
            {
                dirty = Dirty(field.Field);
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or TargetInvocationException)
            {
                problems.Add($"{field.Name}: cannot be dirtied to check its reset ({e.GetBaseException().Message}); exempt it with a reason");
                continue;
            }

            try
            {
                reset();
            }
            catch (Exception e)
            {
                problems.Add($"{field.Name}: the reset throws when this field has changed ({e.GetBaseException().GetType().Name}: {e.GetBaseException().Message})");
                if (!field.Field.IsInitOnly)
                {
                    field.Field.SetValue(null, original);
                }

                reset();
                continue;
            }

            var now = field.Field.GetValue(null);
            var after = Snapshot(now);
            if (after != fresh || (dirty is not null && !dirty.GetType().IsValueType && ReferenceEquals(now, dirty) && !IsCollection(field.Field.FieldType, now)))
            {
                problems.Add($"{field.Name}: not put back by the reset (fresh: {fresh}; after a change and the reset: {after})");
            }
        }

        return problems;
    }

    /// <summary>A comparable description of a value: scalars by value, delegates by their methods, collections by their elements, other objects by type.</summary>
    private static string Snapshot(object? value, int depth = 0) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        Delegate d => "delegate[" + string.Join(",", d.GetInvocationList().Select(m => m.Method.DeclaringType?.Name + "." + m.Method.Name)) + "]",
        IDictionary dictionary when depth < 2 => $"{value.GetType().Name}{{{string.Join(",", dictionary.Keys.Cast<object?>().Select(k => Snapshot(k, depth + 1)).Order(StringComparer.Ordinal))}}}",
        IEnumerable items and not string when depth < 2 && IsCollection(value.GetType(), value) =>
            $"{value.GetType().Name}[{string.Join(",", items.Cast<object?>().Take(64).Select(i => Snapshot(i, depth + 1)))}]",
        _ when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or TimeSpan or DateTime or DateTimeOffset or Guid => value.ToString()!,
        _ when value.GetType().IsValueType && depth < 3 => value.GetType().Name + "(" + string.Join(",", value.GetType()
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => Snapshot(f.GetValue(value), depth + 1))) + ")",
        _ => value.GetType().Name,
    };

    /// <summary>Changes the field's state and returns the value it now holds.</summary>
    private static object? Dirty(FieldInfo field)
    {
        var value = field.GetValue(null);
        if (value is not null && IsCollection(field.FieldType, value))
        {
            AddElement(value);
            return value;
        }

        if (field.IsInitOnly)
        {
            throw new NotSupportedException("a read-only field that is no collection");
        }

        var changed = Changed(field.FieldType, value);
        field.SetValue(null, changed);
        return changed;
    }

    private static object? Changed(Type type, object? value)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return value is null ? Make(underlying) : null;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Delegate.Combine((Delegate?)value, NoOp(type));
        }

        if (type.IsValueType || type == typeof(string))
        {
            return value switch
            {
                bool b => !b,
                string s => s + "·changed",
                null when type == typeof(string) => "changed",
                Enum e => Enum.ToObject(type, Convert.ToInt64(e, null) + 1),
                TimeSpan t => t + TimeSpan.FromSeconds(7),
                DateTime d => d.AddDays(1),
                DateTimeOffset d => d.AddDays(1),
                Guid => Guid.NewGuid(),
                double d => d + 1.5,
                float f => f + 1.5f,
                decimal m => m + 1,
                IConvertible c when type.IsPrimitive => Convert.ChangeType(Convert.ToInt64(c, null) + 1, type, null),
                _ => ChangedStruct(type, value ?? Activator.CreateInstance(type)!),
            };
        }

        return value is null ? Make(type) : null;
    }

    /// <summary>A value of a type: a no-op delegate, a scalar, or an object made without running its constructor.</summary>
    private static object Make(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return NoOp(type);
        }

        if (type == typeof(string))
        {
            return "changed";
        }

        if (type.IsValueType)
        {
            return Activator.CreateInstance(type)!;
        }

        if (type == typeof(Type))
        {
            return typeof(StaticStateGuard);
        }

        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 1);
        }

        if (type.IsInterface)
        {
            // Every member answers its default: a stand-in that the reset may dispose or call.
            return DispatchProxy.Create(type, typeof(DefaultAnswers));
        }

        if (type.IsAbstract)
        {
            var concrete = type.Assembly.GetTypes().Concat(typeof(StaticStateGuard).Assembly.GetTypes())
                .FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
                ?? throw new NotSupportedException($"no type that is a {type.Name} to make");
            return Make(concrete);
        }

        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor
            ? constructor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>A copy of a struct with its first field of a simple type changed.</summary>
    private static object ChangedStruct(Type type, object value)
    {
        var copy = value;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType.IsPrimitive || field.FieldType == typeof(string) || field.FieldType.IsEnum)
            {
                field.SetValue(copy, Changed(field.FieldType, field.GetValue(copy)));
                return copy;
            }
        }

        throw new NotSupportedException($"no other value of {type.Name}");
    }

    private static Delegate NoOp(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    private static void AddElement(object collection)
    {
        var type = collection.GetType();
        if (collection is IDictionary dictionary)
        {
            var (key, item) = type.IsGenericType && type.GetGenericArguments() is [var k, var v] ? (Make(k), Make(v)) : ("changed", "changed");
            dictionary[key] = item;
            return;
        }

        if (collection is IList list && !list.IsFixedSize)
        {
            list.Add(Make(ElementType(type)));
            return;
        }

        var add = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name is "Add" or "Enqueue" or "Push" or "TryAdd" && m.GetParameters().Length == 1)
            ?? throw new NotSupportedException($"no way to add to a {type.Name}");
        add.Invoke(collection, [Make(add.GetParameters()[0].ParameterType)]);
    }

    private static Type ElementType(Type collection) =>
        collection.GetInterfaces().Concat([collection]).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0]
        ?? typeof(object);

    /// <summary>A collection whose contents can change: not an array (a table), not a read-only or immutable collection.</summary>
    private static bool IsCollection(Type declared, object? value)
    {
        var type = value?.GetType() ?? declared;
        if (type.IsArray || type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen" || type.Name.StartsWith("ReadOnly", StringComparison.Ordinal))
        {
            return false;
        }

        return value switch
        {
            IList list => !list.IsReadOnly,
            IDictionary dictionary => !dictionary.IsReadOnly,
            null => false,
            _ => type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name is "Add" or "Enqueue" or "Push" or "TryAdd"),
        };
    }

    private static IEnumerable<Type> BaseChain(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            yield return t;
        }
    }

    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The stand-in of an interface: every call answers the default of its result.</summary>
    public class DefaultAnswers : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.ReturnType is { IsValueType: true } result && result != typeof(void) ? Activator.CreateInstance(result) : null;
    }
}
