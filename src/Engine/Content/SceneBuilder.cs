/*
 * Turns parsed scene and prefab JSON into entity trees in two passes. BuildScene and BuildPrefab
 * make one builder per file, check the format and keys, then walk the nodes depth first through
 * BuildEntity and BuildComponent; ValueReader converts field values and calls back into
 * ReadReference when it meets an entity or component. Paths cannot be looked up while the tree is
 * still growing, so they queue in _references until ResolveReferences settles them at the end. The
 * scope must be set before the first entity is built, because queued references capture it.
 */
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Builds detached entity trees from scene and prefab files. Nothing is live until the whole
/// file has been built and every reference resolved, so a bad file leaves nothing behind.
/// </summary>
/// <remarks>
/// Entity keys: name, tag, layer (number or name), active, position, rotation (Euler degrees),
/// scale (vector or number), components, children; a prefab instance has "prefab" and may add
/// "overrides" (by child path), extra "components" and extra "children".
/// </remarks>
internal sealed class SceneBuilder
{
    /// <summary>
    /// CheckFormat refuses a larger number. Raising this lets newer files through, so the code
    /// below must be able to read them first.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// A key added here must also be read in BuildEntity or ApplyEntityProperties, or it would be
    /// accepted and silently ignored.
    /// </summary>
    private static readonly HashSet<string> s_entityKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides"];

    /// <summary>
    /// An override changes what the prefab already has, so "children", "prefab" and "overrides" are
    /// refused. Here "components" is an object keyed by type name, not an array.
    /// </summary>
    private static readonly HashSet<string> s_overrideKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components"];
    /// <summary>
    /// Reserved keys of a component node, which ReadFields passes over instead of looking them up
    /// as authored fields.
    /// </summary>
    private static readonly HashSet<string> s_componentKeys = ["type", "enabled"];

    private readonly List<PendingReference> _references = [];
    /// <summary>
    /// Run once the queued paths have been assigned; ValueReader uses this to copy finished structs
    /// back to their owners. Order matters: a nested struct registers before the struct that holds
    /// it, so the inner one is copied first.
    /// </summary>
    private readonly List<Action> _afterReferences = [];
    /// <summary>
    /// Paths of the prefabs being built, outermost at the bottom. The stack is shared with the
    /// caller of BuildPrefab, not copied, so pushes and pops must balance.
    /// </summary>
    private readonly Stack<string> _prefabStack;
    private readonly ValueReader _values;

    private SceneBuilder(ContentLibrary library, Stack<string> prefabStack)
    {
        Library = library;
        _prefabStack = prefabStack;
        _values = new ValueReader(this);
    }

    public ContentLibrary Library { get; }

    /// <summary>Where paths are resolved: a scene's roots, or one prefab root.</summary>
    private sealed class Scope(IReadOnlyList<Entity> roots, bool isPrefab)
    {
        /// <summary>
        /// The list is handed over empty and filled while building, so it is complete only by the
        /// time references are resolved.
        /// </summary>
        public IReadOnlyList<Entity> Roots { get; } = roots;

        public bool IsPrefab { get; } = isPrefab;
    }

    /// <summary>
    /// Node supplies both the path text and the place to report an error; Assign stores the found
    /// object in its field, array slot or list slot.
    /// </summary>
    private sealed record PendingReference(JsonNode Node, Type Type, Action<object?> Assign, Scope Scope);

    /// <summary>
    /// Null until BuildScene or BuildPrefab sets it; ReadReference relies on that having happened.
    /// </summary>
    private Scope? _scope;

    // ---- files ----

    public static List<Entity> BuildScene(ContentLibrary library, JsonNode root)
    {
        var b = new SceneBuilder(library, new Stack<string>());
        CheckFormat(root);
        CheckKeys(root, ["format", "entities"], "scene");
        var list = root["entities"] ?? throw root.Error("expected \"entities\", an array of entities");
        if (list.Kind != JsonKind.Array) throw list.Error($"expected an array of entities; found {list.Describe()}");
        var roots = new List<Entity>();
        b._scope = new Scope(roots, false);
        foreach (var item in list.Items) roots.Add(b.BuildEntity(item, null));
        // Resolving waits for the last root, so an entity may refer to one written further down
        // the file.
        b.ResolveReferences();
        return roots;
    }

