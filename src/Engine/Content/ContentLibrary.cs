using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The content folder of one runtime: registered component types, scene and prefab files,
/// prefab templates and loaded assets. Content paths are relative to the content root, use '/',
/// and may not leave the root.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Entity> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), Asset> _assets = [];
    private readonly Dictionary<Type, Func<string, string, Asset>> _loaders = [];

    internal ContentLibrary(Runtime runtime)
    {
        Runtime = runtime;
        ComponentTypes.RegisterAssembly(typeof(ContentLibrary).Assembly);
        RegisterLoader<TextAsset>((full, _) => new TextAsset { Text = File.ReadAllText(full) });
    }

    public Runtime Runtime { get; }

    public string Root => Runtime.ContentRoot;

    public ComponentTypeRegistry ComponentTypes { get; } = new();

    /// <summary>Registers how an asset type is read from a file (full path, content path).</summary>
    public void RegisterLoader<T>(Func<string, string, T> load) where T : Asset => _loaders[typeof(T)] = load;

    /// <summary>The full path of a content path, refusing anything that escapes the content root.</summary>
    public string? FullPath(string contentPath) => Resolve(contentPath, out _);

    /// <summary>
    /// The full path of a content path, or null with the reason: a control character, a rooted path, or a
    /// place outside the content root, lexically or once links are followed (a link inside the folder may
    /// point anywhere; what counts is where the file really is).
    /// </summary>
    public string? Resolve(string contentPath, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(contentPath))
        {
            problem = "is empty";
            return null;
        }

        if (contentPath.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
        {
            problem = "contains a control character";
            return null;
        }

        problem = "must stay inside the content folder";
        if (System.IO.Path.IsPathRooted(contentPath)) return null;
        var root = System.IO.Path.GetFullPath(Root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, contentPath));
        if (!IsInside(root, full)) return null;
        _realRoot ??= RealPath(root);
        var real = RealPath(full);
        if (real is null || !IsInside(_realRoot ?? root, real)) return null;
        problem = null;
        return full;
    }

    private string? _realRoot;

    private static bool IsInside(string root, string full)
    {
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    /// <summary>
    /// A full path with every link along it followed (the part that does not exist is kept as written);
    /// null for a loop of links.
    /// </summary>
    internal static string? RealPath(string fullPath, int depth = 0)
    {
        if (depth > 40) return null;
        var current = System.IO.Path.GetPathRoot(fullPath) ?? "";
        var parts = fullPath[current.Length..].Split(
            [System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = System.IO.Path.Combine(current, parts[i]);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }

            if (target is not null)
            {
                // A relative target is relative to the folder that holds the link, which is real by now.
                var resolved = RealPath(System.IO.Path.GetFullPath(target, current), depth + 1);
                if (resolved is null) return null;
                current = resolved;
            }
            else if (!System.IO.Path.Exists(next))
            {
                return System.IO.Path.Combine([current, .. parts[i..]]);
            }
            else
            {
                current = next;
            }
        }

        return current;
    }

    /// <summary>A file as a display name: relative to the content root when it lies inside.</summary>
    public string DisplayName(string fullPath)
    {
        var root = System.IO.Path.GetFullPath(Root);
        var rel = System.IO.Path.GetRelativePath(root, fullPath);
        return rel.StartsWith("..", StringComparison.Ordinal) ? fullPath : System.IO.Path.Combine("content", rel).Replace('\\', '/');
    }

    public static JsonNode ReadJson(string fullPath, string displayName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{displayName}: cannot be read: {e.Message}", e);
        }

        return JsonNode.Parse(bytes, displayName);
    }

    /// <summary>Builds the root entities of a scene file, detached; throws <see cref="ContentException"/>.</summary>
    public List<Entity> BuildSceneFile(string fullPath)
    {
        var root = ReadJson(fullPath, DisplayName(fullPath));
        return SceneBuilder.BuildScene(this, root);
    }

    /// <summary>A prefab as a template: detached, never live; clone it to use it.</summary>
    public Entity LoadPrefabTemplate(string prefabPath) => LoadPrefabTemplate(prefabPath, null, new Stack<string>());

    internal Entity LoadPrefabTemplate(string prefabPath, JsonNode? at, Stack<string> stack)
    {
        var key = NormalisePrefabPath(prefabPath);
        if (_templates.TryGetValue(key, out var cached)) return cached;
        var template = BuildPrefabInstance(prefabPath, at, stack);
        _templates[key] = template;
        return template;
    }

    internal Entity BuildPrefabInstance(string prefabPath, JsonNode? at, Stack<string> stack)
    {
        var key = NormalisePrefabPath(prefabPath);
        if (stack.Contains(key))
        {
            var chain = string.Join(" -> ", stack.Reverse().Append(key));
            var msg = $"the prefab \"{key}\" includes itself ({chain})";
            throw at is not null ? at.Error(msg) : new ContentException(msg);
        }

        var full = Resolve(key + ".json", out var problem);
        if (full is null)
        {
            var msg = $"the prefab path \"{prefabPath}\" {problem}";
            throw at is not null ? at.Error(msg) : new ContentException(msg);
        }

        if (!File.Exists(full))
        {
            var msg = $"the prefab \"{prefabPath}\" does not exist (expected the file content/{key}.json)";
            throw at is not null ? at.Error(msg) : new ContentException(msg);
        }

        var root = ReadJson(full, DisplayName(full));
        return SceneBuilder.BuildPrefab(this, root, key, stack);
    }

    private static string NormalisePrefabPath(string p)
    {
        var s = p.Replace('\\', '/').Trim();
        if (s.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) s = s[..^5];
        return s;
    }

    public T LoadAsset<T>(string contentPath) where T : Asset => (T)LoadAsset(typeof(T), contentPath, null);

    internal Asset LoadAsset(Type type, string contentPath, JsonNode? at)
    {
        ContentException Fail(string m) => at is not null ? at.Error(m) : new ContentException(m);

        var key = contentPath.Replace('\\', '/');
        if (_assets.TryGetValue((type, key), out var cached)) return cached;
        var loader = FindLoader(type) ?? throw Fail($"no loader is registered for {type.Name} assets");
        var full = Resolve(key, out var problem);
        if (full is null) throw Fail($"the asset path \"{contentPath}\" {problem}");
        if (!File.Exists(full)) throw Fail($"the {type.Name} asset \"{contentPath}\" does not exist (expected the file content/{key})");
        Asset asset;
        try
        {
            asset = loader(full, key);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw Fail($"the {type.Name} asset \"{contentPath}\" could not be read: {e.Message}");
        }

        if (!type.IsInstanceOfType(asset)) throw Fail($"the loader for {type.Name} returned a {asset.GetType().Name}");
        asset.Path = key;
        _assets[(type, key)] = asset;
        return asset;
    }

    private Func<string, string, Asset>? FindLoader(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (_loaders.TryGetValue(t, out var l)) return l;
        }

        return null;
    }
}
