using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Drums.Platform.Loop;

/// <summary>
/// Compiles the app's own methods ahead of their first call, on a background thread, so that the first strike of a run does not wait on the JIT: compiling the
/// strike's road where it is first walked held the loop for 6-9 ms. Generic methods (compiled
/// per instantiation) and anything the runtime refuses are skipped; they compile as before.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; the thread first runs
    /// <paramref name="first"/> (to lower itself) and ends calling <paramref name="done"/> with how
    /// many were compiled and how long it took.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action? first = null, Action<int, TimeSpan>? done = null)
    {
        var thread = new Thread(() =>
        {
            first?.Invoke();
            var started = Stopwatch.GetTimestamp();
            var count = assemblies.Sum(Prepare);
            done?.Invoke(count, Stopwatch.GetElapsedTime(started));
        })
        {
            Name = "Warm-up",
            IsBackground = true,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles the methods of one assembly; returns how many.</summary>
    public static int Prepare(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        var count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
                continue;
            foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                    || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
                {
                    // Left to compile on first call.
                }
            }
        }

        return count;
    }
}
