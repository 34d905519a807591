using System.Collections.Concurrent;
using System.Reflection;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// An app object that the Java side sees as an instance of a Java interface. Derive from it and give the derived
/// class methods of the interface's method names (public or not); a Java call of an interface method arrives
/// as a call of the method of the same name whose parameters take the arguments, on the caller's thread, and
/// its result (void, bool, string) goes back. Pass the proxy itself as an argument of a Java call.
/// </summary>
public abstract class JavaProxy
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Handlers = new();
    private readonly IReadOnlySet<string> _methods;

    /// <exception cref="JavaException">java.lang.ClassNotFoundException: no interface has that name.</exception>
    protected JavaProxy(string javaInterface)
    {
        _methods = JavaRegistry.FindInterface(javaInterface);
        InterfaceName = javaInterface;
    }

    /// <summary>The fully qualified name of the Java interface implemented.</summary>
    public string InterfaceName { get; }

    /// <summary>A Java call of the interface method <paramref name="methodName"/>.</summary>
    internal object? Invoke(string methodName, object?[] values, Type? result)
    {
        if (!_methods.Contains(methodName))
        {
            throw new JavaException(JavaException.NoSuchMethod, $"{InterfaceName} has no method {methodName}");
        }

        var candidates = Handlers.GetOrAdd((GetType(), methodName), key =>
            key.Item1.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                .Where(m => m.Name == key.Item2 && m.DeclaringType != typeof(JavaProxy) && m.DeclaringType != typeof(object))
                .ToArray());
        return JavaInterop.Invoke(candidates, this, values, result, $"proxy {GetType().Name} of {InterfaceName}.{methodName}");
    }
}
