/*
 * Drives tweens from Lua through TweenUtils and checks what comes back: the values handed to the
 * update function, the completion call, the error log and the number of Lua references held. Each
 * test starts a tween with a Lua snippet, advances it by stepping the fixture's host, then reads
 * Lua globals. Tests that collect values must set the global values table first, because the
 * Values property reads it.
 */
using Quarl.Tweening;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Tween;

[Collection(EngineCollection.Name)]
public sealed class TweenUtilsTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    public void Dispose()
    {
        // Killing a tween releases the Lua functions it holds, so this comes while the Lua state
        // still exists.
        TweenManager.Main.KillAll();
        m_game.Dispose();
    }

    private double[] Values
    {
        get
        {
            using var t = m_game.Lua.GetTable("values");
            return t!.ToArray<double>();
        }
    }

    [Fact]
    public void AFloatTweenHandsLuaEachStepAndReleasesItsFunctionsOnCompletion()
    {
        int before = m_game.Lua.ReferenceCount;
        m_game.Lua.DoString("values = {}; tw = TweenUtils.TweenFloat(0, 10, 0.1, function(v) values[#values + 1] = v end, QuarlEngine.Ease.Linear)");
        m_game.Lua.DoString("TweenUtils.OnComplete(tw, function(self) done = self.name end, { name = 'me' }); tw = nil");
        m_game.Host.Step(12);
        var values = Values;
        Assert.True(values.Length >= 3);
        Assert.Equal(10, values[^1], 3);
        // Pairs each value with its successor, so 0, 5, 10 is checked as (0, 5) and (5, 10).
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.First <= p.Second));
        Assert.Equal("me", m_game.Lua.GetGlobal<string>("done"));
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void AKilledTweenReleasesEveryFunctionItHolds()
    {
        int before = m_game.Lua.ReferenceCount;
        var tween = m_game.Lua.DoString<Quarl.Tweening.Tween>("values = {}; local t = TweenUtils.TweenVector3({x=0,y=0,z=0}, {x=1,y=1,z=1}, 5, function(v) values[#values + 1] = 1 end); TweenUtils.OnComplete(t, function() end); return t");
        // The two extra references are the update and the completion function; the vector tables
        // add none that last.
        Assert.Equal(before + 2, m_game.Lua.ReferenceCount);
        m_game.Host.Step(2);
        tween.Kill();
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void ALuaErrorInTheUpdateIsLoggedEachStepAndTheTweenGoesOn()
    {
        using var log = Vuvuzod.Tests.Core.LogCapture.Start();
        m_game.Lua.DoString("steps = 0; TweenUtils.TweenFloat(0, 1, 0.05, function(v) steps = steps + 1; error('tween broke') end, QuarlEngine.Ease.Linear)");
        m_game.Host.Step(6);
        int steps = m_game.Lua.GetGlobal<int>("steps");
        Assert.True(steps >= 2);
        // One log entry per step shows that an error neither stops the tween nor is swallowed.
        Assert.Equal(steps, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("[TweenUtils] ", e));
    }

    [Fact]
    public void YoyoLoopsRunBackToTheStart()
    {
        // Two yoyo loops of 0.1 seconds run 0 to 1 and back to 0, so the steps must cover 0.2
        // seconds.
        m_game.Lua.DoString("values = {}; local t = TweenUtils.TweenFloat(0, 1, 0.1, function(v) values[#values + 1] = v end, QuarlEngine.Ease.Linear); TweenUtils.SetLoops(t, 2, true)");
        m_game.Host.Step(20);
        var values = Values;
        Assert.Equal(0, values[^1], 3);
        Assert.Contains(values, v => v > 0.9);
    }
}
