using System.Reflection;

namespace Thumpmeter.Platform.Android;

/// <summary>An instance method found by name and JVM signature (<see cref="JavaClass.GetMethodID"/>), called with <see cref="JavaObject.Call(JavaMethod, object?[])"/>.</summary>
public sealed class JavaMethod
{
    internal JavaMethod(string name, string signature, MethodInfo method)
    {
        Name = name;
        Signature = signature;
        Method = method;
    }

    public string Name { get; }

    public string Signature { get; }

    internal MethodInfo Method { get; }

    public override string ToString() => Name + Signature;
}
