using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pawnstorm.Engine;

/// <summary>Which kinds of behaviour have per-frame callbacks of their own, found once per type.</summary>
internal static class FrameCallbacks
{
    private static readonly ConcurrentDictionary<Type, bool> known = new();

    /// <summary>Whether the type overrides <c>OnFrame</c> or <c>OnAfterAnimations</c>.</summary>
    public static bool Has([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (known.TryGetValue(type, out var has)) return has;
        has = Overrides(type, "OnFrame") || Overrides(type, "OnAfterAnimations");
        known[type] = has;
        return has;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
        => type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
