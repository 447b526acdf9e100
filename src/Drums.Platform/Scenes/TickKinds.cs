using System.Reflection;

namespace Drums.Platform.Scenes;

/// <summary>Which component types override the per-frame and fixed steps, so only those
/// join the tick lists. Looked up once per type.</summary>
internal static class TickKinds
{
    private static readonly Dictionary<Type, (bool Update, bool Fixed)> Cache = new();

    public static bool HasUpdate(Type type) => Get(type).Update;

    public static bool HasFixedUpdate(Type type) => Get(type).Fixed;

    private static (bool Update, bool Fixed) Get(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var kinds))
            {
                kinds = (Overrides(type, "Update"), Overrides(type, "FixedUpdate"));
                Cache[type] = kinds;
            }

            return kinds;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
