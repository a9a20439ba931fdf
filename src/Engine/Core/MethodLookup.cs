/*
 * Resolves methods by name through reflection and calls or binds them. Candidates builds a cached
 * list per type and name, ordered from the most derived class down, and the other lookups take the
 * first entry whose parameters fit. Messaging runs TryCall on an object's behaviours and, when
 * broadcasting, on its active descendants too.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds methods of components by name, for invokes, tasks and messages addressed by method name.</summary>
internal static class MethodLookup
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Candidates(Type type, string name) =>
        Cache.GetOrAdd((type, name), key =>
        {
            var list = new List<MethodInfo>();
            var seen = new HashSet<string>();
            // Each level is read on its own because reflection on a derived type leaves out the
            // private methods of its base classes.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                    var sig = string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName));
                    // Derived classes come first, so an override or hiding method shuts out the
                    // base one with the same parameter types. If both classes declare Hit(int),
                    // the base one is dropped, while a base Hit(string) is still added.
                    if (seen.Add(sig)) list.Add(m.GetBaseDefinition() == m ? m : m);
                }
            }
            return list.ToArray();
        });

    /// <summary>A parameterless method of that name, or an error naming the type.</summary>
    public static Action BindAction(object target, string name)
    {
        foreach (var m in Candidates(target.GetType(), name))
            if (m.GetParameters().Length == 0) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        throw new MissingMethodException($"{target.GetType().Name} has no parameterless method named '{name}'");
    }

    public static IEnumerator InvokeRoutine(object target, string name, object? argument)
    {
        foreach (var m in Candidates(target.GetType(), name))
        {
            if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (argument == null && ps.Length == 0) return (IEnumerator)m.Invoke(target, null)!;
            // Null fits a parameter that is not a value type, so even int? is refused. Other
            // arguments must match without conversion: an int does not fit a long parameter.
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                return (IEnumerator)m.Invoke(target, [argument])!;
        }
        throw new MissingMethodException($"{target.GetType().Name} has no task method named '{name}' taking {(argument == null ? "no argument" : argument.GetType().Name)}");
    }

    /// <summary>Calls the method if the target has a fitting one; true when it did.</summary>
    public static bool TryCall(object target, string name, object? argument)
    {
        foreach (var m in Candidates(target.GetType(), name))
        {
            var ps = m.GetParameters();
            // A parameterless method fits whatever the argument is, and the argument is dropped.
            // InvokeRoutine differs: it takes one only when the argument is null.
            if (ps.Length == 0)
            {
                m.Invoke(target, null);
                return true;
            }
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                m.Invoke(target, [argument]);
                return true;
            }
        }
        return false;
    }
}

internal static class Messaging
{
    public static void Send(GameObject go, string methodName, object? argument, bool requireReceiver, bool broadcast)
    {
        var received = false;
        Walk(go, methodName, argument, broadcast, ref received);
        if (!received && requireReceiver)
            go.Host.Log.Error($"SendMessage {methodName} has no receiver on '{go.Name}'");
    }

    static void Walk(GameObject go, string methodName, object? argument, bool broadcast, ref bool received)
    {
        // Only a broadcast stops at an inactive object, skipping its whole subtree; a plain send
        // still reaches the behaviours of an inactive one.
        if (go.IsDestroyed || (broadcast && !go.ActiveInHierarchy)) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var host = go.Host;
            // A lambda cannot capture a ref parameter, hence the local. It stays false when the
            // called method throws, so that call does not count as received.
            var ok = false;
            host.Guard(() => ok = MethodLookup.TryCall(b, methodName, argument));
            received |= ok;
        }
        if (!broadcast) return;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, methodName, argument, true, ref received);
    }
}
