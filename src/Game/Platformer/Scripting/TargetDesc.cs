using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>How a descriptor picks entities.</summary>
public enum Target
{
    Specific = 0,
    Self = 1,
    Actor = 2,
    Tag = 3,
    Find = 4,
    Other = 5,
    None = 6,
}

/// <summary>The roots searched by <see cref="Target.Find"/>.</summary>
public enum FindTarget
{
    Specific = 0,
    Self = 1,
    Actor = 2,
    Tag = 3,
}

/// <summary>Names the entities a condition or command acts on; resolved at the moment of use.</summary>
[Serializable]
public sealed class TargetDesc
{
    public Target Target;
    public FindTarget FindTarget;
    public Entity? Object;
    public string Tag = "";
    public string Name = "";

    /// <summary>The entities picked for this firing (possibly none); missing references pick nothing.</summary>
    public List<Entity?> Get(Entity? self, Entity? other, List<Entity?>? actors)
    {
        if (Target == Target.Actor) return actors ?? [];
        var result = new List<Entity?>();
        AddTo(self, other, actors, result);
        return result;
    }

    /// <summary>As <see cref="Get"/>, adding the picked entities to <paramref name="into"/> (checked every frame: no allocation).</summary>
    public void AddTo(Entity? self, Entity? other, List<Entity?>? actors, List<Entity?> into)
    {
        switch (Target)
        {
            case Target.Actor:
                if (actors is not null) into.AddRange(actors);
                break;
            case Target.Specific:
                if (Object.IsAlive()) into.Add(Object);
                break;
            case Target.Self:
                if (self.IsAlive()) into.Add(self);
                break;
            case Target.Other:
                if (other.IsAlive()) into.Add(other);
                break;
            case Target.Tag:
                AddTagged(Tag, into);
                break;
            case Target.Find:
                var roots = Scratch.Rent();
                AddRoots(self, actors, roots);
                foreach (var root in roots)
                {
                    if (root.IsAlive()) Search(root.Transform, into);
                }

                Scratch.Return(roots);
                break;
        }
    }

    private void AddRoots(Entity? self, List<Entity?>? actors, List<Entity?> roots)
    {
        switch (FindTarget)
        {
            case FindTarget.Specific:
                if (Object.IsAlive()) roots.Add(Object);
                break;
            case FindTarget.Self:
                if (self.IsAlive()) roots.Add(self);
                break;
            case FindTarget.Actor:
                if (actors is not null) roots.AddRange(actors);
                break;
            case FindTarget.Tag:
                AddTagged(Tag, roots);
                break;
        }
    }

    private static void AddTagged(string tag, List<Entity?> into)
    {
        if (string.IsNullOrEmpty(tag)) return;
        var found = t_tagged ??= [];
        found.Clear();
        Entity.FindAllWithTag(tag, found);
        foreach (var e in found) into.Add(e);
        found.Clear();
    }

    [ThreadStatic]
    private static List<Entity>? t_tagged;

    /// <summary>Depth first: at every entity of the subtree take its child at <see cref="Name"/>; the root itself never matches.</summary>
    private void Search(Transform t, List<Entity?> result)
    {
        if (Name.Length == 0) return;
        var match = t.Find(Name);
        if (match is not null && match != t) result.Add(match.Entity);
        for (var i = 0; i < t.ChildCount; i++) Search(t.GetChild(i), result);
    }
}

/// <summary>Lists of entities lent for the length of one check and given back (per thread, nestable).</summary>
internal static class Scratch
{
    [ThreadStatic]
    private static Stack<List<Entity?>>? t_free;

    public static List<Entity?> Rent() => t_free is { Count: > 0 } free ? free.Pop() : [];

    public static void Return(List<Entity?> list)
    {
        list.Clear();
        (t_free ??= new Stack<List<Entity?>>()).Push(list);
    }
}
