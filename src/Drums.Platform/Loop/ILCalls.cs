using System.Reflection;
using System.Reflection.Emit;

namespace Drums.Platform.Loop;

/// <summary>
/// The methods a method's IL calls, creates or takes the address of, resolved in the method's own
/// generic context, so that <c>List&lt;Edge&gt;.Add</c> called from our code is found as that very
/// instantiation (the runtime compiles one copy of it per value type, on first call).
/// </summary>
internal static class ILCalls
{
    private static readonly OpCode?[] OneByte = new OpCode?[256];
    private static readonly OpCode?[] TwoByte = new OpCode?[256];

    static ILCalls()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode code)
                continue;
            var value = (ushort)code.Value;
            if (value < 0x100)
                OneByte[value] = code;
            else if ((value & 0xff00) == 0xfe00)
                TwoByte[value & 0xff] = code;
        }
    }

    /// <summary>Adds to <paramref name="into"/> every method <paramref name="method"/> refers to
    /// with a method token; a body that cannot be read or a token that cannot be resolved is skipped.</summary>
    public static void Collect(MethodBase method, List<MethodBase> into)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return;
        }

        if (il is null)
            return;
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod && !method.IsConstructor ? method.GetGenericArguments() : null;
        var at = 0;
        Type? constrained = null;
        while (at < il.Length)
        {
            OpCode? code = il[at] == 0xfe && at + 1 < il.Length ? TwoByte[il[at + 1]] : OneByte[il[at]];
            if (code is not { } op)
                return; // Not IL we understand: stop rather than misread the rest.
            at += op.Size;
            if (at + 4 <= il.Length && (op.OperandType == OperandType.InlineMethod || op == OpCodes.Constrained))
            {
                var token = BitConverter.ToInt32(il, at);
                try
                {
                    if (op == OpCodes.Constrained)
                    {
                        constrained = method.Module.ResolveType(token, typeArguments, methodArguments);
                        at += 4;
                        continue;
                    }

                    if (method.Module.ResolveMethod(token, typeArguments, methodArguments) is { } target)
                        into.Add(constrained is null ? target : Implementation(constrained, target) ?? target);
                }
                catch (Exception e) when (e is ArgumentException or MissingMethodException or TypeLoadException or BadImageFormatException
                    or FileNotFoundException or FileLoadException or NotSupportedException or InvalidOperationException)
                {
                    // A reference we cannot resolve here is compiled when it is first called.
                }
            }

            constrained = null;
            at += OperandSize(op.OperandType, il, at);
        }
    }

    /// <summary>The method a constrained call on a value type lands on (the enumerator's Dispose of
    /// a foreach, a struct's own ToString), or null where it is the inherited one.</summary>
    private static MethodBase? Implementation(Type type, MethodBase called)
    {
        if (!type.IsValueType || type.ContainsGenericParameters || called.DeclaringType is not { } declaring)
            return null;
        if (declaring.IsInterface)
        {
            if (declaring.ContainsGenericParameters || !declaring.IsAssignableFrom(type))
                return null;
            var map = type.GetInterfaceMap(declaring);
            var at = Array.FindIndex(map.InterfaceMethods, m => m.MetadataToken == called.MetadataToken && m.Module == called.Module);
            return at < 0 ? null : map.TargetMethods[at];
        }

        var parameters = called.GetParameters().Select(p => p.ParameterType).ToArray();
        return type.GetMethod(called.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly, parameters);
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length && BitConverter.ToInt32(il, at) is var n && n >= 0 && n <= il.Length / 4 ? 4 + (4 * n) : il.Length,
        _ => 4,
    };
}
