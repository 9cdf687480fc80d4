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
    public string? FullPath(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath) || System.IO.Path.IsPathRooted(contentPath)) return null;
        var root = System.IO.Path.GetFullPath(Root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, contentPath));
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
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

        var full = FullPath(key + ".json");
        if (full is null || !File.Exists(full))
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
        var full = FullPath(key);
        if (full is null) throw Fail($"the asset path \"{contentPath}\" must stay inside the content folder");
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
