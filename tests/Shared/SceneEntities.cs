using Engine.Core;

namespace Tests.Shared;

/// <summary>Counts what a game's scenes hold, so a test can tell a showing that made something from one that did not.</summary>
public static class SceneEntities
{
    /// <summary>Every entity of the runtime's scenes, switched on or off.</summary>
    public static int Count(Runtime runtime)
    {
        var total = 0;
        foreach (var root in runtime.Roots) total += Count(root.Transform);
        return total;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
