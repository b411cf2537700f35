using System.Reflection;
using System.Runtime.CompilerServices;
using Hoverline.Engine.Core;

namespace Hoverline.work;

/// <summary>
/// Compiles the game's methods on background threads while the window opens and the menu draws,
/// so the first tap on a level and the race's loading do not wait for the compiler on the main
/// thread. Compiling changes no result: it only moves the first-call cost off the frames.
/// </summary>
public sealed class CodeWarmUp
{
    readonly RuntimeMethodHandle[] methods;
    int next, compiled;

    CodeWarmUp(RuntimeMethodHandle[] methods) => this.methods = methods;

    /// <summary>
    /// Starts <paramref name="threads"/> background threads compiling the methods of the assemblies
    /// named, namespaces listed in <paramref name="firstNamespaces"/> first, in that order.
    /// </summary>
    public static void Start(IReadOnlyList<string> assemblies, IReadOnlyList<string> firstNamespaces, int threads)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        ArgumentNullException.ThrowIfNull(firstNamespaces);
        var ordered = new Thread(() =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var found = Collect(assemblies, firstNamespaces);
            var work = new CodeWarmUp(found);
            var workers = new Thread[Math.Max(1, threads)];
            for (int i = 0; i < workers.Length; i++)
            {
                workers[i] = new Thread(work.Compile) { IsBackground = true, Name = "Code warm-up" };
                workers[i].Start();
            }
            foreach (var w in workers) w.Join();
            Log.Info(FormattableString.Invariant($"Compiled {work.compiled} of {found.Length} methods ahead in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms"));
        })
        { IsBackground = true, Name = "Code warm-up" };
        ordered.Start();
    }

    void Compile()
    {
        int i;
        while ((i = Interlocked.Increment(ref next) - 1) < methods.Length)
        {
            try
            {
                RuntimeHelpers.PrepareMethod(methods[i]);
                Interlocked.Increment(ref compiled);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
            {
                // A method the runtime will not prepare ahead is compiled on its first call, as without this.
            }
        }
    }

    static RuntimeMethodHandle[] Collect(IReadOnlyList<string> assemblyNames, IReadOnlyList<string> firstNamespaces)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<(int rank, RuntimeMethodHandle method)>();
        foreach (var name in assemblyNames)
        {
            Type[] types;
            try { types = Assembly.Load(new AssemblyName(name)).GetTypes(); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Info($"Code warm-up: no assembly {name}: {e.Message}");
                continue;
            }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                int rank = Rank(type, firstNamespaces);
                foreach (var m in type.GetMethods(all))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                    found.Add((rank, m.MethodHandle));
                }
                foreach (var c in type.GetConstructors(all))
                    if (!c.IsStatic && c.GetMethodBody() != null) found.Add((rank, c.MethodHandle));
            }
        }
        // A stable sort keeps each assembly's own order within a rank.
        return found.OrderBy(f => f.rank).Select(f => f.method).ToArray();
    }

    static int Rank(Type type, IReadOnlyList<string> firstNamespaces)
    {
        // Nested types (lambdas, iterators) rank with the type that holds them.
        var outer = type;
        while (outer.DeclaringType != null) outer = outer.DeclaringType;
        string ns = outer.Namespace ?? "";
        for (int i = 0; i < firstNamespaces.Count; i++)
            if (ns == firstNamespaces[i] || ns.StartsWith(firstNamespaces[i] + ".", StringComparison.Ordinal)) return i;
        return firstNamespaces.Count;
    }
}
