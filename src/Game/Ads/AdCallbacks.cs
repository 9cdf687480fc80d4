using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// Raises the authored callback lists of the ad classes. Unlike an entity message, a listener
/// that throws is caught here and its text goes to the debug log: an ad's reward or close must
/// never take the game or the ad manager's state down with a listener. A call without a
/// receiver is an authoring fault and is reported as an error.
/// </summary>
internal static class AdCallbacks
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_methods = new();

    public static void Raise(CallbackList? list)
    {
        if (list is null) return;
        var calls = list.Calls;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Argument.Length == 0) Call(call, null, null);
            else Call(call, typeof(string), call.Argument);
        }
    }

    public static void Raise(PositionEvent? list, AdPosition position)
    {
        if (list is null) return;
        var calls = list.Calls;
        for (var i = 0; i < calls.Count; i++) Call(calls[i], typeof(AdPosition), position);
    }

    private static void Call(MethodCall call, Type? argumentType, object? argument)
    {
        var target = call.Target;
        if (!target.IsAlive() || call.Method.Length == 0) return;
        var received = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var withArgument = argumentType is null ? null : Find(c.GetType(), call.Method, argumentType);
            var method = withArgument ?? Find(c.GetType(), call.Method, null);
            if (method is null) continue;
            received = true;
            try
            {
                // A listener written as a routine runs as one, as it would from a button.
                if (method.Invoke(c, withArgument is null ? null : [argument]) is System.Collections.IEnumerator routine) c.StartCoroutine(routine);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.Log(e.InnerException.ToString());
            }
        }

        if (!received)
        {
            Debug.LogError($"Ad callback \"{call.Method}\" has no receiver on entity \"{target.Path}\".");
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? parameter) =>
        s_methods.GetOrAdd((type, name, parameter), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var m in key.Item1.GetMethods(flags))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (key.Item3 is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == key.Item3) return m;
            }

            return null;
        });
}
