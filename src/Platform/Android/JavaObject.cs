using System.Reflection;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// A reference to a "Java" object: an instance of a registered class, a string, a map, or a proxy. Instance calls
/// go to the object's public methods by name and argument types; on a proxy they go to the app object behind it.
/// Release the reference with <see cref="Dispose"/> when done; the object itself lives on while anything else
/// holds it. Any thread; a released reference refuses every use.
/// </summary>
public class JavaObject : IDisposable
{
    private readonly object _instance;
    private readonly bool _counted;
    private int _released;

    /// <summary>Creates an object of the Java class <paramref name="className"/> with its constructor that takes <paramref name="arguments"/>.</summary>
    /// <exception cref="JavaException">The class is unknown, has no such constructor, or its constructor threw.</exception>
    public JavaObject(string className, params object?[] arguments)
        : this(Create(className, arguments), counted: true)
    {
    }

    private JavaObject(object instance, bool counted)
    {
        _instance = instance;
        _counted = counted;
        if (counted)
        {
            JavaRegistry.ReferenceMade();
        }
    }

    /// <summary>The Java class name of the object (the interface name for a proxy).</summary>
    public string ClassName => _instance is JavaProxy proxy
        ? proxy.InterfaceName
        : JavaRegistry.NameOf(_instance.GetType()) ?? _instance.GetType().FullName ?? _instance.GetType().Name;

    /// <summary>The object referred to, for the registered classes' own code.</summary>
    /// <exception cref="ObjectDisposedException">The reference was released.</exception>
    public object Instance
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsReleased, this);
            return _instance;
        }
    }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>Calls the void instance method <paramref name="methodName"/>.</summary>
    public void Call(string methodName, params object?[] arguments) => CallMethod(methodName, arguments, typeof(void));

    /// <summary>Calls the instance method <paramref name="methodName"/> with a result of type <typeparamref name="T"/> (bool, int, float, string, <see cref="JavaObject"/>).</summary>
    public T Call<T>(string methodName, params object?[] arguments) => JavaInterop.Result<T>(CallMethod(methodName, arguments, typeof(T)));

    /// <summary>Calls an instance method found by <see cref="JavaClass.GetMethodID"/>; an object result comes back as a new reference (release it), null stays null.</summary>
    public JavaObject? Call(JavaMethod method, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        var target = Instance;
        if (!method.Method.DeclaringType!.IsInstanceOfType(target))
        {
            throw new JavaException(JavaException.IllegalArgument, $"{method} is not a method of {ClassName}");
        }

        var values = JavaInterop.UnwrapAll(arguments);
        if (!JavaInterop.TryBind(method.Method.GetParameters(), values, out var bound))
        {
            throw new JavaException(JavaException.IllegalArgument, $"the arguments do not match {method}");
        }

        var result = JavaInterop.InvokeBound(method.Method, target, bound);
        return result is null ? null : Counted(result);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0 && _counted)
        {
            JavaRegistry.ReferenceReleased();
        }

        GC.SuppressFinalize(this);
    }

    public override string ToString() => IsReleased ? $"{ClassName} (released)" : ClassName;

    /// <summary>A reference the app holds and must release.</summary>
    internal static JavaObject Counted(object instance) => new(instance, counted: true);

    /// <summary>A reference handed to a registered class's code, which the Java side owns.</summary>
    internal static JavaObject JavaSide(object instance) => new(instance, counted: false);

    private object? CallMethod(string methodName, object?[] arguments, Type result)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var target = Instance;
        var values = JavaInterop.UnwrapAll(arguments);
        if (target is JavaProxy proxy)
        {
            return proxy.Invoke(methodName, values, result);
        }

        return JavaInterop.Invoke(JavaInterop.Methods(target.GetType(), methodName, isStatic: false), target, values, result, $"{ClassName}.{methodName}");
    }

    private static object Create(string className, object?[] arguments)
    {
        var type = JavaRegistry.FindClass(className);
        var values = JavaInterop.UnwrapAll(arguments);
        if (type == typeof(string))
        {
            return values switch
            {
                [] => string.Empty,
                [string text] => text,
                _ => throw new JavaException(JavaException.NoSuchMethod, "java.lang.String.<init> takes no argument or one string"),
            };
        }

        var constructors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
        return JavaInterop.Invoke(constructors, null, values, null, className + ".<init>")!;
    }
}
