using Engine.Core;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// The table of live characters, kept up to date by the motors themselves. Its state lives with
/// the running game, so each game instance (and each test) has its own.
/// </summary>
public static class Characters
{
    private sealed class State
    {
        public Character MainPlayer;
        public readonly Dictionary<Entity, Character> Dictionary = [];
        public readonly List<Character> List = [];
    }

    // The player's controls live in another part of the game; the registry only needs to know
    // whether an entity carries them, so the type is looked up by name once.
    private static readonly Type? s_playerControllerType =
        typeof(Characters).Assembly.GetType("Game.Platformer.Input.PlayerController");

    private static State S => Runtime.Current.State<State>();

    /// <summary>The main player's record; its <see cref="Character.Object"/> is missing until set.</summary>
    public static Character MainPlayer
    {
        get => S.MainPlayer;
        set => S.MainPlayer = value;
    }

    /// <summary>Every registered character whose motor is alive when it is reached, in registration order.</summary>
    public static AliveCharacters All => new(S.List);

    /// <summary>The number of registered characters, alive or not.</summary>
    public static int Count => S.List.Count;

    public static Character Build(CharacterMotor motor)
    {
        var entity = motor.Entity;
        var side = entity.GetComponent<CharacterSide>();
        return new Character
        {
            Object = entity,
            Motor = motor,
            AI = entity.GetComponent<AIController>(),
            Side = side?.Side ?? 0,
            HasSide = side is not null,
        };
    }

    public static void Register(CharacterMotor? motor)
    {
        if (motor is null) return;
        var s = S;
        var record = Build(motor);
        s.Dictionary[motor.Entity] = record;
        if (!s.MainPlayer.Object.IsAlive() && IsPlayerControlled(motor.Entity)) s.MainPlayer = record;

        var matched = false;
        for (var i = 0; i < s.List.Count; i++)
        {
            if (!ReferenceEquals(s.List[i].Motor, motor)) continue;
            s.List[i] = Build(motor);
            matched = true;
        }

        if (!matched) s.List.Add(record);
    }

    public static void Unregister(CharacterMotor? motor)
    {
        var s = S;
        if (motor is not null) s.Dictionary.Remove(motor.Entity);
        for (var i = 0; i < s.List.Count; i++)
        {
            if (!ReferenceEquals(s.List[i].Motor, motor)) continue;
            s.List.RemoveAt(i);
            break;
        }
    }

    /// <summary>The record of an entity that carries a motor, built and cached on first request.</summary>
    public static Character Get(Entity entity)
    {
        var s = S;
        if (s.Dictionary.TryGetValue(entity, out var found)) return found;
        var motor = entity.GetComponent<CharacterMotor>();
        var record = motor is null ? new Character { Object = entity } : Build(motor);
        s.Dictionary[entity] = record;
        return record;
    }

    private static bool IsPlayerControlled(Entity entity) =>
        s_playerControllerType is not null && entity.GetComponent(s_playerControllerType) is not null;

    /// <summary>A walk over the registered characters that skips dead ones and allocates nothing.</summary>
    public readonly struct AliveCharacters(List<Character> list)
    {
        public Enumerator GetEnumerator() => new(list);

        public struct Enumerator(List<Character> list)
        {
            private int _index = -1;

            public readonly Character Current => list[_index];

            public bool MoveNext()
            {
                while (++_index < list.Count)
                {
                    var motor = list[_index].Motor;
                    if (motor is not null && motor.IsAlive) return true;
                }

                return false;
            }
        }
    }
}
