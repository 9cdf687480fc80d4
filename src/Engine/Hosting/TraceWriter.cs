/*
 * Turns the state of a runtime into one compact JSON line per call, so a run can be read back
 * frame by frame. WriteFrame writes the clock, scene and log values, has CollectTraced choose the
 * entities, then passes them one by one to WriteEntity. The entity lists and the set of used keys
 * are fields that are refilled on each call, so calls must not overlap. Components take part
 * through ITraceable, which decides default tracing, supplies a velocity and adds properties.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Writes one JSON object per frame, after its late update: frame, time, realtime, time scale,
/// scene, the frame's log lines and the traced entities by path.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _extraPaths;
    private readonly List<Entity> _entities = [];
    private readonly List<Entity> _traced = [];
    /// <summary>
    /// Keys already used in the current frame's "entities" object; WriteEntity relies on it to keep
    /// them unique.
    /// </summary>
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);
    private static readonly byte[] s_newline = "\n"u8.ToArray();

    public TraceWriter(Stream stream, IEnumerable<string> extraPaths)
    {
        _stream = stream;
        _json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false });
        _extraPaths = [.. extraPaths];
    }

    public void WriteFrame(Runtime runtime)
    {
        var clock = runtime.Clock;
        // The writer validates its output and accepts one root value, so without this reset the
        // second frame's object would throw.
        _json.Reset(_stream);
        _json.WriteStartObject();
        _json.WriteNumber("frame", clock.FrameCount);
        _json.WriteNumber("time", clock.TimeAsDouble);
        _json.WriteNumber("realtime", clock.RealtimeAsDouble);
        _json.WriteNumber("timeScale", clock.TimeScale);
        _json.WriteString("scene", runtime.Scenes.ActiveName);
        _json.WriteStartArray("log");
        foreach (var line in runtime.Log.FrameLines) _json.WriteStringValue(line);
        _json.WriteEndArray();

        _json.WriteStartObject("entities");
        CollectTraced(runtime);
        _written.Clear();
        foreach (var e in _traced) WriteEntity(e);
        _json.WriteEndObject();
        _json.WriteEndObject();
        // The newline goes straight to the stream, so the buffered JSON has to be pushed out first
        // or the line break would land ahead of its object.
        _json.Flush();
        _stream.Write(s_newline);
    }

    private void CollectTraced(Runtime runtime)
    {
        _entities.Clear();
        _traced.Clear();
        runtime.CollectEntities(_entities);
        foreach (var e in _entities)
        {
            foreach (var c in e.ComponentList)
            {
                if (c is ITraceable { TraceByDefault: true })
                {
                    _traced.Add(e);
                    // One match is enough; going on would add an entity with two such components
                    // twice.
                    break;
                }
            }
        }

        foreach (var path in _extraPaths)
        {
            var e = FindIncludingInactive(runtime, path);
            // An extra path may name an entity that is already traced by default, and one that
            // matches nothing is skipped for this frame and looked up again in the next.
            if (e is not null && !_traced.Contains(e)) _traced.Add(e);
        }
    }

    /// <summary>
    /// Splits at the first slash: "/Level/Door/Handle" looks for a root "Level", then for
    /// "Door/Handle" below it. When several roots share the name, a failed child search moves on to
    /// the next one.
    /// </summary>
    private static Entity? FindIncludingInactive(Runtime runtime, string path)
    {
        var p = path.TrimStart('/');
        var slash = p.IndexOf('/');
        var first = slash < 0 ? p : p[..slash];
        foreach (var root in runtime.Roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(p[(slash + 1)..]);
            if (t is not null) return t.Entity;
        }

        return null;
    }

    private void WriteEntity(Entity e)
    {
        var key = e.Path;
        // Entities can share a path: the first keeps "A/B", the next become "A/B#2" and "A/B#3",
        // in the order they were collected.
        for (var n = 2; !_written.Add(key); n++) key = $"{e.Path}#{n}";
        _json.WriteStartObject(key);
        _json.WriteBoolean("active", e.ActiveInHierarchy);
        _json.WriteNumber("layer", e.Layer);
        var p = e.Transform.Position;
        WriteVector("position", p.X, p.Y, p.Z);
        _json.WriteNumber("yaw", e.Transform.EulerAngles.Y);
        var v = System.Numerics.Vector3.Zero;
        foreach (var c in e.ComponentList)
        {
            if (c is ITraceable t && t.TryGetTraceVelocity(out var tv))
            {
                v = tv;
                // The first component that reports a velocity wins; with none, the zero vector is
                // written.
                break;
            }
        }

        WriteVector("velocity", v.X, v.Y, v.Z);
        foreach (var c in e.ComponentList)
        {
            // Runs inside the entity's open object, so a component must close whatever it opens.
            if (c is ITraceable t) t.WriteTrace(_json);
        }

        _json.WriteEndObject();
    }

    private void WriteVector(string name, float x, float y, float z)
    {
        _json.WriteStartArray(name);
        _json.WriteNumberValue(x);
        _json.WriteNumberValue(y);
        _json.WriteNumberValue(z);
        _json.WriteEndArray();
    }

    public void Dispose()
    {
        // Disposing the JSON writer flushes into the stream, so the stream, which this class owns,
        // closes last.
        _json.Dispose();
        _stream.Dispose();
    }
}
