using System.Collections;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Copies an entity tree: names, tags, layers, active flags, local poses, components with their
/// authored fields. A reference to anything inside the copied tree is remapped to its copy;
/// references outside it, and assets, are shared. Records and lists are copied deeply.
/// Non-authored fields start from the component's constructor, as on a fresh load.
/// </summary>
public static class EntityCloner
{
    public static Entity Clone(Entity original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var clone = CopyStructure(original, null, map, pairs);
        clone.Name = original.Name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            foreach (var f in AuthoredFields.For(from.GetType()))
            {
                f.Set(to, CopyValue(f.Get(from), map));
            }
        }

        clone.RecomputeActiveInHierarchyDetached();
        return clone;
    }

    private static Entity CopyStructure(Entity e, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new Entity(e.Name, live: false) { Layer = e.Layer };
        copy.SetTagUnchecked(e.Tag);
        copy.SetActiveUnchecked(e.ActiveSelf);
        map[e] = copy;
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.CopyLocalPoseFrom(e.Transform);
        foreach (var c in e.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Entity = copy;
            cc.Enabled = c.Enabled;
            copy.ComponentList.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (var child in e.Transform.ChildList) CopyStructure(child.Entity, copy.Transform, map, pairs);
        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Transform t:
                return map.TryGetValue(t.Entity, out var me) ? ((Entity)me).Transform : t;
            case string or Asset:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }

        if (AuthoredFields.IsRecord(type))
        {
            var copy = type.IsValueType ? value : Activator.CreateInstance(type)!;
            if (type.IsValueType) copy = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(copy);
            foreach (var f in AuthoredFields.For(type)) f.Set(copy, CopyValue(f.Get(value), map));
            return copy;
        }

        // Plain structs (vectors, colours) are copied by value already; anything else is shared.
        return value;
    }
}