    /// <summary>
    /// The path stays on the stack while the file is built, so prefabs requested from inside it are
    /// passed the chain that led to them. References are resolved against this prefab's own root
    /// before returning, so they do not depend on where the entity is placed later.
    /// </summary>
    public static Entity BuildPrefab(ContentLibrary library, JsonNode root, string prefabPath, Stack<string> stack)
    {
        stack.Push(prefabPath);
        try
        {
            var b = new SceneBuilder(library, stack);
            CheckFormat(root);
            CheckKeys(root, ["format", "entity"], "prefab");
            var node = root["entity"] ?? throw root.Error("expected \"entity\", the prefab's root entity");
            var roots = new List<Entity>(1);
            b._scope = new Scope(roots, true);
            // rootsToFill puts the root into the scope's list. Resolve reads Roots[0] for a prefab
            // and would fail on an empty list.
            var entity = b.BuildEntity(node, null, rootsToFill: roots);
            b.ResolveReferences();
            return entity;
        }
        finally
        {
            // The caller goes on using this stack, so the path must come off even when the build
            // throws.
            stack.Pop();
        }
    }

    /// <summary>
    /// Called before the key check, so a file in a newer format gets the version error and not a
    /// complaint about an unknown key. A version of 0, 1.5 or a quoted "1" is refused.
    /// </summary>
    private static void CheckFormat(JsonNode root)
    {
        if (root.Kind != JsonKind.Object) throw root.Error($"expected a JSON object; found {root.Describe()}");
        var format = root["format"] ?? throw root.Error($"expected \"format\", the format version ({FormatVersion})");
        if (format.Kind != JsonKind.Number || !int.TryParse(format.NumberText, out var v) || v < 1)
        {
            throw format.Error($"expected the format version, a whole number; found {format.Describe()}");
        }

        if (v > FormatVersion)
        {
            throw format.Error($"format {v} is newer than this build understands (format {FormatVersion}); update the game to load this file");
        }
    }

    /// <summary>
    /// Keeps a misspelt key such as "postion" from being ignored; the error is raised at that key's
    /// value and lists the allowed names.
    /// </summary>
    private static void CheckKeys(JsonNode node, IReadOnlyCollection<string> allowed, string what)
    {
        foreach (var (key, value) in node.Properties)
        {
            if (!allowed.Contains(key))
            {
                throw value.Error($"unknown key \"{key}\" in a {what}; expected one of: {string.Join(", ", allowed)}");
            }
        }
    }

    // ---- entities ----

    private Entity BuildEntity(JsonNode node, Transform? parent, List<Entity>? rootsToFill = null)
    {
        // The steps below run in a fixed order: create or instantiate, own properties, overrides,
        // extra components, extra children. Overrides come before the extras, so they address what
        // the prefab brought and not what this node adds.
        if (node.Kind != JsonKind.Object) throw node.Error($"expected an entity object; found {node.Describe()}");
        CheckKeys(node, s_entityKeys, "entity");

        Entity entity;
        var prefab = node["prefab"];
        if (prefab is not null)
        {
            if (prefab.Kind != JsonKind.String) throw prefab.Error($"expected a prefab path; found {prefab.Describe()}");
            entity = Library.BuildPrefabInstance(prefab.Text!, prefab, _prefabStack);
        }
        else
        {
            if (node["overrides"] is { } o) throw o.Error("\"overrides\" needs \"prefab\" on the same entity");
            entity = new Entity("Entity", live: false);
        }

        rootsToFill?.Add(entity);
        // With worldPositionStays false the local values are kept as they are, so "position" and
        // the rest are relative to the parent.
        if (parent is not null) entity.Transform.SetParent(parent, worldPositionStays: false);
        ApplyEntityProperties(node, entity);

        // An override at the path "" targets this same entity after its own keys were applied, so
        // it wins where both set a property.
        if (prefab is not null && node["overrides"] is { } overrides) ApplyOverrides(overrides, entity);

        if (node["components"] is { } comps)
        {
            if (comps.Kind != JsonKind.Array) throw comps.Error($"expected an array of components; found {comps.Describe()}");
            foreach (var c in comps.Items) BuildComponent(c, entity);
        }

        if (node["children"] is { } children)
        {
            if (children.Kind != JsonKind.Array) throw children.Error($"expected an array of entities; found {children.Describe()}");
            // No rootsToFill is passed, so children stay out of the scope's roots and are reached
            // through their parents.
            foreach (var child in children.Items) BuildEntity(child, entity.Transform);
        }

        return entity;
    }

