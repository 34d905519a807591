/*
 * Turns the text of a JVM method signature into C# parameter types and a result type, looking
 * class names up in JavaRegistry. Parse walks the text once, left to right, with an index that
 * ReadType moves past each type it reads. Bad syntax ends in a NoSuchMethod JavaException, while a
 * well-formed name that is not registered ends in the registry's ClassNotFound.
 */
namespace Thumpmeter.Platform.Android;

/// <summary>
/// JVM method type signatures, "(Ljava/lang/String;I)Z", as the C# types of the registered classes: the
/// primitives Z, I, J, F, D and V; java.lang.Object as object, java.lang.String as string; other classes as
/// their registered types.
/// </summary>
internal static class JavaSignature
{
    public static (Type[] Parameters, Type Result) Parse(string signature)
    {
        if (string.IsNullOrEmpty(signature) || signature[0] != '(')
        {
            throw Malformed(signature);
        }

        var parameters = new List<Type>();
        // For "(Ljava/lang/String;I)Z" the index goes 1, 19, 20 over the parameters, then 21 past
        // the bracket and 22, the length, after the result.
        var i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            parameters.Add(ReadType(signature, ref i, allowVoid: false));
        }

        if (i >= signature.Length)
        {
            throw Malformed(signature);
        }

        i++;
        var result = ReadType(signature, ref i, allowVoid: true);
        // Text left over after the result, as in "()VI", is refused.
        return i == signature.Length ? (parameters.ToArray(), result) : throw Malformed(signature);
    }

    private static Type ReadType(string signature, ref int i, bool allowVoid)
    {
        if (i >= signature.Length)
        {
            throw Malformed(signature);
        }

        var code = signature[i++];
        switch (code)
        {
            case 'Z': return typeof(bool);
            case 'I': return typeof(int);
            case 'J': return typeof(long);
            case 'F': return typeof(float);
            case 'D': return typeof(double);
            // As a parameter, V falls through to the default and is refused, as is the '[' of an
            // array.
            case 'V' when allowVoid: return typeof(void);
            case 'L':
                var end = signature.IndexOf(';', i);
                if (end < 0)
                {
                    throw Malformed(signature);
                }

                var name = signature[i..end].Replace('/', '.');
                i = end + 1;
                // Object is mapped here because the registry's built-ins have no entry for it.
                return name switch
                {
                    JavaRegistry.ObjectClass => typeof(object),
                    _ => JavaRegistry.FindClass(name),
                };
            default:
                throw Malformed(signature);
        }
    }

    private static JavaException Malformed(string signature) =>
        new(JavaException.NoSuchMethod, $"'{signature}' is not a JVM method signature this layer knows (Z I J F D V L...;)");
}
