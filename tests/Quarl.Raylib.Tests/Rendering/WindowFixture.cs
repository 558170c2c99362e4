using Xunit;

namespace Quarl.Raylib.Tests.Rendering;

/// <summary>One raylib window with its render device for every rendering test; run them under xvfb-run.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320, Height = 240;

    public WindowFixture()
    {
        Host = RaylibHost.Start(Width, Height, "Quarl render tests");
    }

    public RaylibHost Host { get; }
    public RaylibRenderDevice Device => Host.Backend.RenderDevice;

    /// <summary>Runs <paramref name="draw"/> inside a back-end frame, as the engine's render stage would.</summary>
    public void Frame(Action<RaylibRenderDevice> draw)
    {
        Host.Backend.BeginFrame(Color.Black);
        try { draw(Device); }
        finally { Host.Backend.EndFrame(); }
    }

    /// <summary>A fresh world on the window for a scene test.</summary>
    public void FreshWorld() => Engine.Start(Host.Backend);

    public void Dispose() => Host.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
