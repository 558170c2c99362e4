namespace Vuvuzod.Widgets;

/// <summary>
/// Argument arrays that a widget hands to its Lua bridge again and again, and boxed indices shared
/// between calls, so that the calls a widget makes every frame allocate nothing. The bridge copies the
/// arguments before it calls Lua, so a nested call may reuse the arrays. Main thread only.
/// </summary>
internal sealed class LuaArgs
{
    private readonly object?[] m_one = new object?[1];
    private readonly object?[] m_two = new object?[2];

    public object?[] One(object? a)
    {
        m_one[0] = a;
        return m_one;
    }

    public object?[] Two(object? a, object? b)
    {
        m_two[0] = a;
        m_two[1] = b;
        return m_two;
    }

    /// <summary>Lets go of the values of the last call (views and tables are not kept alive by the arrays).</summary>
    public void Clear()
    {
        m_one[0] = null;
        m_two[0] = m_two[1] = null;
    }

    // Indices near each other land in different slots, so the rows in view keep their boxes while scrolling.
    private static readonly object?[] s_boxes = new object?[4096];

    /// <summary><paramref name="value"/> boxed, from a small cache of recent values.</summary>
    public static object Box(int value)
    {
        ref var slot = ref s_boxes[value & (s_boxes.Length - 1)];
        if (slot is int boxed && boxed == value) return slot;
        object fresh = value;
        slot = fresh;
        return fresh;
    }
}
