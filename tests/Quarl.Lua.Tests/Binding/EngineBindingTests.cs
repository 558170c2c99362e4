/*
 * Checks that the engine's own types work from Lua under the QuarlEngine table: lookup, scene
 * objects, deferred destruction, components, enums and the report of held objects. Each test gets
 * a new host and Lua state, with the bindings registered in the constructor. Lua chunks act on the
 * engine, and the host's Step moves frames forward where a result depends on them.
 */
using System.Numerics;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

public sealed class EngineBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly LuaState _lua = new();

    public EngineBindingTests() => LuaEngineBindings.Register(_lua.Binder);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Every_engine_type_is_published_under_the_engine_table()
    {
        // Looks each type up by the name the binder gave it, and passes that name as the assertion
        // message so a failure says which type is missing.
        foreach (var t in LuaEngineBindings.Types)
        {
            var name = _lua.Binder.Find(t)!.LuaName;
            Assert.True(_lua.DoString<bool>($"return type(QuarlEngine['{name}']) == 'table'"), name);
        }
    }

    [Fact]
    public void Lua_builds_and_moves_scene_objects_through_the_engine_types()
    {
        var r = _lua.DoString("""
            local E = QuarlEngine
            local go = E.SceneObject.New("made in lua")
            local child = E.SceneObject.New("child")
            child.Transform:SetParent(go.Transform, false)
            go.Transform.LocalPosition = E.Vector3.New(1, 2, 3)
            local p = child.Transform.Position
            return go.Name, go.Transform.ChildCount, p.x + p.y + p.z, go.ActiveSelf
            """, "=engine");
        // The child stays at local zero and the parent moves after the two are linked, so the
        // child's world position is 1 + 2 + 3 = 6 in sum.
        Assert.Equal(new object?[] { "made in lua", 1.0, 6.0, true }, r);
    }

    [Fact]
    public void Destroyed_objects_turn_nil_like_after_the_frame()
    {
        _lua.DoString("Obj = QuarlEngine.SceneObject.New('doomed') QuarlEngine.EngineObject.Destroy(Obj)");
        // Destroy only takes effect with the frame step, so the object must still count as alive
        // here.
        Assert.False(_lua.DoString<bool>("return QuarlEngine.IsNull(Obj)"));
        _host.Step();
        Assert.True(_lua.DoString<bool>("return QuarlEngine.IsNull(Obj)"));
    }

    [Fact]
    public void Components_are_added_and_found_by_type_object()
    {
        // Registered without a namespace argument, the probe lands in QuarlEngine beside the
        // engine types.
        _lua.Binder.Register<Beats.LuaLooperProbe>();
        var r = _lua.DoString("""
            local go = QuarlEngine.SceneObject.New("host")
            local c = go:AddComponent(typeof(QuarlEngine.LuaLooperProbe))
            return rawequal(go:GetComponent(typeof(QuarlEngine.LuaLooperProbe)), c), c.Enabled
            """);
        // rawequal bypasses any __eq metamethod, so this holds only if both calls hand Lua the
        // very same value for one component.
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void Game_time_and_enums_read_as_numbers()
    {
        _host.Step(3);
        Assert.Equal(3, _lua.DoString<int>("return QuarlEngine.GameTime.FrameCount"));
        Assert.Equal((double)(int)FrameStage.LateUpdate, _lua.DoString<double>("return QuarlEngine.FrameStage.LateUpdate"));
        Assert.Equal(new Vector3(0, 0, 0), _lua.DoString<Vector3>("return QuarlEngine.SceneObject.New('x').Transform.Position"));
    }

    [Fact]
    public void The_held_object_report_counts_by_type()
    {
        // The global table keeps both objects reachable, so a collection cannot drop them before
        // the report is made.
        _lua.DoString("Keep = { QuarlEngine.SceneObject.New('a'), QuarlEngine.SceneObject.New('b') }");
        var report = _lua.DescribeHeldObjects();
        Assert.Contains("2 Quarl.SceneObject", report);
    }
}
