/*
 * Covers how AddComponent constructs a component: a constructor's exception must reach the caller
 * unwrapped, and a non-public constructor must work and already see its owner.
 */
using Xunit;

namespace Quarl.Tests.Core;

public class ComponentCreationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class FailsToConstruct : Component
    {
        public FailsToConstruct() => throw new InvalidOperationException("no resources for this component");
    }

    public sealed class PrivatelyConstructed : Component
    {
        public readonly SceneObject? OwnerSeenByConstructor;
        /// <summary>
        /// Reads SceneObject inside the constructor, so the engine has to provide the owner before
        /// construction and not after.
        /// </summary>
        private PrivatelyConstructed() => OwnerSeenByConstructor = SceneObject;
    }

    [Fact]
    public void AConstructorsOwnExceptionReachesTheCallerAsItWasThrownAndAddsNothing()
    {
        var o = new SceneObject("o");
        var e = Assert.Throws<InvalidOperationException>(() => o.AddComponent<FailsToConstruct>());
        Assert.Equal("no resources for this component", e.Message);
        // The constructor's name in the trace shows that the throw site was kept.
        Assert.Contains(nameof(FailsToConstruct), e.StackTrace);
        Assert.Null(o.GetComponent<FailsToConstruct>());
        // The owner the constructor was given is not left behind for the next component.
        var next = o.AddComponent<PrivatelyConstructed>();
        // An owner left over from the failed construction could show up here in place of a proper
        // one.
        Assert.Same(o, next.OwnerSeenByConstructor);
    }

    [Fact]
    public void NonPublicConstructorsAreCalledAndSeeTheirOwner()
    {
        var o = new SceneObject("o");
        var c = (PrivatelyConstructed)o.AddComponent(typeof(PrivatelyConstructed));
        Assert.Same(o, c.OwnerSeenByConstructor);
        Assert.Same(c, o.GetComponent<PrivatelyConstructed>());
    }
}
