/*
 * Each late update moves the camera part of the way to its target plus offset, then turns it to
 * face the target. Shake_On and stop_Cam both gate that step, so while either is set the camera
 * holds its place. Start registers the camera in per-runtime state, through which other code
 * reaches it.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Game;

/// <summary>
/// A simple follow camera: eases toward its target plus an offset and looks at it; it can be
/// stopped, resumed, stepped in depth, and lifted away in the cinema view.
/// </summary>
public sealed class CameraFollow : Component
{
    private sealed class Registry
    {
        public CameraFollow? Instance;
    }

    public Transform? target;
    public float smoothSpeed = 0.125f;
    public Vector3 offset;
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.1f;
    public float decreaseFactor = 1f;
    public bool Shake_On;
    public bool stop_Cam;

    private Vector3 originalPosition;
    private float currentShakeDuration;

    /// <summary>The registered follow camera; test it for absence before use.</summary>
    public static CameraFollow? instance
    {
        // A destroyed camera reads as null, so the ??= in Start lets a new one take its place,
        // while a live one keeps it.
        get => Runtime.CurrentOrNull?.State<Registry>().Instance is { IsDestroyed: false } c ? c : null;
        set => Runtime.Current.State<Registry>().Instance = value;
    }

    public Vector3 OriginalPosition => originalPosition;

    public float CurrentShakeDuration => currentShakeDuration;

    public void ZoomTo(float target, float speed)
    {
        Debug.Log("camera command working");
        // At 1 the follow covers the whole gap in one update, so the new depth shows at once.
        // Steps add up: two calls with 5 move offset.Z by 10.
        smoothSpeed = 1;
        offset.Z += target;
    }

    public void StopCameraFollow()
    {
        Debug.Log("camera stop");
        stop_Cam = true;
    }

    public void ResumeCameraFollow()
    {
        Debug.Log("camera resume");
        stop_Cam = false;
    }

    public void Shake()
    {
        Shake_On = true;
        Debug.Log(" camera is shaking");
        currentShakeDuration = shakeDuration;
    }

    protected override void Start()
    {
        instance ??= this;
        if (target is null || !target.Entity.IsAlive())
        {
            Debug.LogWarning("CameraFollow: Target object not assigned.");
            return;
        }

        Shake_On = false;
        stop_Cam = false;
        originalPosition = Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (Shake_On || stop_Cam) return;
        Follow();
        originalPosition = Transform.Position;
    }

    private void Follow()
    {
        if (target is null || !target.Entity.IsAlive()) return;
        var position = Transform.Position;
        // Covers a fixed share of the remaining gap: at 0.125, a gap of 8 units becomes 7. The
        // clamp prevents overshooting.
        Transform.Position = position + ((target.Position + offset - position) * Math.Clamp(smoothSpeed, 0f, 1f));
        Transform.LookAt(target.Position);
        if (GlobalValues.Cenima_View)
        {
            // Y climbs 0.25 per update; from 40 it still steps to 40.25, and the next update sets
            // stop_Cam, which also ends the Z change.
            if (offset.Y <= 40) offset.Y += 0.25f;
            else stop_Cam = true;
            if (offset.Z >= 25) offset.Z -= 0.25f;
        }
    }
}
