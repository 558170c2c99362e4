/*
 * Exercises engine facilities from Lua: render layers, device data, input, clipboard, sound
 * levels, particles and raycasters. The constructor registers the bindings on a new Lua state.
 * Device and input values are planted in the headless backend, picked up with a frame step and
 * read by the chunk, while effects on the platform are read back from the backend in C#. Numbers
 * return from Lua as doubles, which is why the expected arrays hold 31.0 and not 31.
 */
using System.Numerics;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

/// <summary>The engine's device, layer, clipboard, sound-level and particle facilities as Lua reaches them.</summary>
public sealed class FacilityBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly LuaState _lua = new();

    public FacilityBindingTests() => LuaEngineBindings.Register(_lua.Binder);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Lua_looks_up_layers_and_makes_a_camera_see_only_one()
    {
        var r = _lua.DoString("""
            local E = QuarlEngine
            local cam = E.SceneObject.New("model camera"):AddComponent(typeof(E.Camera))
            cam.CullingMask = E.RenderLayers.GetMask("Live2DRenderer")
            local model = E.SceneObject.New("model")
            model.Layer = E.RenderLayers.NameToLayer("Hidden")
            return E.RenderLayers.NameToLayer("Hidden"), E.RenderLayers.NameToLayer("Live2DRenderer"), cam:Sees(30), cam:Sees(0), model.Layer,
                E.RenderLayers.NameToLayer("Nowhere")
            """);
        // The mask is built from the single layer 30, so the camera sees 30 and not 0. An unknown
        // layer name gives -1 instead of an error.
        Assert.Equal(new object?[] { 31.0, 30.0, true, false, 31.0, -1.0 }, r);
    }

    [Fact]
    public void Lua_reads_the_device_and_copies_text_and_converts_levels()
    {
        _host.Backend.SystemMemoryMB = 1024;
        _host.Backend.SetAcceleration(new Vector3(0.25f, -0.5f, -0.8f));
        _host.Backend.PressTouch(0, new Vector2(30, 40));
        // The planted values must be in place before this step. The chunk reads right after it,
        // within the frame where the touch is new, so its phase is still Began.
        _host.Step();
        var r = _lua.DoString("""
            local E = QuarlEngine
            E.Clipboard.SetText("copied from lua")
            local a = E.Input.Acceleration
            local t = E.Input.GetTouch(0)
            E.AppInfo.TargetFrameRate = 60
            return E.DeviceInfo.SystemMemoryMB, E.DeviceInfo.CurrentActivity == nil, E.Clipboard.GetText(), a.x, a.y,
                E.Input.TouchCount, t.Phase == E.TouchPhase.Began, t.Position.x, E.AudioLevels.LinearToDecibels(0),
                E.AudioLevels.DecibelsToLinear(-144), E.AppInfo.OpenUrl("https://example.com/")
            """);
        // 0.25 and -0.5 are exact in binary, so they survive the trip from float to double and
        // compare equal. Silence maps to a floor of -144 dB instead of minus infinity, and -144
        // maps back to exactly 0.
        Assert.Equal(new object?[] { 1024.0, true, "copied from lua", 0.25, -0.5, 1.0, true, 30.0, -144.0, 0.0, true }, r);
        Assert.Equal(60, _host.Backend.TargetFrameRate);
        // The headless backend records the requested address, which lets the test check the call.
        Assert.Equal(["https://example.com/"], _host.Backend.OpenedUrls);
    }

    [Fact]
    public void Lua_sets_the_sorting_order_of_a_particle_renderer_and_switches_a_raycaster()
    {
        var r = _lua.DoString("""
            local E = QuarlEngine
            local go = E.SceneObject.New("sparks")
            local p = go:AddComponent(typeof(E.ParticleRenderer))
            p.SortingOrder = 7
            p.Burst = 3
            p:Play()
            local ray = E.SceneObject.New("UIShield"):AddComponent(typeof(E.UIRaycaster))
            ray.Enabled = false
            return p.SortingOrder, p.ParticleCount, p.IsPlaying, ray.Enabled
            """);
        // The burst of 3 is counted straight after Play, with no frame stepped in between.
        Assert.Equal(new object?[] { 7.0, 3.0, true, false }, r);
    }
}
