using System.Collections.Concurrent;
using System.Reflection;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// Argument conversion and reflective calls between the app's side (<see cref="JavaClass"/>, <see cref="JavaObject"/>)
/// and the registered classes. What the app may pass: strings, 32-bit integers and floats, booleans, 64-bit
/// integers and doubles, <see cref="JavaObject"/> references and <see cref="JavaProxy"/> objects, and null. A
/// registered method's parameter of type <see cref="JavaObject"/> receives a reference of its own (proxies
/// arrive this way), a parameter of a registered type the object itself.
/// </summary>
internal static class JavaInterop
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> MethodCache = new();

    /// <summary>What a Java-side parameter receives for an argument of the app's side.</summary>
    internal static object? Unwrap(object? argument) => argument switch
    {
        null => null,
        string or int or float or bool or long or double => argument,
        JavaObject reference => reference.Instance,
        JavaProxy proxy => proxy,
        _ => throw new JavaException(JavaException.IllegalArgument,
            $"a {argument.GetType().Name} cannot be passed to Java (strings, int, float, bool, long, double, references and proxies can)"),
    };

    internal static object?[] UnwrapAll(object?[]? arguments)
    {
        // No arguments pass as an empty array, never as null.
        if (arguments is null || arguments.Length == 0)
        {
            return [];
        }

        var values = new object?[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            values[i] = Unwrap(arguments[i]);
        }

        return values;
    }

    /// <summary>The public methods of <paramref name="type"/> named <paramref name="name"/>, static or instance.</summary>
    internal static MethodInfo[] Methods(Type type, string name, bool isStatic) =>
        MethodCache.GetOrAdd((type, name, isStatic), key =>
            key.Item1.GetMethods(BindingFlags.Public | (key.Item3 ? BindingFlags.Static : BindingFlags.Instance))
                .Where(m => m.Name == key.Item2 && !m.IsGenericMethodDefinition)
                .ToArray());

    /// <summary>
    /// Calls the first of <paramref name="candidates"/> whose parameters take <paramref name="values"/> and whose
    /// result suits <paramref name="result"/> (null: any). A candidate's own exception becomes a <see cref="JavaException"/>.
    /// </summary>
    internal static object? Invoke(IEnumerable<MethodBase> candidates, object? target, object?[] values, Type? result, string describe)
    {
        foreach (var method in candidates)
        {
            if (result is not null && method is MethodInfo info && !ResultFits(info.ReturnType, result))
            {
                continue;
            }

            if (TryBind(method.GetParameters(), values, out var bound))
            {
                return InvokeBound(method, target, bound);
            }
        }

        throw new JavaException(JavaException.NoSuchMethod, describe + Describe(values, result));
    }

    internal static object? InvokeBound(MethodBase method, object? target, object?[] bound)
    {
        try
        {
            return method is ConstructorInfo constructor ? constructor.Invoke(bound) : method.Invoke(target, bound);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw JavaException.FromThrown(e.InnerException);
        }
    }

    /// <summary>Binds Java-side values to parameters; false when a value does not fit its parameter.</summary>
    internal static bool TryBind(ParameterInfo[] parameters, object?[] values, out object?[] bound)
    {
        bound = [];
        if (parameters.Length != values.Length)
        {
            return false;
        }

        var result = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            if (!TryConvert(values[i], parameters[i].ParameterType, out result[i]))
            {
                return false;
            }
        }

        bound = result;
        return true;
    }

    private static bool TryConvert(object? value, Type parameter, out object? converted)
    {
        converted = null;
        if (parameter == typeof(JavaObject))
        {
            if (value is not null)
            {
                converted = JavaObject.JavaSide(value);
            }

            return true;
        }

        if (value is null)
        {
            return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        }

        if (parameter == typeof(object))
        {
            // A proxy stays callable on the Java side only through a reference.
            converted = value is JavaProxy ? JavaObject.JavaSide(value) : value;
            return true;
        }

        // Primitives are taken as they are: Java does not widen an int into a float argument either.
        if (parameter.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }

        return false;
    }

    private static bool ResultFits(Type returned, Type wanted)
    {
        if (wanted == typeof(void))
        {
            return returned == typeof(void);
        }

        if (wanted == typeof(JavaObject) || wanted == typeof(object))
        {
            return !returned.IsValueType && returned != typeof(void);
        }

        return returned == wanted;
    }

    /// <summary>The app's view of a Java result of the wanted type.</summary>
    internal static T Result<T>(object? value)
    {
        if (typeof(T) == typeof(JavaObject))
        {
            return (T)(object?)(value is null ? null : JavaObject.Counted(value))!;
        }

        return value is null ? default! : (T)value;
    }

    private static string Describe(object?[] values, Type? result) =>
        "(" + string.Join(", ", values.Select(v => v switch
        {
            null => "null",
            JavaObject o => o.ClassName,
            JavaProxy p => p.InterfaceName,
            _ => JavaRegistry.NameOf(v.GetType()) ?? v.GetType().Name,
        })) + ")" + (result is null ? string.Empty : " returning " + (result == typeof(void) ? "void" : result.Name));
}
