/*
 * Tests components that pass UI and animation events on to Lua functions. Relay creates a trigger
 * component, publishes it as the Lua global "relay" and defines callbacks that write to the table
 * "got", which the Got property reads back. The tests then call the event methods directly,
 * without any real input. Since every function passed from Lua holds a reference, several tests
 * compare ReferenceCount with a baseline to show that handles are released.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Relays;

[Collection(EngineCollection.Name)]
public sealed class EventRelayTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    public void Dispose() => m_game.Dispose();

    private string[] Got
    {
        get
        {
            using var t = m_game.Lua.GetTable("got");
            return t!.ToArray<string>();
        }
    }

    /// <summary>
    /// Also empties got and redefines onEvent, which records the event id, and other, which records
    /// a fixed word, so the order of calls can be read from the table.
    /// </summary>
    private T Relay<T>() where T : ZNLSingleEventTrigger
    {
        var relay = new SceneObject("relay").AddComponent<T>();
        m_game.Lua.SetGlobal("relay", relay);
        m_game.Lua.DoString("got = {}; function onEvent(id, data) got[#got + 1] = tostring(id) end; function other(id) got[#got + 1] = 'other' end");
        return relay;
    }

    [Fact]
    public void TheSameLuaFunctionAddedTwiceThroughFreshHandlesIsCalledOnce()
    {
        var relay = Relay<ZNLPointerClickEventTrigger>();
        // Each call passes onEvent as a new C# handle, so the duplicate is found only if the Lua
        // functions are compared and not the handle objects.
        m_game.Lua.DoString("relay:AddLuaCallback(onEvent); relay:AddLuaCallback(onEvent); relay:AddLuaCallback(other)");
        Assert.Equal(2, relay.LuaCallbackCount);
        relay.OnPointerClick(new PointerEventData(null!));
        Assert.Equal(["4", "other"], Got);
    }

    [Fact]
    public void RemovingThroughAFreshHandleFindsTheListedFunction()
    {
        var relay = Relay<ZNLDragEventTrigger>();
        // The baseline is taken after Relay has defined its functions, so only handles made by
        // adding and removing can change the count.
        int before = m_game.Lua.ReferenceCount;
        m_game.Lua.DoString("relay:AddLuaCallback(onEvent)");
        m_game.Lua.DoString("relay:RemoveLuaCallback(onEvent)");
        Assert.Equal(0, relay.LuaCallbackCount);
        Assert.Equal(before, m_game.Lua.ReferenceCount);
        // This function was never added. The handle made for the call must still be released,
        // although nothing is removed.
        m_game.Lua.DoString("relay:RemoveLuaCallback(other)");
        Assert.Equal(before, m_game.Lua.ReferenceCount);
        relay.OnDrag(new PointerEventData(null!));
        Assert.Empty(Got);
    }

    [Theory]
    [InlineData("once")]
    [InlineData("dropFirst")]
    public void ACallbackThatRemovesItselfOrAnEarlierOneDoesNotMakeTheNextOneMissTheEvent(string remover)
    {
        var relay = Relay<ZNLPointerUpEventTrigger>();
        // The callbacks are listed as first, the remover, other. Either removal moves other from
        // index 2 to index 1 while the remover at index 1 is running, so a plain index loop over
        // the live list would go on to 2 and skip it.
        m_game.Lua.DoString(@"
            function first(id) got[#got + 1] = 'first' end
            function once(id) got[#got + 1] = 'once'; relay:RemoveLuaCallback(once) end
            function dropFirst(id) got[#got + 1] = 'dropFirst'; relay:RemoveLuaCallback(first) end
            relay:AddLuaCallback(first); relay:AddLuaCallback(" + remover + @"); relay:AddLuaCallback(other)");
        relay.OnPointerUp(new PointerEventData(null!));
        Assert.Equal(["first", remover, "other"], Got);
        // The second event shows that the removal did take effect: once is gone in one case, first
        // in the other.
        m_game.Lua.DoString("got = {}");
        relay.OnPointerUp(new PointerEventData(null!));
        Assert.Equal(remover == "once" ? ["first", "other"] : ["dropFirst", "other"], Got);
    }

    [Fact]
    public void SerializedEntriesRunFirstWhateverTheirKindAndALuaErrorStopsTheRest()
    {
        var relay = Relay<ZNLAudioClipDownEventTrigger>();
        var seen = new List<string>();
        // The entry is marked Scroll but the event raised is PointerDown. It runs all the same, so
        // eventID does not filter entries.
        relay.triggers.Add(new ZNLEventTriggerEntry { eventID = UIEventKind.Scroll, callback = { _ => seen.Add("entry") } });
        m_game.Lua.DoString("function boom() error('relay broke') end; relay:AddLuaCallback(onEvent); relay:AddLuaCallback(boom); relay:AddLuaCallback(other)");
        using var log = LogCapture.Start();
        relay.OnPointerDown(new PointerEventData(null!));
        Assert.Equal(["entry"], seen);
        // Only onEvent recorded its id. The error in boom ends the round, so other is not called
        // and exactly one error is logged.
        Assert.Equal(["2"], Got);
        Assert.StartsWith("[ZNLAudioClipDownEventTrigger] Lua error in PointerDown relay:", Assert.Single(log.Errors));
    }

    [Fact]
    public void DestroyingARelayReleasesItsFunctions()
    {
        var relay = Relay<ZNLSubmitEventTrigger>();
        int before = m_game.Lua.ReferenceCount;
        m_game.Lua.DoString("relay:AddLuaCallback(onEvent)");
        Assert.Equal(before + 1, m_game.Lua.ReferenceCount);
        EngineObject.Destroy(relay.SceneObject);
        // The count is checked after a step, because Destroy takes effect when the host advances.
        m_game.Host.Step();
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void AnimationEventsReachTheOneListenerAndAReplacedListenerIsReleased()
    {
        var listener = new SceneObject("anim").AddComponent<ZNLAnimationEventListener>();
        m_game.Lua.SetGlobal("anim", listener);
        int before = m_game.Lua.ReferenceCount;
        m_game.Lua.DoString("got = {}; anim:AddAnimationEventListener(function(n) got[#got + 1] = 'a:' .. n end)");
        // This listener takes the place of the first, whose handle is released, so the count stays
        // at one above the baseline and only 'b' answers.
        m_game.Lua.DoString("anim:AddAnimationEventListener(function(n) got[#got + 1] = 'b:' .. n end)");
        Assert.Equal(before + 1, m_game.Lua.ReferenceCount);
        listener.OnAnimationEvent("Hit");
        Assert.Equal(["b:Hit"], Got);
        m_game.Lua.DoString("anim:ClearAnimationEventListener()");
        Assert.Equal(before, m_game.Lua.ReferenceCount);
        listener.OnAnimationEvent("Again");
        Assert.Single(Got);
    }
}
