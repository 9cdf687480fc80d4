using System.Numerics;

namespace Game.Platformer.Motor;

// The motor's tuning, grouped the way level designers think about it. Each record is copied by
// value into the motor and may be overridden per character in a scene.

/// <summary>Ground motion.</summary>
[Serializable]
public struct WalkSettings
{
    /// <summary>Top speed along the path on the ground.</summary>
    public float Speed;

    /// <summary>Rate toward the target speed while steering on the ground.</summary>
    public float Acceleration;

    /// <summary>Rate toward standstill on the ground without steering.</summary>
    public float Decceleration;

    /// <summary>Rate at which the body turns toward the walk angle.</summary>
    public float TurnSpeed;

    /// <summary>Reach of the obstacle probes beyond the capsule radius.</summary>
    public float ObstacleThreshold;

    /// <summary>Reach of the push probe beyond the capsule radius.</summary>
    public float PushThreshold;

    /// <summary>The defaults, also for a record written in content with only some of its fields.</summary>
    public WalkSettings()
    {
        Speed = 5f;
        Acceleration = 10f;
        Decceleration = 20f;
        TurnSpeed = 7f;
        ObstacleThreshold = 0.1f;
        PushThreshold = 0.05f;
    }

    public static WalkSettings Default() => new();
}

/// <summary>Dashes.</summary>
[Serializable]
public struct DashSettings
{
    /// <summary>Progress rate: a dash advances by Speed × dt / distance of its length per step.</summary>
    public float Speed;

    /// <summary>Force given to what a knocking dash hits: x along the dasher's forward axis, y up.</summary>
    public Vector2 Push;

    /// <summary>Time after a dash during which an airborne character gets no gravity.</summary>
    public float NoGravityTime;

    /// <summary>The defaults, also for a record written in content with only some of its fields.</summary>
    public DashSettings()
    {
        Speed = 15f;
        Push = new Vector2(200f, 200f);
        NoGravityTime = 0.35f;
    }

    public static DashSettings Default() => new();
}

/// <summary>Slope classification.</summary>
[Serializable]
public struct SlopeSettings
{
    /// <summary>Ground steeper than this (and flatter than MaxSlopeAngle) is a slope.</summary>
    public float MinSlopeAngle;

    public float MaxSlopeAngle;

    /// <summary>Ground flatter than this is walkable.</summary>
    public float MaxWalkAngle;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public float SlideSpeed;

    /// <summary>The defaults, also for a record written in content with only some of its fields.</summary>
    public SlopeSettings()
    {
        MinSlopeAngle = 25f;
        MaxSlopeAngle = 60f;
        MaxWalkAngle = 35f;
        SlideSpeed = 4f;
    }

    public static SlopeSettings Default() => new();
}

/// <summary>Air motion, jumps, gravity and the ground probe.</summary>
[Serializable]
public struct AirSettings
{
    public float Speed;

    public float Acceleration;

    public float Decceleration;

    /// <summary>Vertical velocity of a jump from the ground.</summary>
    public float GroundJumpStrength;

    /// <summary>Vertical velocity of every other jump (second, wall, off a ledge or rope).</summary>
    public float AirJumpStrength;

    public float Gravity;

    /// <summary>Reach of the ground probe below the feet.</summary>
    public float GroundThreshold;

    /// <summary>The defaults, also for a record written in content with only some of its fields.</summary>
    public AirSettings()
    {
        Speed = 4f;
        Acceleration = 5f;
        Decceleration = 5f;
        GroundJumpStrength = 10f;
        AirJumpStrength = 10f;
        Gravity = 20f;
        GroundThreshold = 0.2f;
    }

    public static AirSettings Default() => new();
}

/// <summary>Walls and wall jumps.</summary>
[Serializable]
public struct WallSettings
{
    /// <summary>Speed added away from the wall by a wall jump.</summary>
    public float JumpStrength;

    /// <summary>Length of the wall-jump window during which air steering is off.</summary>
    public float JumpTime;

    /// <summary>Downward acceleration while sliding down a wall.</summary>
    public float Gravity;

    /// <summary>Reach of the wall probes beyond the capsule radius.</summary>
    public float Threshold;

    /// <summary>A surface whose normal is more than this many degrees from up is a wall or an obstacle.</summary>
    public float MinAngle;

    /// <summary>The defaults, also for a record written in content with only some of its fields.</summary>
    public WallSettings()
    {
        JumpStrength = 5f;
        JumpTime = 0.5f;
        Gravity = 5f;
        Threshold = 0.05f;
        MinAngle = 80f;
    }

    public static WallSettings Default() => new();
}

/// <summary>Ledges and ropes.</summary>
[Serializable]
public struct ClimbingSettings
{
    /// <summary>Vertical offset of the ledge hang position.</summary>
    public float EdgeHeight;

    public float SwingSpeed;

    public float RopeClimbSpeed;

    /// <summary>Cap of the rope velocity carried into a jump.</summary>
    public float RopeJumpStrength;

    /// <summary>Time during which a rope just left cannot be caught again.</summary>
    public float RopeIgnoreTime;

    /// <summary>The defaults, also for a record written in content with only some of its fields.</summary>
    public ClimbingSettings()
    {
        EdgeHeight = 0f;
        SwingSpeed = 40f;
        RopeClimbSpeed = 2f;
        RopeJumpStrength = 10f;
        RopeIgnoreTime = 1f;
    }

    public static ClimbingSettings Default() => new();
}
