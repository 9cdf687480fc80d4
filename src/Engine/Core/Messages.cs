using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Entity messages and delayed calls by method name. A name is resolved once per component type
/// and cached as a delegate, so a send finds its receivers without reflection or boxing when the
/// argument's type matches the receiver's parameter.
/// </summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_receivers = new();

    public static void Send(Entity entity, string name, SendMessageOptions options) =>
        Deliver(entity, name, withArgument: false, (object?)null, options);

    public static void Send<T>(Entity entity, string name, T argument, SendMessageOptions options) =>
        Deliver(entity, name, withArgument: true, argument, options);

    private static void Deliver<T>(Entity entity, string name, bool withArgument, T argument, SendMessageOptions options)
    {
        var received = false;

        // Receivers may add or destroy components of this entity: the send goes to those it began with.
        var list = Snapshot.Rent(entity.ComponentList, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                var r = Find(c.GetType(), name);
                if (r is null) continue;
                received = true;
                try
                {
                    if (withArgument) r.Invoke(c, argument);
                    else r.InvokeNoArg(c);
                }
                catch (Exception e)
                {
                    Runtime.ReportException(c, name, e);
                }
            }
        }
        finally
        {
            Snapshot.Return(list, count);
        }

        if (!received && options == SendMessageOptions.RequireReceiver) ReportNoReceiver(entity, name);
    }

    private static void ReportNoReceiver(Entity entity, string name) =>
        Debug.LogError($"SendMessage \"{name}\" has no receiver on entity \"{entity.Path}\".");

    /// <summary>A parameterless method of the type by this name, for delayed calls.</summary>
    public static Receiver? FindParameterless(Type type, string name)
    {
        var r = Find(type, name);
        return r is { ParameterType: null } ? r : null;
    }

    public static Receiver? Find(Type type, string name) =>
        s_receivers.GetOrAdd((type, name), static key => Resolve(key.Item1, key.Item2));

    private static Receiver? Resolve(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                return ps.Length == 0 ? new Receiver(m, null) : new Receiver(m, ps[0].ParameterType);
            }
        }

        return null;
    }
}

/// <summary>A resolved message receiver: the method and fast invokers built for it.</summary>
internal sealed class Receiver
{
    private static readonly MethodInfo s_makeTyped =
        typeof(Receiver).GetMethod(nameof(MakeTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo s_makeNoArg =
        typeof(Receiver).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly Action<Component>? _noArg;
    private readonly Delegate? _typed;
    private readonly object? _defaultArgument;

    public Receiver(MethodInfo method, Type? parameterType)
    {
        Method = method;
        ParameterType = parameterType;
        _defaultArgument = parameterType is { IsValueType: true } ? Activator.CreateInstance(parameterType) : null;

        // Methods that return a value (a routine, say) go through reflection; plain ones get delegates.
        if (method.ReturnType != typeof(void)) return;
        if (parameterType is null)
        {
            _noArg = (Action<Component>)s_makeNoArg.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
        }
        else if (!parameterType.IsByRef && !parameterType.IsPointer)
        {
            _typed = (Delegate)s_makeTyped.MakeGenericMethod(method.DeclaringType!, parameterType).Invoke(null, [method])!;
        }
    }

    public MethodInfo Method { get; }

    public Type? ParameterType { get; }

    public void InvokeNoArg(Component c)
    {
        if (_noArg is not null) _noArg(c);
        else Reflect(c, ParameterType is null ? null : _defaultArgument);
    }

    public void Invoke<T>(Component c, T argument)
    {
        if (ParameterType is null)
        {
            InvokeNoArg(c);
        }
        else if (_typed is Action<Component, T> exact)
        {
            exact(c, argument);
        }
        else if (argument is null ? !ParameterType.IsValueType : ParameterType.IsInstanceOfType(argument))
        {
            // A compatible but different type (a derived class, an interface): the slow path.
            Reflect(c, argument);
        }
        else
        {
            Debug.LogError(
                $"Method \"{Method.Name}\" of {Method.DeclaringType!.Name} takes {ParameterType.Name}, not {typeof(T).Name} (entity \"{c.Entity.Path}\").");
        }
    }

    private void Reflect(Component c, object? argument)
    {
        object? result;
        try
        {
            result = Method.Invoke(c, ParameterType is null ? null : [argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }

        // A receiver written as a routine runs as one, owned by its component.
        if (result is System.Collections.IEnumerator routine) c.StartCoroutine(routine);
    }

    private static Action<Component> MakeNoArg<TComponent>(MethodInfo method) where TComponent : class
    {
        var d = (Action<TComponent>)method.CreateDelegate(typeof(Action<TComponent>));
        return c => d(System.Runtime.CompilerServices.Unsafe.As<TComponent>(c));
    }

    private static Action<Component, TArg> MakeTyped<TComponent, TArg>(MethodInfo method) where TComponent : class
    {
        var d = (Action<TComponent, TArg>)method.CreateDelegate(typeof(Action<TComponent, TArg>));
        return (c, a) => d(System.Runtime.CompilerServices.Unsafe.As<TComponent>(c), a);
    }
}
