using BenchmarkDotNet.Attributes;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Benchmarks.Framework;

/// <summary>
/// A view's per-frame relay through its bridge (cached function, shared argument array, error guard)
/// beside calling the same cached Lua function handle directly with the controller.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ViewBridgeBenchmarks
{
    private LuaState _lua = null!;
    private LuaTable _ctrl = null!;
    private LuaFunction _update = null!;
    private ZNLViewLuaBridge _bridge = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _ctrl = _lua.DoString<LuaTable>("return { n = 0, OnViewUpdate = function(self) self.n = self.n + 1 end, Add = function(self, a, b) return a + b end }");
        _update = _ctrl.GetFunction("OnViewUpdate")!;
        _bridge = new ZNLViewLuaBridge();
        _bridge.SetCtrl(_ctrl, "Bench");
        _bridge.OnViewUpdate(0.016f, 0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectHandleCall() => _update.Call(_ctrl);

    [Benchmark]
    public void BridgeRelay() => _bridge.OnViewUpdate(0.016f, 0.016f);

    [Benchmark]
    public int BridgeInvokeWithTwoArguments() => _bridge.InvokeMethodOnCtrl("Add", 0, 1, 2);
}
