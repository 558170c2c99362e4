using System.Numerics;

namespace Quarl;

/// <summary>The input of the current frame: keys, the pointer (the mouse), typed text, touches and the accelerometer.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    /// <summary>Whether the key is held down.</summary>
    public static bool GetKey(Key key) => State.IsKeyDown(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => State.WasKeyPressed(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => State.WasKeyReleased(key);

    /// <summary>Whether the back key (Escape) went down this frame.</summary>
    public static bool BackKeyDown => State.WasKeyPressed(Key.Escape);

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public static Vector2 PointerDelta => State.PointerDelta;

    /// <summary>Whether a pointer button is held (0 primary, 1 secondary, 2 middle).</summary>
    public static bool GetPointer(int button = 0) => State.IsPointerDown((PointerButton)button);

    /// <summary>Whether a pointer button went down this frame.</summary>
    public static bool GetPointerDown(int button = 0) => State.WasPointerPressed((PointerButton)button);

    /// <summary>Whether a pointer button went up this frame.</summary>
    public static bool GetPointerUp(int button = 0) => State.WasPointerReleased((PointerButton)button);

    /// <summary>Scroll wheel movement this frame.</summary>
    public static Vector2 ScrollDelta => State.ScrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static string TextEntered => State.TextThisFrame;

    /// <summary>
    /// The accelerometer in units of g (x to the right of the screen, y to its top, z out of it); a device
    /// lying flat reads (0, 0, -1). The desktop reads the left stick of a connected gamepad as the tilt.
    /// </summary>
    public static Vector3 Acceleration => State.Acceleration;

    /// <summary>Number of fingers on the screen this frame (ended ones included in the frame they ended).</summary>
    public static int TouchCount => State.Touches.Count;

    /// <summary>Touch <paramref name="index"/> of this frame (0 to <see cref="TouchCount"/> - 1). On the desktop the primary mouse button is finger 0.</summary>
    public static Touch GetTouch(int index)
    {
        var touches = State.Touches;
        if ((uint)index >= (uint)touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touches.Count} touches");
        return touches[index];
    }

    /// <summary>Whether several fingers may act at once (controls then accept clicks only from the selected object unless they opt out). Off on the desktop unless set.</summary>
    public static bool MultiTouchEnabled { get => State.MultiTouchEnabled; set => State.MultiTouchEnabled = value; }
}
