/*
 * Checks the observable parameter components, which hold a value and raise onValueChanged with the
 * new and old value. Setting Value raises nothing by itself; the comparison with the last reported
 * value happens when the host steps. Each test therefore sets values, steps the host and then
 * looks at what was reported.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Params;

[Collection(EngineCollection.Name)]
public sealed class ObservableParamTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    [Fact]
    public void ChangesAreReportedOncePerFrameWithTheLastReportedValueAsOld()
    {
        var p = new SceneObject("p").AddComponent<ZNLParamFloat>();
        var seen = new List<(float, float)>();
        p.Value = 1f;
        // Subscribing after the value was set still gives (1, 0), because the report waits for the
        // step.
        p.onValueChanged += (n, o) => seen.Add((n, o));
        m_host.Step();
        Assert.Equal([(1f, 0f)], seen);
        p.Value = 2f;
        // The 2 is overwritten within the same frame, so one report follows: new 3, old 1.
        p.Value = 3f;
        m_host.Step();
        p.Value = 5f;
        // Back at 3, the last reported value, before the step, so the detour through 5 goes
        // unreported.
        p.Value = 3f;
        m_host.Step();
        Assert.Equal([(1f, 0f), (3f, 1f)], seen);
    }

    [Fact]
    public void ZeroRaisesNothingAndNaNEqualsNaN()
    {
        var p = new SceneObject("p").AddComponent<ZNLParamFloat>();
        int calls = 0;
        p.onValueChanged += (_, _) => calls++;
        m_host.Step();
        p.Value = float.NaN;
        m_host.Step();
        // NaN == NaN is false in C#, so a plain comparison would report a change again in this
        // second step.
        m_host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AColourDifferingOnlyInAlphaIsAChangeAndDestructionDropsListeners()
    {
        var c = new SceneObject("c").AddComponent<ZNLParamColor>();
        // Both parameters sit on one object, so a single Destroy ends both.
        var v = c.SceneObject.AddComponent<ZNLParamVector3>();
        int colours = 0, vectors = 0;
        c.onValueChanged += (_, _) => colours++;
        v.onValueChanged += (_, _) => vectors++;
        c.Value = new Color(0, 0, 0, 0.5f);
        v.Value = new Vector3(0, 0, 1);
        m_host.Step();
        Assert.Equal((1, 1), (colours, vectors));
        EngineObject.Destroy(c.SceneObject);
        m_host.Step();
        // Writing to the destroyed components must neither throw nor reach the old listeners.
        c.Value = Color.White;
        v.Value = Vector3.One;
        m_host.Step();
        Assert.Equal((1, 1), (colours, vectors));
    }
}
