using System.Text.Json;
using Engine.Content;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Which of the 32 layers collide with which, symmetric. Read from the project settings key
/// "layerCollisionMatrix": a list of layer pairs that ignore each other, each layer named or
/// numbered, e.g. <c>[["DeadCharacter", "Character"], [9, 9]]</c>. Every other pair collides.
/// </summary>
internal sealed class LayerMatrix
{
    public const string SettingsKey = "layerCollisionMatrix";

    private readonly uint[] _collides = new uint[32];

    public LayerMatrix()
    {
        Array.Fill(_collides, ~0u);
    }

    public bool Collides(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int MaskFor(int layer) => (int)_collides[layer & 31];

    /// <summary>Applies the project's ignored pairs; a malformed entry fails loudly, naming it.</summary>
    public void Load(ProjectSettings settings)
    {
        if (settings.Raw is not { } raw || raw.ValueKind != JsonValueKind.Object) return;
        if (!raw.TryGetProperty(SettingsKey, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"project.json: \"{SettingsKey}\" must be a list of layer pairs that do not collide.");
        }

        var index = 0;
        foreach (var pair in list.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                throw new ContentException($"project.json: \"{SettingsKey}\"[{index}] must be a pair of layers, like [\"DeadCharacter\", \"Character\"].");
            }

            var a = ReadLayer(settings, pair[0], index);
            var b = ReadLayer(settings, pair[1], index);
            Set(a, b, collide: false);
            index++;
        }
    }

    private static int ReadLayer(ProjectSettings settings, JsonElement e, int index)
    {
        int layer;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
        {
            layer = n;
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            layer = settings.NameToLayer(e.GetString() ?? "");
            if (layer < 0) throw new ContentException($"project.json: \"{SettingsKey}\"[{index}] names layer \"{e.GetString()}\", which is not defined in \"layers\".");
        }
        else
        {
            throw new ContentException($"project.json: \"{SettingsKey}\"[{index}] holds {e.ValueKind}; a layer is a name or a number 0..31.");
        }

        if ((uint)layer > 31) throw new ContentException($"project.json: \"{SettingsKey}\"[{index}] holds layer {layer}; layers lie in 0..31.");
        return layer;
    }
}
