/*
 * Answers by reflection whether a component type overrides either contact callback, and caches the
 * answer per type under a lock, so the method lookup is not repeated.
 */
using System.Reflection;

namespace Rowfall.Platform;

/// <summary>Which component types handle contact moments; decides the pairs the overlap pass looks at.</summary>
internal static class ContactMoments
{
    private static readonly Dictionary<Type, bool> s_overridden = new();

    public static bool Overridden(Type type)
    {
        lock (s_overridden)
        {
            if (s_overridden.TryGetValue(type, out bool known))
                return known;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            // The lookup finds the most derived version, so an override inherited from an
            // intermediate base class counts too.
            bool result = type.GetMethod(nameof(Component.OnContactBegin), flags)?.DeclaringType != typeof(Component)
                || type.GetMethod(nameof(Component.OnContactStay), flags)?.DeclaringType != typeof(Component);
            s_overridden[type] = result;
            return result;
        }
    }
}
