using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>Small worlds for motor tests: floors, ramps and characters built in code.</summary>
internal static class MotorWorld
{
    /// <summary>A static box whose top is at y = 0, 4 deep, from x0 to x1.</summary>
    public static Entity Floor(TestGame g, float x0 = -50f, float x1 = 50f, string name = "Floor") =>
        Box(g, name, new Vector3((x0 + x1) / 2f, -0.5f, 0f), new Vector3(x1 - x0, 1f, 4f));

    public static Entity Box(TestGame g, string name, Vector3 center, Vector3 size, float rollDegrees = 0f, int layer = 0)
    {
        var e = g.Spawn(name);
        e.Layer = layer;
        e.Transform.Position = center;
        e.Transform.LocalScale = size;
        e.Transform.Rotation = MathUtil.FromEuler(0f, 0f, rollDegrees);
        e.AddComponent<BoxCollider>();
        return e;
    }

    /// <summary>
    /// A ramp rising (or falling) by <paramref name="rise"/> at <paramref name="degrees"/> from
    /// (x0, y0): a thick box turned about z whose top face starts exactly there. Returns the x where it ends.
    /// </summary>
    public static float Ramp(TestGame g, string name, float x0, float y0, float degrees, float rise, bool up)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var run = rise / MathF.Tan(a);
        var length = rise / MathF.Sin(a);
        var theta = up ? a : -a;
        var mid = new Vector3(x0 + (run / 2f), y0 + ((up ? rise : -rise) / 2f), 0f);
        var normal = new Vector3(-MathF.Sin(theta), MathF.Cos(theta), 0f);
        Box(g, name, mid - (normal * 0.5f), new Vector3(length, 1f, 4f), theta * MathUtil.Rad2Deg);
        return x0 + run;
    }

    /// <summary>A character like the player's prefab, but without rig or effects: body, capsule, motor.</summary>
    public static CharacterMotor Character(TestGame g, Vector3 position, string name = "Character",
        CharacterDirection direction = CharacterDirection.Right, float angle = 90f, Action<CharacterMotor>? setup = null)
    {
        var e = g.Spawn(name);

        // Built inactive, so the motor's creation hook sees the authored values.
        e.SetActive(false);
        e.Layer = CharacterMotor.StandingLayer;
        e.Transform.Position = position;
        var body = e.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.Friction = 0f;
        var capsule = e.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var motor = e.AddComponent<CharacterMotor>();
        motor.Angle = angle;
        motor.Direction = direction;
        setup?.Invoke(motor);
        e.SetActive(true);
        return motor;
    }

    /// <summary>The player's prefab at a position, with the test keyboard controller on it.</summary>
    public static CharacterMotor Player(TestGame g, Vector3 position)
    {
        g.Runtime.MakeCurrent();
        var template = g.Runtime.Content.LoadPrefabTemplate("prefabs/player");
        var e = Entity.Instantiate(template, position, Quaternion.Identity);
        e.AddComponent<global::Game.Platformer.Input.PlayerController>();
        return e.GetComponent<CharacterMotor>()!;
    }

    /// <summary>Loads a motor test scene and puts the test keyboard controller on its player.</summary>
    public static CharacterMotor LoadScene(TestGame g, string scene)
    {
        g.Load("tests/" + scene);
        // The player prefab carries the real controls, so these runs go through PlayerController.
        var player = Entity.FindWithTag("Player")!;
        Xunit.Assert.NotNull(player.GetComponent<global::Game.Platformer.Input.PlayerController>());
        return player.GetComponent<CharacterMotor>()!;
    }

    /// <summary>A game whose input follows a script of "FRAME ACTION CONTROL" lines.</summary>
    public static TestGame Scripted(params string[] lines) => new(input: ScriptedInput.Parse(lines, "test"));

    public static float PathSpeed(CharacterMotor m) =>
        Vector3.Dot(m.GetComponent<Rigidbody>()!.Velocity, m.CameraRight);
}

/// <summary>Keys held down by a test, sampled at the start of each frame like a keyboard.</summary>
internal sealed class TestKeys : IInputSource
{
    public readonly HashSet<Key> Held = [];

    public void Sample(InputState input, long frame)
    {
        foreach (var key in Enum.GetValues<Key>()) input.SetKey(key, Held.Contains(key));
    }
}

/// <summary>Counts the motor's messages to its entity.</summary>
internal sealed class MessageProbe : Component
{
    public readonly List<float> Landings = [];
    public readonly List<Vector3> Steps = [];
    public int Slides;

    public void OnLand(float velocity) => Landings.Add(velocity);

    public void OnStep(Vector3 position) => Steps.Add(position);

    public void OnSlide(Vector3 position) => Slides++;
}

/// <summary>A camera for sight tests, tagged as the main one.</summary>
internal static class TestCamera
{
    public static Camera Spawn(TestGame g, Vector3 position)
    {
        var e = g.Spawn("Main Camera");
        e.Tag = Camera.MainCameraTag;
        e.Transform.Position = position;
        return e.AddComponent<Camera>();
    }
}
