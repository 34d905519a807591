using System.Reflection;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// A reference to a "Java" class found by its fully qualified name: static calls, static fields and instance
/// method lookup by name and JVM signature. Any thread.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly Type _type;
    private int _released;

    /// <summary>Looks the class up.</summary>
    /// <exception cref="JavaException">java.lang.ClassNotFoundException: no class has that name.</exception>
    public JavaClass(string className)
    {
        _type = JavaRegistry.FindClass(className);
        Name = className;
        JavaRegistry.ReferenceMade();
    }

    /// <summary>The fully qualified Java name.</summary>
    public string Name { get; }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>Calls the void static method <paramref name="methodName"/> with <paramref name="arguments"/>.</summary>
    /// <exception cref="JavaException">No such method, or the method threw (its exception is the inner exception).</exception>
    public void CallStatic(string methodName, params object?[] arguments) => Invoke(methodName, arguments, typeof(void));

    /// <summary>Calls a static method with a result of type <typeparamref name="T"/> (bool, int, float, string, <see cref="JavaObject"/>).</summary>
    /// <exception cref="JavaException">No such method, or the method threw.</exception>
    public T CallStatic<T>(string methodName, params object?[] arguments) =>
        JavaInterop.Result<T>(Invoke(methodName, arguments, typeof(T)));

    /// <summary>Reads a static field (or property); an object comes back as a new reference, to be released.</summary>
    /// <exception cref="JavaException">java.lang.NoSuchFieldError: no public static field or property of that name and type.</exception>
    public T GetStatic<T>(string fieldName)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        object? value;
        Type declared;
        if (_type.GetField(fieldName, flags) is { } field)
        {
            value = field.GetValue(null);
            declared = field.FieldType;
        }
        else if (_type.GetProperty(fieldName, flags) is { CanRead: true } property)
        {
            try
            {
                value = property.GetValue(null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw JavaException.FromThrown(e.InnerException);
            }

            declared = property.PropertyType;
        }
        else
        {
            throw new JavaException(JavaException.NoSuchField, $"{Name}.{fieldName}");
        }

        var fits = typeof(T) == typeof(JavaObject) ? !declared.IsValueType : declared == typeof(T);
        return fits ? JavaInterop.Result<T>(value) : throw new JavaException(JavaException.NoSuchField, $"{Name}.{fieldName} is not a {typeof(T).Name}");
    }

    /// <summary>Finds the instance method <paramref name="methodName"/> with the JVM type <paramref name="signature"/>, e.g. "(Ljava/lang/Object;)I".</summary>
    /// <exception cref="JavaException">java.lang.NoSuchMethodError: no such method, or a malformed signature.</exception>
    public JavaMethod GetMethodID(string methodName, string signature)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        var (parameters, result) = JavaSignature.Parse(signature);
        foreach (var method in JavaInterop.Methods(_type, methodName, isStatic: false))
        {
            if (method.ReturnType == result && method.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters))
            {
                return new JavaMethod(methodName, signature, method);
            }
        }

        throw new JavaException(JavaException.NoSuchMethod, $"{Name}.{methodName}{signature}");
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            JavaRegistry.ReferenceReleased();
        }
    }

    public override string ToString() => Name;

    private object? Invoke(string methodName, object?[] arguments, Type result)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        ArgumentNullException.ThrowIfNull(methodName);
        var values = JavaInterop.UnwrapAll(arguments);
        return JavaInterop.Invoke(JavaInterop.Methods(_type, methodName, isStatic: true), null, values, result, $"{Name}.{methodName}");
    }
}
