/*
 * Reads a compiled assembly with its symbols and answers two questions about its types: which
 * source folder each lies in, and which other types of the assembly it depends on. Load is the way
 * in; the constructor fills the folder map once, and later calls only read it. References runs a
 * pipeline: Referenced collects raw references, Flatten breaks them into plain types, Resolve
 * finds their definitions, and what remains is limited to this module and raised to outermost
 * types. Both questions thus speak of top-level types, so code in a nested type counts for the
 * type around it.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Thumpmeter.Tests.Architecture;

/// <summary>
/// The program's types read from its IL and symbols (Mono.Cecil): for each type, the folder of src/Thumpmeter its
/// source lies in, and every type of the program it references (base, interfaces, attributes, members' types,
/// the types, methods and fields its code uses).
/// </summary>
internal sealed class ProgramTypes
{
    /// <summary>
    /// Keys are outermost types of the loaded module, so a nested type has to pass through
    /// Outermost before a lookup. A type from another module, or one that IsOurs rejects, has no
    /// entry and the indexer throws.
    /// </summary>
    private readonly Dictionary<TypeDefinition, string> _folders = new();

    /// <summary>
    /// Works in two passes because the second votes with the folders that the first collected.
    /// Swapping them would leave nothing to vote with.
    /// </summary>
    private ProgramTypes(ModuleDefinition module)
    {
        Module = module;
        var byNamespace = new Dictionary<string, List<string>>();
        foreach (var type in module.Types.Where(IsOurs))
        {
            if (SourceOf(type) is { } file)
            {
                _folders[type] = FolderOf(file);
                byNamespace.TryAdd(type.Namespace, []);
                byNamespace[type.Namespace].Add(_folders[type]);
            }
        }

        // Types without code (interfaces, enums, plain records of constants) lie where most of their namespace lies.
        foreach (var type in module.Types.Where(t => IsOurs(t) && !_folders.ContainsKey(t)))
        {
            // Each type with code has one vote: Levels, Levels, Tracks gives Levels. On a tie the
            // folder met first wins, since the sort is stable. A namespace without any vote gets a
            // "?" name, which matches no real folder.
            _folders[type] = byNamespace.TryGetValue(type.Namespace, out var folders)
                ? folders.GroupBy(f => f).OrderByDescending(g => g.Count()).First().Key
                : "?" + type.Namespace;
        }
    }

    public ModuleDefinition Module { get; }

    /// <summary>The program's top-level types (nested ones count as their outermost type).</summary>
    public IEnumerable<TypeDefinition> Types => _folders.Keys;

    public static ProgramTypes Load(string assemblyPath) =>
        new(ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters { ReadSymbols = true }));

    /// <summary>The folder of src/Thumpmeter a type's source lies in: its first level; two for the screens' folders ("Views/Settings") and a folder's own views ("Levels/Views", "Tutorial/UI").</summary>
    public string FolderOf(TypeDefinition type) => _folders[Outermost(type)];

    /// <summary>The program's own types that <paramref name="type"/> (and its nested types) refers to.</summary>
    public IEnumerable<TypeDefinition> References(TypeDefinition type) =>
        Referenced(type).SelectMany(Flatten).Select(Resolve).OfType<TypeDefinition>()
            .Where(t => t.Module == Module).Select(Outermost).Where(t => t != type && IsOurs(t)).Distinct();

    /// <summary>Written in the source: not the compiler's own helper types (&lt;Module&gt;, &lt;PrivateImplementationDetails&gt;, …).</summary>
    private static bool IsOurs(TypeDefinition type) => !type.Name.StartsWith('<');

    /// <summary>
    /// Expects a path containing /src/Thumpmeter/. Backslashes are turned first so that symbols
    /// built on Windows match too, and the last occurrence counts, so a checkout below a folder of
    /// the same name still works.
    /// </summary>
    private static string FolderOf(string file)
    {
        var path = file.Replace('\\', '/');
        var at = path.LastIndexOf("/src/Thumpmeter/", StringComparison.Ordinal);
        var parts = path[(at + "/src/Thumpmeter/".Length)..].Split('/');
        // "Program.cs" gives "(entry)", "Views/Settings/A.cs" gives "Views/Settings",
        // "Levels/Views/A.cs" gives "Levels/Views" and "Levels/Data/A.cs" gives "Levels". The test
        // for more than two parts keeps a file name from passing as a folder: "Views/A.cs" is just
        // "Views".
        return parts.Length switch
        {
            1 => "(entry)",
            > 2 when parts[0] == "Views" || parts[1] is "Views" or "UI" => parts[0] + "/" + parts[1],
            _ => parts[0],
        };
    }

    /// <summary>
    /// Takes the first method that has sequence points, so a partial type spread over folders
    /// counts for one of them. Null means that neither the type nor its nested types have code with
    /// symbols.
    /// </summary>
    private static string? SourceOf(TypeDefinition type)
    {
        foreach (var method in type.Methods)
        {
            if (method.DebugInformation.HasSequencePoints)
            {
                return method.DebugInformation.SequencePoints[0].Document.Url;
            }
        }

        return type.NestedTypes.Select(SourceOf).FirstOrDefault(s => s is not null);
    }

    private static TypeDefinition Outermost(TypeDefinition type)
    {
        while (type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }

        return type;
    }

    private static TypeDefinition? Resolve(TypeReference reference)
    {
        try
        {
            return reference.Resolve();
        }
        catch (AssemblyResolutionException)
        {
            // Null is dropped by OfType in References. An assembly that can't be found is a
            // different one from this module, so no dependency between the program's own types is
            // lost.
            return null;
        }
    }

    /// <summary>
    /// Dictionary&lt;string, List&lt;A&gt;[]&gt; comes out as Dictionary, string, List and A.
    /// Generic parameters are left out because a bare T names no type.
    /// </summary>
    private static IEnumerable<TypeReference> Flatten(TypeReference? reference)
    {
        if (reference is null || reference is GenericParameter)
        {
            yield break;
        }

        if (reference is TypeSpecification specification)
        {
            foreach (var inner in Flatten(specification.ElementType))
            {
                yield return inner;
            }

            if (reference is GenericInstanceType generic)
            {
                foreach (var argument in generic.GenericArguments.SelectMany(Flatten))
                {
                    yield return argument;
                }
            }

            yield break;
        }

        yield return reference;
    }

    /// <summary>
    /// Yields raw references with repeats, and References removes the duplicates at the end.
    /// </summary>
    private static IEnumerable<TypeReference> Referenced(TypeDefinition type)
    {
        if (type.BaseType is not null)
        {
            yield return type.BaseType;
        }

        foreach (var item in type.Interfaces.Select(i => i.InterfaceType)
                     .Concat(type.CustomAttributes.Select(a => a.AttributeType))
                     .Concat(type.Fields.Select(f => f.FieldType))
                     .Concat(type.Properties.Select(p => p.PropertyType))
                     .Concat(type.Events.Select(e => e.EventType)))
        {
            yield return item;
        }

        foreach (var method in type.Methods)
        {
            yield return method.ReturnType;
            foreach (var parameter in method.Parameters)
            {
                yield return parameter.ParameterType;
            }

            foreach (var attribute in method.CustomAttributes)
            {
                yield return attribute.AttributeType;
            }

            // Abstract and extern methods have no instructions to read; their signature has
            // already been yielded.
            if (!method.HasBody)
            {
                continue;
            }

            foreach (var variable in method.Body.Variables)
            {
                yield return variable.VariableType;
            }

            foreach (var instruction in method.Body.Instructions)
            {
                // Operands that are strings, numbers, branch targets or null match no case and
                // name no type.
                switch (instruction.Operand)
                {
                    case TypeReference used:
                        yield return used;
                        break;
                    case MethodReference called:
                        yield return called.DeclaringType;
                        yield return called.ReturnType;
                        foreach (var parameter in called.Parameters)
                        {
                            yield return parameter.ParameterType;
                        }

                        // In a call such as AddComponent<Slider>() the return type is only the
                        // parameter T, so Slider shows up nowhere but in these arguments.
                        if (called is GenericInstanceMethod generic)
                        {
                            foreach (var argument in generic.GenericArguments)
                            {
                                yield return argument;
                            }
                        }

                        break;
                    case FieldReference field:
                        yield return field.DeclaringType;
                        yield return field.FieldType;
                        break;
                }
            }
        }

        // Lambdas, iterators and async methods are compiled into nested types, so without this
        // recursion the types used in their bodies would be missed.
        foreach (var nested in type.NestedTypes.SelectMany(Referenced))
        {
            yield return nested;
        }
    }
}
