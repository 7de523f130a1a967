using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// Compiles the methods of the program's own assemblies on a background thread at start, so that the
/// first computer turn, the first save or the first scored guest does not compile a hundred methods in
/// the middle of a frame. Methods of generic types and generic methods are left to the first call.
/// </summary>
public static class JitWarmUp
{
    private const BindingFlags kAll = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling the assemblies named like <paramref name="root"/>'s family ("Trevanto.…") that it references.</summary>
    public static Thread Start(Assembly root)
    {
        var thread = new Thread(() => Run(root)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" };
        thread.Start();
        return thread;
    }

    public static int Run(Assembly root)
    {
        var family = (root.GetName().Name ?? "").Split('.')[0] + ".";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([root]);
        int compiled = 0;
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!seen.Add(a.FullName ?? ""))
                continue;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name?.StartsWith(family, StringComparison.Ordinal) == true && !seen.Contains(r.FullName))
                {
                    try
                    {
                        queue.Enqueue(Assembly.Load(r));
                    }
                    catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                    }
                }
            }
            compiled += compile(a);
        }
        return compiled;
    }

    private static int compile(Assembly a)
    {
        Type[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t is not null).ToArray()!;
        }
        int n = 0;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters)
                continue;
            foreach (var m in t.GetMethods(kAll).Cast<MethodBase>().Concat(t.GetConstructors(kAll)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    n++;
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
                {
                }
            }
        }
        return n;
    }
}
