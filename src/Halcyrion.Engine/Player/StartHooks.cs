using System.Collections.Concurrent;
using System.Reflection;

namespace Halcyrion.Engine;

/// <summary>
/// Finds the start hooks of an application: the static parameterless methods marked
/// <see cref="StartHookAttribute"/> in the given assemblies and every assembly they reference,
/// in a fixed order (assembly, type, method name, ordinal).
/// </summary>
/// <remarks>
/// Only an assembly that references the engine can mark a method, so the walk goes on only
/// through those; the system libraries end it at once. The search is made once per set of
/// root assemblies and kept: assemblies do not change while the process runs.
/// </remarks>
internal static class StartHooks
{
    private static readonly string EngineName = typeof(StartHooks).Assembly.GetName().Name!;
    private static readonly ConcurrentDictionary<string, MethodInfo[]> Found = new(StringComparer.Ordinal);

    public static IReadOnlyList<MethodInfo> In(IReadOnlyList<Assembly> roots)
    {
        var key = string.Join("|", roots.Select(static a => a.FullName));
        return Found.GetOrAdd(key, _ => Search(roots));
    }

    private static MethodInfo[] Search(IReadOnlyList<Assembly> roots)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>(roots);
        var hooks = new List<MethodInfo>();
        while (pending.TryDequeue(out var assembly))
        {
            if (!seen.Add(assembly.GetName().Name!) || !IsEngineOrUsesIt(assembly))
            {
                continue;
            }

            hooks.AddRange(MarkedMethods(assembly));
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!seen.Contains(reference.Name!) && TryLoad(reference) is { } referenced)
                {
                    pending.Enqueue(referenced);
                }
            }
        }

        return hooks
            .OrderBy(static m => m.DeclaringType!.Assembly.GetName().Name, StringComparer.Ordinal)
            .ThenBy(static m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(static m => m.Name, StringComparer.Ordinal)
            .ToArray();
    }

    private static bool IsEngineOrUsesIt(Assembly assembly) =>
        assembly.GetName().Name == EngineName || assembly.GetReferencedAssemblies().Any(static r => r.Name == EngineName);

    private static IEnumerable<MethodInfo> MarkedMethods(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            types = exception.Types;
        }

        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return types
            .Where(static t => t is not null && !t.ContainsGenericParameters)
            .SelectMany(static t => t!.GetMethods(Statics))
            .Where(static m => m.IsDefined(typeof(StartHookAttribute), inherit: false) && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0);
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (IOException)
        {
            // A reference the application does not ship (never loaded at run time either).
            return null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
