using System.Numerics;
using System.Text;

namespace Quarl;

/// <summary>
/// The input of the current frame, filled by the back end at the input stage. A key pressed and
/// released between two frames still counts as pressed (and released) for that frame.
/// </summary>
public sealed class InputState
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _down = new bool[s_keyCount];
    private readonly bool[] _pressed = new bool[s_keyCount];
    private readonly bool[] _released = new bool[s_keyCount];
    private readonly bool[] _pointerDown = new bool[3];
    private readonly bool[] _pointerPressed = new bool[3];
    private readonly bool[] _pointerReleased = new bool[3];
    private readonly StringBuilder _text = new();
    private string _textThisFrame = string.Empty;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    private Vector2 _pointerAtFrameStart;

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_pointerPressed);
        Array.Clear(_pointerReleased);
        ScrollDelta = Vector2.Zero;
        _text.Clear();
        _pointerAtFrameStart = PointerPosition;
    }

    internal void EndPoll()
    {
        PointerDelta = PointerPosition - _pointerAtFrameStart;
        _textThisFrame = _text.Length == 0 ? string.Empty : _text.ToString();
    }

    /// <summary>Reports a key as down or up (back ends call this while polling).</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)s_keyCount || key == Key.None) return;
        if (_down[i] == down) return;
        _down[i] = down;
        if (down) _pressed[i] = true; else _released[i] = true;
    }

    /// <summary>Reports the pointer position in window pixels.</summary>
    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>Reports a pointer button as down or up.</summary>
    public void SetPointerButton(PointerButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= 3 || _pointerDown[i] == down) return;
        _pointerDown[i] = down;
        if (down) _pointerPressed[i] = true; else _pointerReleased[i] = true;
    }

    /// <summary>Adds scroll wheel movement.</summary>
    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    /// <summary>Adds typed text (characters, not keys).</summary>
    public void AddText(char c) => _text.Append(c);

    /// <summary>Adds typed text.</summary>
    public void AddText(string s) => _text.Append(s);

    public bool IsKeyDown(Key key) => Index(key) is int i && _down[i];
    public bool WasKeyPressed(Key key) => Index(key) is int i && _pressed[i];
    public bool WasKeyReleased(Key key) => Index(key) is int i && _released[i];
    public bool IsPointerDown(PointerButton b) => (uint)b < 3 && _pointerDown[(int)b];
    public bool WasPointerPressed(PointerButton b) => (uint)b < 3 && _pointerPressed[(int)b];
    public bool WasPointerReleased(PointerButton b) => (uint)b < 3 && _pointerReleased[(int)b];

    /// <summary>Text typed this frame.</summary>
    public string TextThisFrame => _textThisFrame;

    private static int? Index(Key key)
    {
        int i = (int)key;
        return (uint)i < (uint)s_keyCount ? i : null;
    }
}
