using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tests.Shared;

namespace Engine.Tests.Physics;

/// <summary>Builders for small physics scenes in a <see cref="TestGame"/>.</summary>
internal static class PhysicsFixture
{
    public static TestGame Game() => new(withGame: false);

    public static BoxCollider StaticBox(TestGame g, string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var e = g.Spawn(name);
        e.Layer = layer;
        e.Transform.Position = position;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A floor of <paramref name="count"/> 1 m boxes along +x whose tops lie at y = 0.</summary>
    public static void TiledFloor(TestGame g, int count, float depth = 4f)
    {
        for (var i = 0; i < count; i++) StaticBox(g, $"Tile{i}", new Vector3(i, -0.5f, 0f), new Vector3(1f, 1f, depth));
    }

    public static Rigidbody DynamicBox(TestGame g, string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var e = g.Spawn(name);
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = size;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A character-like capsule whose feet are at the entity's origin.</summary>
    public static Rigidbody Capsule(TestGame g, string name, Vector3 feet, float radius = 0.4f, float height = 1.8f)
    {
        var e = g.Spawn(name);
        e.Transform.Position = feet;
        var c = e.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = new Vector3(0f, height / 2f, 0f);
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.Friction = 0f;
        return rb;
    }
}

/// <summary>Sets the body's horizontal velocity every physics step, as a character motor does.</summary>
internal sealed class ConstantPush : Component
{
    public Vector3 Velocity;

    protected internal override void FixedUpdate()
    {
        var rb = Entity.GetComponent<Rigidbody>()!;
        var v = rb.Velocity;
        rb.Velocity = new Vector3(Velocity.X, v.Y, Velocity.Z);
    }
}