    /// <summary>
    /// Shared by new entities, prefab instances and overrides. An absent key leaves the current
    /// value alone, which is how an instance keeps what its prefab set.
    /// </summary>
    private void ApplyEntityProperties(JsonNode node, Entity entity)
    {
        if (node["name"] is { } name)
        {
            if (name.Kind != JsonKind.String || string.IsNullOrEmpty(name.Text)) throw name.Error($"expected a name; found {name.Describe()}");
            if (name.Text!.Contains('/')) throw name.Error("a name cannot contain '/', which separates entity paths");
            entity.Name = name.Text;
        }

        if (node["tag"] is { } tag)
        {
            if (tag.Kind != JsonKind.String) throw tag.Error($"expected a tag; found {tag.Describe()}");
            // Checked here so that the error can point at the node; the defined tags are sorted to
            // keep the message stable.
            if (!Library.Runtime.Settings.IsTagDefined(tag.Text!))
            {
                throw tag.Error($"the tag \"{tag.Text}\" is not defined; expected one of: {string.Join(", ", Library.Runtime.Settings.Tags.Order(StringComparer.Ordinal))}");
            }

            entity.SetTagUnchecked(tag.Text!);
        }

        if (node["layer"] is { } layer) entity.Layer = ReadLayer(layer);

        if (node["active"] is { } active)
        {
            if (active.Kind != JsonKind.Bool) throw active.Error($"expected true or false; found {active.Describe()}");
            entity.SetActiveUnchecked(active.BoolValue);
        }

        var t = entity.Transform;
        if (node["position"] is { } p) t.LocalPosition = ValueReader.ReadVector3(p);
        if (node["rotation"] is { } r) t.LocalRotation = ValueReader.ReadRotation(r);
        if (node["scale"] is { } s)
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            t.LocalScale = s.Kind == JsonKind.Number ? new System.Numerics.Vector3(ValueReader.Single(s)) : ValueReader.ReadVector3(s);
        }
    }

    private int ReadLayer(JsonNode layer)
    {
        // 32 or 1.5 fails this test and ends in the error below, as does a name for which
        // NameToLayer gives a negative index.
        if (layer.Kind == JsonKind.Number && int.TryParse(layer.NumberText, out var n) && n is >= 0 and <= 31) return n;
        if (layer.Kind == JsonKind.String)
        {
            var index = Library.Runtime.Settings.NameToLayer(layer.Text!);
            if (index >= 0) return index;
        }

        throw layer.Error($"expected a layer, a number 0..31 or a layer name; found {layer.Describe()}");
    }

    /// <summary>
    /// An unknown path or component throws, so overrides that no longer match a changed prefab are
    /// noticed. Entity paths inside the overridden fields are queued with this file's scope, so
    /// they start from this file's roots and not from the prefab's root.
    /// </summary>
    private void ApplyOverrides(JsonNode overrides, Entity root)
    {
        if (overrides.Kind != JsonKind.Object) throw overrides.Error($"expected an object of overrides by child path; found {overrides.Describe()}");
        foreach (var (path, node) in overrides.Properties)
        {
            // Looked up when the entry is reached, with the changes of earlier entries already in
            // place.
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null) throw node.Error($"the prefab has no child at \"{path}\"");
            if (node.Kind != JsonKind.Object) throw node.Error($"expected an object of entity properties; found {node.Describe()}");
            CheckKeys(node, s_overrideKeys, "override");
            ApplyEntityProperties(node, target.Entity);
            if (node["components"] is not { } comps) continue;
            if (comps.Kind != JsonKind.Object) throw comps.Error($"expected an object of fields by component type; found {comps.Describe()}");
            foreach (var (typeName, fields) in comps.Properties)
            {
                var type = ResolveComponentType(typeName, fields);
                var component = target.Entity.GetComponent(type) ?? throw fields.Error($"\"{target.Entity.Name}\" has no {typeName} to override");
                if (fields.Kind != JsonKind.Object) throw fields.Error($"expected an object of fields; found {fields.Describe()}");
                ReadComponentFields(fields, component, skipKeys: false);
            }
        }
    }

    // ---- components ----

    private void BuildComponent(JsonNode node, Entity entity)
    {
        if (node.Kind != JsonKind.Object) throw node.Error($"expected a component object with \"type\"; found {node.Describe()}");
        var typeNode = node["type"] ?? throw node.Error("expected \"type\", the component's type name");
        if (typeNode.Kind != JsonKind.String) throw typeNode.Error($"expected a component type name; found {typeNode.Describe()}");
        var type = ResolveComponentType(typeNode.Text!, typeNode);
        // The type needs a public parameterless constructor, and Entity is not yet assigned while
        // that constructor runs. The component is attached before its fields are read, so it has
        // its owner by the time they are set.
        var component = (Component)Activator.CreateInstance(type)!;
        component.Entity = entity;
        entity.ComponentList.Add(component);
        ReadComponentFields(node, component, skipKeys: true);
    }

    /// <summary>
    /// Serves new components and overrides alike. "enabled" is set here because ReadFields skips
    /// it; without the key, Enabled keeps its value.
    /// </summary>
    private void ReadComponentFields(JsonNode node, Component component, bool skipKeys)
    {
        if (node["enabled"] is { } en)
        {
            if (en.Kind != JsonKind.Bool) throw en.Error($"expected true or false; found {en.Describe()}");
            component.Enabled = en.BoolValue;
        }

        _values.ReadFields(node, component, component.GetType(), s_componentKeys);
    }

    /// <summary>
    /// Returns a type or throws at the given node. The message for an unknown name samples at most
    /// eight registered names without a dot, to stay short.
    /// </summary>
    private Type ResolveComponentType(string name, JsonNode at)
    {
        var type = Library.ComponentTypes.Find(name);
        if (type is not null) return type;
        if (Library.ComponentTypes.IsAmbiguous(name)) throw at.Error($"the component type \"{name}\" is ambiguous; write its full name");
        throw at.Error($"unknown component type \"{name}\"; expected a registered component type such as {string.Join(", ", Library.ComponentTypes.Names.Where(n => !n.Contains('.')).Take(8))}");
    }

    // ---- references ----

    /// <summary>A string is a path in the file's scope; {"prefab": "..."} is a template.</summary>
    internal object? ReadReference(JsonNode node, Type type, Action<object?> assign)
    {
        if (node.Kind == JsonKind.Object)
        {
            if (node.Properties.Count != 1 || node["prefab"] is not { Kind: JsonKind.String } p)
            {
                throw node.Error($"expected an entity path or {{\"prefab\": \"path\"}}; found {node.Describe()}");
            }

            // A template does not depend on the tree being built, so it is returned at once and
            // assign is not used.
            var template = Library.LoadPrefabTemplate(p.Text!, p, _prefabStack);
            return Pick(template, type, node);
        }

        if (node.Kind != JsonKind.String) throw node.Error($"expected {ValueReader.Describe(type)}; found {node.Describe()}");
        // The null returned next tells the caller that the value will arrive later through assign.
        _references.Add(new PendingReference(node, type, assign, _scope!));
        return null;
    }

    internal void AfterReferences(Action action) => _afterReferences.Add(action);

    /// <summary>
    /// Paths are matched against the finished tree, so they must use the names entities have after
    /// overrides. The first path that fails to resolve throws and ends the build.
    /// </summary>
    private void ResolveReferences()
    {
        foreach (var r in _references)
        {
            var entity = Resolve(r.Scope, r.Node.Text!) ?? throw r.Node.Error($"no entity at the path \"{r.Node.Text}\"");
            r.Assign(Pick(entity, r.Type, r.Node));
        }

        // Must follow the loop above: these actions copy out structs whose references it has just
        // filled in.
        foreach (var a in _afterReferences) a();
        _references.Clear();
        _afterReferences.Clear();
    }

    /// <summary>
    /// Turns the entity found into what the field holds: the entity itself, its Transform or one of
    /// its components. A missing component is an error, so this does not return null.
    /// </summary>
    private static object Pick(Entity entity, Type type, JsonNode node)
    {
        if (type.IsAssignableFrom(typeof(Entity))) return entity;
        if (type == typeof(Transform)) return entity.Transform;
        return entity.GetComponent(type) ?? throw node.Error($"the entity \"{entity.Name}\" has no {type.Name}");
    }

    /// <summary>
    /// In a prefab, paths start below the root, whose own name is not part of them. In a scene the
    /// first segment names a root: "/Ship/Gun" loses its leading slash, matches the root "Ship",
    /// then asks its transform for "Gun".
    /// </summary>
    private static Entity? Resolve(Scope scope, string path)
    {
        if (scope.IsPrefab)
        {
            var root = scope.Roots[0];
            if (path is "" or ".") return root;
            return root.Transform.Find(path)?.Entity;
        }

        var p = path.StartsWith('/') ? path[1..] : path;
        var slash = p.IndexOf('/');
        var first = slash < 0 ? p : p[..slash];
        // Root names may repeat. A bare name returns the first match, while a longer path moves on
        // to the next root of that name when this one has no such child.
        foreach (var root in scope.Roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(p[(slash + 1)..]);
            if (t is not null) return t.Entity;
        }

        return null;
    }
}
