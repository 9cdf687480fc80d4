/*
 * Describes one scripted command as plain data: a kind plus a flat set of fields shared between
 * the kinds, so one list can mix different commands.
 */
using System.Numerics;
using Engine.Audio;

namespace Game.Platformer.Scripting;

/// <summary>
/// The numbers are explicit, so reordering the names leaves each value unchanged.
/// </summary>
public enum Command
{
    Destroy = 0,
    Enable = 1,
    Disable = 2,
    Sound = 3,
    Attack = 4,
    CalmDown = 5,
    Zoom = 6,
    StopCamera = 7,
    ResumeCamera = 8,
    Cycle = 9,
    CycleTargetToggle = 10,
    AnimatorBool = 11,
    AnimatorFloat = 12,
    AnimatorInteger = 13,
    AnimatorTrigger = 14,
    AnimatorState = 15,
    AnimatorStart = 16,
    AnimatorStop = 17,
    AddInventory = 18,
    RemoveInventory = 19,
    MoveTo = 20,
    Scale = 21,
    Clone = 22,
    SetParent = 23,
    Health = 24,
    SpeedUp = 25,
    Wait = 26,
    Custom = 27,
}

/// <summary>One command of a trigger's list; which fields it reads depends on <see cref="Command"/>.</summary>
[Serializable]
public sealed partial class CommandDesc
{
    /// <summary>
    /// Destroy is the zero value, so a command whose kind is not set is a Destroy.
    /// </summary>
    public Command Command;
    public TargetDesc Object = new();
    public TargetDesc Target = new();
    /// <summary>
    /// Null until set, unlike the target and item fields, which start as new instances.
    /// </summary>
    public AudioClip? Clip;
    public string Name = "";
    public float Float;
    public int IntegerOrLayer;
    public bool Bool;
    public Vector3 Vector;
    public CycleTarget CycleTarget;
    public float ZoomTarget;
    public float ZoomSpeed;
    public bool ZoomParametersInitialized;
    public InventoryItem Item = new();
    public float Duration;
}
