/*
 * Finds by reflection which frame, physics and collision callbacks a behaviour type overrides, and
 * caches the answer per type. Behaviour.Bind fetches the shared result when a behaviour is
 * attached.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorlanx.Engine;

/// <summary>Which callbacks a behaviour type overrides, so the frame loop visits only those.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update, FixedUpdate, LateUpdate, Collision;

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, t => new BehaviourHooks
    {
        Update = Overrides(t, nameof(Behaviour.Update)),
        FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        Collision = Overrides(t, nameof(Behaviour.OnCollisionEnter2D)),
    });

    private static bool Overrides(Type t, string name)
    {
        // Inherited methods are listed too, so an override in an intermediate base class counts.
        // The base definition check rejects an unrelated overload that merely shares the name.
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
