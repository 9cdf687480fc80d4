/*
 * Forwards a pointer press to the motor's `InputAttack`, dropping it when the motor is not alive
 * or player input is blocked.
 */
using Engine.Core;
using Engine.UI;
using Game.Platformer.Motor;

using Game.Game;

namespace Game.Platformer.Input;

/// <summary>The on-screen attack button; the first one created is published as <see cref="Instance"/>.</summary>
public sealed class TouchAttack : Component
{
    private sealed class Registry
    {
        public TouchAttack? Instance;
    }

    public CharacterMotor? Motor;

    public static TouchAttack? Instance
    {
        get => Runtime.Current.State<Registry>().Instance;
        private set => Runtime.Current.State<Registry>().Instance = value;
    }

    protected override void Awake()
    {
        // An earlier button that is still alive keeps the slot; once it is destroyed, the next
        // button to awake takes over.
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!Motor.IsAlive() || GamePlayManager.BlocksPlayerInput(Runtime)) return;
        Debug.Log("All is Well");
        Motor.InputAttack();
    }
}
