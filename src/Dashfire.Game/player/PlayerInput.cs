using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The local human's walking direction and jump request, from the device's "Horizontal" axis and
/// "Jump" button, or from the on-screen controls once one of them has been used. The back-quote
/// key hands control back to the device.
/// </summary>
public sealed class PlayerInput : Component
{
    public bool touchInput;
    public float LHorizontalMovement;
    public bool JumpButton;

    protected override void Update()
    {
        if (!touchInput)
        {
            LHorizontalMovement = Input.GetAxisRaw("Horizontal");
            JumpButton = Input.GetButtonDown("Jump");
        }
        if (Input.GetKeyDown(Key.BackQuote)) touchInput = false;
    }

    /// <summary>On-screen walking control: -1 left, 0 stand, 1 right. The value stays until the next call.</summary>
    public void Move(int direction)
    {
        touchInput = true;
        LHorizontalMovement = direction;
    }

    /// <summary>On-screen jump control: the request stays until the body uses or clears it.</summary>
    public void Jump()
    {
        touchInput = true;
        JumpButton = true;
    }
}
