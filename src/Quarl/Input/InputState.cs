using System.Numerics;
using System.Text;

namespace Quarl;

/// <summary>
/// The input of the current frame, filled by the back end at the input stage. A key pressed and
/// released between two frames still counts as pressed (and released) for that frame. Besides keys and
/// the pointer it holds the device's touches and its accelerometer reading.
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
    private readonly List<Touch> _touches = new();

    /// <summary>A device lying flat, screen up: gravity along -z, in units of g.</summary>
    public static readonly Vector3 RestingAcceleration = new(0, 0, -1);

    /// <summary>The accelerometer's last reading in units of g (x to the right of the screen, y to its top, z out of it).</summary>
    public Vector3 Acceleration { get; private set; } = RestingAcceleration;

    /// <summary>Whether several fingers (pointers) may act at once; off unless a caller turns it on.</summary>
    public bool MultiTouchEnabled { get; set; }

    /// <summary>The fingers on the screen this frame, in the order they came down (ended ones last this frame).</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Reports the accelerometer (back ends call this while polling; the value stays until the next report).</summary>
    public void SetAcceleration(Vector3 acceleration)
    {
        if (float.IsFinite(acceleration.X) && float.IsFinite(acceleration.Y) && float.IsFinite(acceleration.Z)) Acceleration = acceleration;
    }

    /// <summary>
    /// Reports finger <paramref name="fingerId"/> as down at <paramref name="position"/> (window pixels) or
    /// lifted. A finger that comes down begins a touch; a lifted one ends it, and is gone the frame after.
    /// Lifting a finger that is not down changes nothing.
    /// </summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0)
        {
            if (down) _touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
            return;
        }
        var t = _touches[i];
        if (t.IsOver)
        {
            // The same finger came down again after ending in this frame: a new touch.
            if (down) _touches[i] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
            return;
        }
        var delta = t.DeltaPosition + (position - t.Position);
        if (!down) _touches[i] = t with { Position = position, DeltaPosition = delta, Phase = TouchPhase.Ended };
        else if (t.Phase == TouchPhase.Began) _touches[i] = t with { Position = position, DeltaPosition = delta };
        else _touches[i] = t with { Position = position, DeltaPosition = delta, Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
    }

    /// <summary>Reports that the system took finger <paramref name="fingerId"/>'s touch away.</summary>
    public void CancelTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        if (i >= 0 && !_touches[i].IsOver) _touches[i] = _touches[i] with { Phase = TouchPhase.Canceled };
    }

    private int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }

    // Touches that ended last frame go; the others wait for this frame's reports, still unless they move.
    private void AgeTouches()
    {
        int kept = 0;
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.IsOver) continue;
            _touches[kept++] = t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
        }
        _touches.RemoveRange(kept, _touches.Count - kept);
    }

    internal void BeginFrame()
    {
        AgeTouches();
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
