/*
 * Maps JSON nodes onto .NET values by target type, recursing through arrays, lists and records.
 * ReadFields walks an object's keys, finds the authored field for each and calls Read, which
 * either returns a finished value or returns null and leaves the assign callback to deliver it
 * later. SceneBuilder uses that callback to fill in entity paths once its tree is complete, so a
 * container must exist and have its slots before its elements are read. SceneBuilder also calls
 * the static readers directly for transforms.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Converts authored JSON values to field values of a given type. References to entities and
/// components are recorded and set later, once the whole tree exists.
/// </summary>
internal sealed class ValueReader(SceneBuilder builder)
{
    /// <summary>
    /// A null result means either a JSON null or a path whose target assign will supply later. A
    /// finished value is returned without calling assign, so the caller has to store it.
    /// </summary>
    public object? Read(JsonNode node, Type type, Action<object?> assign)
    {
        if (node.Kind == JsonKind.Null)
        {
            // Later code can therefore take a null result to mean a type that is able to hold
            // null.
            if (type.IsValueType) throw node.Error($"null is not allowed here; expected {Describe(type)}");
            return null;
        }

        if (type == typeof(string)) return node.Kind == JsonKind.String ? node.Text : throw Expected(node, type);
        if (type == typeof(bool)) return node.Kind == JsonKind.Bool ? node.BoolValue : throw Expected(node, type);
        if (type == typeof(float)) return Single(node);
        if (type == typeof(double)) return Number(node, type);
        // The bounds passed here and below are those of the target type, so the casts cannot lose
        // digits.
        if (type == typeof(int)) return (int)Integer(node, type, int.MinValue, int.MaxValue);
        if (type == typeof(long)) return Integer(node, type, long.MinValue, long.MaxValue);
        if (type == typeof(short)) return (short)Integer(node, type, short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)Integer(node, type, byte.MinValue, byte.MaxValue);
        if (type == typeof(uint)) return (uint)Integer(node, type, uint.MinValue, uint.MaxValue);
        if (type.IsEnum) return ReadEnum(node, type);
        if (type == typeof(Vector2)) return ToVector2(Floats(node, type, 2));
        if (type == typeof(Vector3)) return ToVector3(Floats(node, type, 3));
        if (type == typeof(Vector4)) return ToVector4(Floats(node, type, 4));
        if (type == typeof(Quaternion)) return ReadRotation(node);
        if (type == typeof(Color)) return ReadColor(node);

        if (typeof(Entity).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            // A template is known at once; a path is assigned once the whole tree exists.
            return builder.ReadReference(node, type, assign);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (node.Kind != JsonKind.String) throw Expected(node, type);
            return builder.Library.LoadAsset(type, node.Text!, node);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (node.Kind != JsonKind.Array) throw Expected(node, type);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, node.Items.Count);
            for (var i = 0; i < node.Items.Count; i++)
            {
                // The callback may run long after the loop, and a for loop shares one i among its
                // closures. With three items they would all see i as 3, past the end of the array.
                var index = i;
                var v = Read(node.Items[i], element, x => array.SetValue(x, index));
                // A null leaves the slot at its default, which is already null for a reference
                // type.
                if (v is not null) array.SetValue(v, i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node.Kind != JsonKind.Array) throw Expected(node, type);
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < node.Items.Count; i++)
            {
                var index = i;
                // A placeholder gives the slot an index at once, so a late list[index] assignment
                // has somewhere to go. Value types need a default instance because their list
                // cannot take null.
                list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
                var v = Read(node.Items[i], element, x => list[index] = x);
                if (v is not null) list[i] = v;
            }

            return list;
        }

        // Tested after the types with a notation of their own, so a vector is read as an array of
        // numbers and does not reach this branch.
        if (AuthoredFields.IsRecord(type))
        {
            if (node.Kind != JsonKind.Object) throw Expected(node, type);
            // For a struct this is a boxed copy. Take a struct with an entity path inside a list:
            // the list first gets a copy whose reference is null, the path is later set on this
            // box, and the registered action then stores the box in the list again.
            var record = Activator.CreateInstance(type)!;
            ReadFields(node, record, type, skip: null);

            // A struct is copied out, so references inside it are set on the boxed copy, then re-assigned.
            if (type.IsValueType) builder.AfterReferences(() => assign(record));
            return record;
        }

        throw node.Error($"fields of type {type.Name} cannot be written in content");
    }

    /// <summary>Sets each property of the object node as the authored field of that name.</summary>
    public void ReadFields(JsonNode node, object target, Type type, HashSet<string>? skip)
    {
        foreach (var (key, value) in node.Properties)
        {
            // Components pass their reserved keys here; records pass null, so each key in a record
            // must be an authored field.
            if (skip is not null && skip.Contains(key)) continue;
            var field = AuthoredFields.Find(type, key);
            if (field is null)
            {
                var names = string.Join(", ", AuthoredFields.For(type).Select(f => f.Name));
                throw value.Error($"{type.Name} has no authored field \"{key}\"; expected one of: {(names.Length == 0 ? "(none)" : names)}");
            }

            // The callback sets the same field on the same target, so a path can be filled in
            // after this loop has ended.
            var v = Read(value, field.Type, x => field.Set(target, x));
            // Checked before the value is stored, so a 0 in such an int or float field throws and
            // the field is left unset.
            if (field.MustBePositive && !IsPositive(v)) throw value.Error($"{type.Name}.{key} must be greater than 0; found {value.Describe()}");
            // For a pending path this writes null over the field's default until the reference is
            // resolved.
            if (v is not null || !field.Type.IsValueType) field.Set(target, v);
        }
    }

    /// <summary>
    /// Accepts a member name with exact case, a comma-separated list of names for a flags enum, or
    /// a number that is itself a defined value.
    /// </summary>
    private static object ReadEnum(JsonNode node, Type type)
    {
        if (node.Kind == JsonKind.String)
        {
            // Enum.TryParse also takes digits as a value, so the last test turns away text such as
            // "2". Empty text fails to parse first, which keeps the [0] index in range.
            if (Enum.TryParse(type, node.Text, ignoreCase: false, out var v) && Enum.IsDefined(type, v!) && !char.IsAsciiDigit(node.Text![0]))
            {
                return v!;
            }

            // Flags combine by name: "FreezePositionZ, FreezeRotation".
            if (type.IsDefined(typeof(FlagsAttribute), false) && AllNames(type, node.Text!) && Enum.TryParse(type, node.Text, false, out var flags))
            {
                return flags!;
            }

            throw node.Error($"\"{node.Text}\" is not a {type.Name}; expected one of: {string.Join(", ", Enum.GetNames(type))}");
        }

        if (node.Kind == JsonKind.Number)
        {
            var i = Integer(node, type, int.MinValue, int.MaxValue);
            var v = Enum.ToObject(type, i);
            // A number that combines flags is refused unless the enum defines that exact value;
            // such combinations are written by name.
            if (Enum.IsDefined(type, v)) return v;
            throw node.Error($"{i} is not a value of {type.Name}; expected one of: {string.Join(", ", Enum.GetNames(type))}");
        }

        throw Expected(node, type);
    }

    /// <summary>
    /// Each part must be a defined name after trimming, so "A,,B" fails on its empty middle part
    /// and one unknown name rejects the whole text.
    /// </summary>
    private static bool AllNames(Type type, string text)
    {
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0 || char.IsAsciiDigit(part[0]) || !Enum.IsDefined(type, part)) return false;
        }

        return true;
    }

    /// <summary>
    /// A vector passes only if each of its components is above zero, so (1, 0, 1) fails. Null and
    /// types not listed here count as positive.
    /// </summary>
    private static bool IsPositive(object? v) => v switch
    {
        float f => f > 0f,
        double d => d > 0d,
        int i => i > 0,
        Vector2 a => a.X > 0f && a.Y > 0f,
        Vector3 a => a.X > 0f && a.Y > 0f && a.Z > 0f,
        _ => true,
    };

    /// <summary>
    /// Refuses a value that overflowed to infinity on conversion, so callers receive a finite
    /// double.
    /// </summary>
    private static double Number(JsonNode node, Type type)
    {
        if (node.Kind != JsonKind.Number) throw Expected(node, type);
        var v = node.AsDouble();
        if (!double.IsFinite(v)) throw node.Error($"the number {node.NumberText} is too large");
        return v;
    }

    /// <summary>A number as a float, refusing one beyond the float range (it would turn into infinity).</summary>
    public static float Single(JsonNode node)
    {
        // The cast can overflow even though Number returned a finite double: 1e39 fits a double
        // but becomes infinity as a float. That is why finiteness is tested again.
        var v = (float)Number(node, typeof(float));
        if (!float.IsFinite(v)) throw node.Error($"the number {node.NumberText} is too large (the largest is about 3.4e38)");
        return v;
    }

    /// <summary>
    /// Works from the number's text and not from a double, so large long values keep their last
    /// digits. The caller's min and max are inclusive.
    /// </summary>
    private static long Integer(JsonNode node, Type type, long min, long max)
    {
        if (node.Kind != JsonKind.Number) throw Expected(node, type);
        // Only a leading sign is allowed besides digits, so 2.0 and 1e3 are refused although their
        // values are whole.
        if (!long.TryParse(node.NumberText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            throw node.Error($"expected a whole number for {Describe(type)}, found {node.NumberText}");
        }

        if (v < min || v > max) throw node.Error($"{v} is out of range for {Describe(type)} ({min} to {max})");
        return v;
    }

    /// <summary>
    /// Returns exactly count finite floats or throws; the vector, rotation and colour readers index
    /// the result on that promise.
    /// </summary>
    private static float[] Floats(JsonNode node, Type type, int count)
    {
        if (node.Kind != JsonKind.Array || node.Items.Count != count)
        {
            throw node.Error($"expected {Describe(type)}, an array of {count} numbers; found {node.Describe()}");
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            var item = node.Items[i];
            // Raised at the item, so the error points to the bad element and not to the whole
            // array.
            if (item.Kind != JsonKind.Number) throw item.Error($"expected a number; found {item.Describe()}");
            values[i] = Single(item);
        }

        return values;
    }

    public static Vector3 ReadVector3(JsonNode node) => ToVector3(Floats(node, typeof(Vector3), 3));

    /// <summary>Rotations are written as Euler angles in degrees, [x, y, z].</summary>
    public static Quaternion ReadRotation(JsonNode node) => MathUtil.FromEuler(ToVector3(Floats(node, typeof(Quaternion), 3)));

    /// <summary>A colour is "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    public static Color ReadColor(JsonNode node)
    {
        // Text that does not parse as hex fails the next test as well and ends in the error that
        // lists the accepted forms.
        if (node.Kind == JsonKind.String && Color.TryParseHex(node.Text!, out var c)) return c;
        if (node.Kind == JsonKind.Array && node.Items.Count is 3 or 4)
        {
            var f = Floats(node, typeof(Color), node.Items.Count);
            // Three numbers give an opaque colour, with alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        throw node.Error($"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]); found {node.Describe()}");
    }

    /// <summary>
    /// This and the two converters below index without checking, so the array must come from Floats
    /// with a matching count.
    /// </summary>
    private static Vector2 ToVector2(float[] f) => new(f[0], f[1]);

    private static Vector3 ToVector3(float[] f) => new(f[0], f[1], f[2]);

    private static Vector4 ToVector4(float[] f) => new(f[0], f[1], f[2], f[3]);

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, which lets it stand in a
    /// conditional expression such as those in Read.
    /// </summary>
    private static ContentException Expected(JsonNode node, Type type) =>
        node.Error($"expected {Describe(type)}; found {node.Describe()}");

    /// <summary>
    /// Gives the phrase that follows "expected" in error messages. The entity and Transform test
    /// stands before the Component test, so a Transform field is described as an entity path; types
    /// matching no test fall back to their name.
    /// </summary>
    public static string Describe(Type type)
    {
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint)) return "a whole number";
        if (type.IsEnum) return $"a {type.Name} name";
        if (type == typeof(Vector3)) return "a 3D vector";
        if (type == typeof(Vector2)) return "a 2D vector";
        if (typeof(Entity).IsAssignableFrom(type) || type == typeof(Transform)) return "an entity path";
        if (typeof(Component).IsAssignableFrom(type)) return $"the path of an entity with {type.Name}";
        if (typeof(Asset).IsAssignableFrom(type)) return $"a {type.Name} asset path";
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return "an array";
        return $"a {type.Name} object";
    }
}
