/*
 * Turns a method name into a callable method on a behaviour, either starting a timed sequence at
 * once or handing back the method for a later call. Both paths go through Find, which searches
 * from the runtime type up through its bases and caches the result, misses included.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ShatterAlley.Platform;

/// <summary>Finds methods by name for sequences started by name and delayed calls.</summary>
internal static class Reflection
{
    /// <summary>The members every behaviour keeps for lookups by name.</summary>
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// The return type is not part of the key. This works because argc 0 is used only without a
    /// return type, and -1 and 1 only with IEnumerator.
    /// </summary>
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static IEnumerator InvokeSequence(Behaviour target, string name, object? argument)
    {
        var argc = argument == null ? -1 : 1;
        var mi = Find(target.GetType(), name, argc, typeof(IEnumerator));
        if (mi == null)
            throw new MissingMethodException($"{target.GetType().Name} has no timed sequence '{name}'" +
                                             (argument == null ? "" : $" taking {argument.GetType().Name}"));
        var args = mi.GetParameters().Length == 0 ? null : new[] { ConvertArg(argument, mi.GetParameters()[0].ParameterType) };
        return (IEnumerator)mi.Invoke(target, args)!;
    }

    public static MethodInfo FindCall(Behaviour target, string name)
    {
        var mi = Find(target.GetType(), name, 0, null);
        if (mi == null) throw new MissingMethodException($"{target.GetType().Name} has no method '{name}' without arguments");
        return mi;
    }

    /// <summary>
    /// Lets an int 3 reach a float parameter as 3f; the invariant culture makes text such as "1.5"
    /// parse alike on every machine. A value that cannot be converted throws.
    /// </summary>
    private static object? ConvertArg(object? arg, Type t) =>
        arg == null || t.IsInstanceOfType(arg) ? arg : Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>argc -1: none or one parameter.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "every base type walked here is a behaviour too, and behaviours keep all their methods")]
    private static MethodInfo? Find([DynamicallyAccessedMembers(Kept)] Type type, string name, int argc, Type? returnType)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, argc), out var cached)) return cached;
            MethodInfo? found = null;
            // Goes type by type because reflection does not return a base class's private methods
            // from a derived type. The most derived type with a match wins.
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name) continue;
                    var n = m.GetParameters().Length;
                    if (argc == -1 ? n > 1 : n != argc) continue;
                    if (returnType != null && !returnType.IsAssignableFrom(m.ReturnType)) continue;
                    if (argc == -1 && n == 0 && found != null) continue;
                    found = m;
                    // With argc -1 a one-parameter overload beats a parameterless one in the same
                    // type: given Run() and Run(int), the search goes on past Run() and settles on
                    // Run(int).
                    if (argc != -1 || n == 1) break;
                }
            Cache[(type, name, argc)] = found;
            return found;
        }
    }
}
