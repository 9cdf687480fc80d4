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
        switch (Target)
        {
            case Target.Specific:
                if (Object.IsAlive()) result.Add(Object);
                break;
            case Target.Self:
                if (self.IsAlive()) result.Add(self);
                break;
            case Target.Other:
                if (other.IsAlive()) result.Add(other);
                break;
            case Target.Tag:
                AddTagged(Tag, result);
                break;
            case Target.Find:
                foreach (var root in Roots(self, actors))
                {
                    if (root.IsAlive()) Search(root.Transform, result);
                }

                break;
        }

        return result;
    }

    private List<Entity?> Roots(Entity? self, List<Entity?>? actors)
    {
        var roots = new List<Entity?>();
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

        return roots;
    }

    private static void AddTagged(string tag, List<Entity?> into)
    {
        if (string.IsNullOrEmpty(tag)) return;
        var found = new List<Entity>();
        Entity.FindAllWithTag(tag, found);
        into.AddRange(found);
    }

    /// <summary>Depth first: at every entity of the subtree take its child at <see cref="Name"/>; the root itself never matches.</summary>
    private void Search(Transform t, List<Entity?> result)
    {
        if (Name.Length == 0) return;
        var match = t.Find(Name);
        if (match is not null && match != t) result.Add(match.Entity);
        for (var i = 0; i < t.ChildCount; i++) Search(t.GetChild(i), result);
    }
}
