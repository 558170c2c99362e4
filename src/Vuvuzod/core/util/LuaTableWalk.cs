using Quarl.Lua;
using Quarl.Lua.Native;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>
/// Turns a table and the tables below it into C# values, one <see cref="TableNode"/> per table. The walk
/// keeps a stack of its own, so nesting of any depth (a script can build tables 20,000 deep) never
/// overflows the thread's stack, and the tables on its path are a set of their identities, so each
/// level costs the same. A table met again below itself is a cycle: left out with an error line.
/// Every handle it takes is released, the root's excepted.
/// </summary>
internal sealed class LuaTableWalk(Func<LuaTable, TableNode> open)
{
    private readonly Stack<Frame> m_frames = new();
    private readonly HashSet<nint> m_path = new();

    private sealed class Frame(TableNode node, LuaTable table, bool owned, object? key, nint identity)
    {
        public TableNode Node { get; } = node;
        public LuaTable Table { get; } = table;
        public bool Owned { get; } = owned;
        public object? Key { get; } = key;
        public nint Identity { get; } = identity;
    }

    public object Run(LuaTable root)
    {
        try
        {
            Enter(root, owned: false, null, Identity(root));
            while (true)
            {
                var frame = m_frames.Peek();
                if (frame.Node.Next(out var key, out var value))
                {
                    if (value is LuaTable nested) Descend(frame.Node, key, nested);
                    else frame.Node.PutValue(key, value);
                    continue;
                }
                m_frames.Pop();
                Leave(frame);
                if (m_frames.Count == 0) return frame.Node.Result;
                m_frames.Peek().Node.PutTable(frame.Key!, frame.Node.Result);
            }
        }
        finally
        {
            while (m_frames.Count > 0) Leave(m_frames.Pop());
        }
    }

    private void Descend(TableNode parent, object key, LuaTable nested)
    {
        nint identity;
        try { identity = Identity(nested); }
        catch
        {
            nested.Release();
            throw;
        }
        if (m_path.Contains(identity))
        {
            nested.Release();
            LogErrorFormat(LogTag, "Cyclic lua table with key {0}", key);
            parent.PutCycle(key);
            return;
        }
        Enter(nested, owned: true, key, identity);
    }

    private void Enter(LuaTable table, bool owned, object? key, nint identity)
    {
        TableNode node;
        try { node = open(table); }
        catch
        {
            if (owned) table.Release();
            throw;
        }
        m_frames.Push(new Frame(node, table, owned, key, identity));
        m_path.Add(identity);
    }

    private void Leave(Frame frame)
    {
        m_path.Remove(frame.Identity);
        try { frame.Node.Close(); }
        finally
        {
            if (frame.Owned) frame.Table.Release();
        }
    }

    // The table's address in Lua: the same through every handle of one table while one of them lives.
    private static nint Identity(LuaTable table)
    {
        var state = table.State;
        var L = state.MainThread;
        int top = LuaApi.lua_gettop(L);
        table.PushTo(state, L);
        var identity = LuaApi.lua_topointer(L, -1);
        LuaApi.lua_settop(L, top);
        return identity;
    }
}

/// <summary>What one table becomes during a <see cref="LuaTableWalk"/>.</summary>
internal abstract class TableNode
{
    /// <summary>The next pair to convert; false once the table is done.</summary>
    public abstract bool Next(out object key, out object? value);

    /// <summary>Takes a value that is no table (other Lua handles are the node's to release).</summary>
    public abstract void PutValue(object key, object? value);

    /// <summary>Takes the converted value of a nested table.</summary>
    public abstract void PutTable(object key, object value);

    /// <summary>Takes the place of a nested table left out as a cycle.</summary>
    public abstract void PutCycle(object key);

    public abstract object Result { get; }

    public virtual void Close() { }
}
