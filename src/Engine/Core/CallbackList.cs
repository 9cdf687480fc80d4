namespace Engine.Core;

/// <summary>One authored call: a method by name on the components of a target entity.</summary>
[Serializable]
public sealed class MethodCall
{
    public Entity? Target;

    /// <summary>The method to call on every component of the target that has it.</summary>
    public string Method = "";

    /// <summary>An optional text argument; empty calls the method without one.</summary>
    public string Argument = "";
}

/// <summary>
/// A list of calls bound in scene data (a button's click, an ad's reward). Each call must find
/// a receiver; a missing one is reported as an error naming the method and the entity.
/// </summary>
[Serializable]
public sealed class CallbackList
{
    public List<MethodCall> Calls = [];

    public int Count => Calls.Count;

    /// <summary>Runs the calls the list holds now; calls added or removed by them count from the next invoke.</summary>
    public void Invoke()
    {
        var calls = Snapshot.Rent(Calls, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var call = calls[i];
                if (!call.Target.IsAlive() || call.Method.Length == 0) continue;
                if (call.Argument.Length == 0) call.Target.SendMessage(call.Method, SendMessageOptions.RequireReceiver);
                else call.Target.SendMessage(call.Method, call.Argument, SendMessageOptions.RequireReceiver);
            }
        }
        finally
        {
            Snapshot.Return(calls, count);
        }
    }
}
