/*
 * Drives a bound AudioSource from a Lua chunk and checks the outcome both in the chunk's results
 * and on the C# object. The constructor registers the engine bindings on the Lua state, the test
 * publishes the source as a global, and the headless host then advances time in fixed 0.25 s
 * frames. Dispose closes the Lua state before the host.
 */
using Quarl.Lua;
using Quarl.Lua.Binding;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

/// <summary>The sound channel's view from Lua: a source routed to a mixer group whose volume is set in decibels.</summary>
public sealed class AudioBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.25);
    private readonly LuaState _lua = new();

    public AudioBindingTests() => LuaEngineBindings.Register(_lua.Binder);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void LuaPlaysASourceThroughAMixerGroupAndReadsItBack()
    {
        var mixer = new AudioMixer("Main");
        var voice = mixer.AddGroup("Voice");
        var source = new SceneObject("CV").AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = new AudioClip("line", 1, 100, new float[100]);   // 1 s
        source.OutputGroup = voice;
        _lua.SetGlobal("Source", source);

        var r = _lua.DoString("""
            local s = Source
            local mixer = s.OutputGroup.Mixer
            local ok = mixer:SetFloat(s.OutputGroup.Name .. "Volume", 20 * math.log10(0.5))
            local found, db = mixer:GetFloat("VoiceVolume")
            s:PlayDelayed(0.5)
            return ok, found, db, s.IsPlaying, mixer:SetFloat("Nope", 0)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        // 20 * log10(0.5) is about -6.0206 dB, and converting back gives a gain of 0.5, which
        // EffectiveGain must show on the source itself.
        Assert.Equal(-6.0206, (double)r[2]!, 3);
        // No frame has been stepped yet, so a source still waiting out its delay already counts as
        // playing.
        Assert.Equal(true, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal(0.5f, source.EffectiveGain, 4);

        // Six frames of 0.25 s make 1.5 s, exactly the delay plus the clip.
        _host.Step(6);                    // 0.5 s delay and 1 s of clip
        Assert.False(_lua.DoString<bool>("return Source.IsPlaying"));
    }
}
