using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Drums.Platform.Loop;

/// <summary>
/// Compiles the app's own methods ahead of their first call, on a background thread, so that the
/// first strike of a run does not wait on the JIT: compiling the strike's road where it is first
/// walked held the loop for 6-9 ms. Besides every method of the given assemblies it compiles the
/// generic instantiations their code calls (a <c>List</c> of one of our structs has code of its
/// own, compiled on first call), following those a few calls deep. Open generic methods and anything
/// the runtime refuses are skipped; they compile as before.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Generic code calls generic code (Add calls Grow calls set_Capacity); deeper than this it is
    // rarely on a strike's road, and the walk must stay short.
    private const int InstantiationDepth = 4;

    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; the thread first runs
    /// <paramref name="first"/> (to lower itself) and ends calling <paramref name="done"/> with how
    /// many were compiled and how long it took.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action? first = null, Action<int, TimeSpan>? done = null)
    {
        var thread = new Thread(() =>
        {
            first?.Invoke();
            var started = Stopwatch.GetTimestamp();
            var count = Prepare(assemblies.SelectMany(TypesOf));
            done?.Invoke(count, Stopwatch.GetElapsedTime(started));
        })
        {
            Name = "Warm-up",
            IsBackground = true,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles the methods of one assembly and the instantiations they call; returns how many.</summary>
    public static int Prepare(Assembly assembly) => Prepare(TypesOf(assembly));

    /// <summary>Compiles the methods of <paramref name="types"/> and the instantiations they call;
    /// returns how many.</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        var count = 0;
        var seen = new HashSet<MethodBase>();
        var calls = new List<MethodBase>();
        var next = new List<MethodBase>();
        var instantiated = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
                continue;
            foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                if (!Compilable(method) || !seen.Add(method))
                    continue;
                if (Compile(method))
                    count++;
                ILCalls.Collect(method, calls);
            }
        }

        for (var depth = 0; depth < InstantiationDepth && calls.Count > 0; depth++)
        {
            next.Clear();
            foreach (var method in calls)
            {
                if (!IsInstantiation(method) || !Compilable(method) || !seen.Add(method))
                    continue;
                if (Compile(method))
                    count++;
                if (method.DeclaringType is { } declaring && instantiated.Add(declaring))
                {
                    if (declaring.TypeInitializer is { } initializer && seen.Add(initializer) && Compile(initializer))
                        count++;
                    // Our code often reaches such a type through an interface (an IReadOnlyList
                    // of longs, AddRange's ICollection): the IL names only the interface.
                    if (OverValueTypes(declaring))
                        next.AddRange(InterfaceImplementations(declaring));
                }

                ILCalls.Collect(method, next);
            }

            (calls, next) = (next, calls);
        }

        return count;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    private static bool OverValueTypes(Type type) => !type.IsInterface && type.GetGenericArguments().Any(t => t.IsValueType);

    private static IEnumerable<MethodBase> InterfaceImplementations(Type type)
    {
        foreach (var face in type.GetInterfaces())
        {
            MethodInfo[] targets;
            try
            {
                targets = type.GetInterfaceMap(face).TargetMethods;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException)
            {
                continue;
            }

            foreach (var target in targets)
            {
                if (target.DeclaringType == type)
                    yield return target;
            }
        }
    }

    private static bool IsInstantiation(MethodBase method) =>
        (method.DeclaringType is { IsGenericType: true } || (method.IsGenericMethod && !method.IsConstructor)) && !method.ContainsGenericParameters;

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0;

    private static bool Compile(MethodBase method)
    {
        try
        {
            var handle = method.MethodHandle;
            // A virtual method's slot is filled only once its entry point is asked for; before that
            // PrepareMethod leaves it to compile on its first call.
            if (method.IsVirtual)
                handle.GetFunctionPointer();
            if (IsInstantiation(method))
                RuntimeHelpers.PrepareMethod(handle, Instantiation(method));
            else
                RuntimeHelpers.PrepareMethod(handle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
            or BadImageFormatException or MissingMethodException or FileNotFoundException or FileLoadException)
        {
            // Left to compile on first call.
            return false;
        }
    }

    private static RuntimeTypeHandle[] Instantiation(MethodBase method)
    {
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : Type.EmptyTypes;
        var methodArguments = method.IsGenericMethod && !method.IsConstructor ? method.GetGenericArguments() : Type.EmptyTypes;
        return typeArguments.Concat(methodArguments).Select(t => t.TypeHandle).ToArray();
    }
}
