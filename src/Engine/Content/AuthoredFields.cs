using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Marks a non-public field as authored: scene files may set it and clones copy it. A name given
/// here is the one scene files use (the field behind a property that reacts to changes, say).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>
/// Marks an authored size, radius or mass: content must give a number (or each part of a vector) above
/// zero, since a zero would only fail later, every frame, where it is used.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute;

/// <summary>One authored field of a component or record type.</summary>
public sealed class AuthoredField(FieldInfo info)
{
    public FieldInfo Info { get; } = info;

    public bool MustBePositive { get; } = info.IsDefined(typeof(PositiveAttribute), false);

    public string Name { get; } = info.GetCustomAttribute<AuthoredAttribute>()?.Name ?? info.Name;

    public Type Type => Info.FieldType;

    public object? Get(object owner) => Info.GetValue(owner);

    public void Set(object owner, object? value) => Info.SetValue(owner, value);
}

/// <summary>
/// The authored fields of a type: public instance fields that are neither read-only nor
/// [NonSerialized], and non-public ones marked [Authored], from the type up to (not including)
/// the engine's own base classes. Worked out once per type.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, AuthoredField[]> s_cache = new();

    public static IReadOnlyList<AuthoredField> For(Type type) => s_cache.GetOrAdd(type, Scan);

    public static AuthoredField? Find(Type type, string name)
    {
        foreach (var f in For(type))
        {
            if (f.Name == name) return f;
        }

        return null;
    }

    /// <summary>Record types are copied by value in scenes and clones: classes and structs marked [Serializable].</summary>
    public static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsPrimitive && !type.IsEnum &&
        type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type);

    private static AuthoredField[] Scan(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse(); // base fields first, as a reader of the scene file would expect
        var fields = new List<AuthoredField>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), false)) fields.Add(new AuthoredField(f));
            }
        }

        return [.. fields];
    }
}

/// <summary>The component types that content may name: ours, registered by the host.</summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _byName.Keys.Where(n => !_ambiguous.Contains(n)).Order(StringComparer.Ordinal);

    /// <summary>Registers every concrete component type of the assembly by its short and full names.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(t);
        }
    }

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (_byName.TryGetValue(type.Name, out var existing) && existing != type) _ambiguous.Add(type.Name);
        else _byName[type.Name] = type;
        _byName[type.FullName!] = type;
    }

    /// <summary>A short name shared by two types is ambiguous: content must then use the full name.</summary>
    public Type? Find(string name) => _ambiguous.Contains(name) ? null : _byName.GetValueOrDefault(name);

    public bool IsAmbiguous(string name) => _ambiguous.Contains(name);
}
