using System.Numerics;

namespace Quarl;

/// <summary>The input of the current frame: keys, the pointer (the mouse) and typed text.</summary>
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
}
