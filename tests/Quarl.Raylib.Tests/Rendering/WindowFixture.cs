using Quarl.Raylib;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace Quarl.Raylib.Tests.Rendering;

/// <summary>One raylib window (and its render device) for every test that needs the GPU; run them under xvfb-run.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320, Height = 240;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("these tests need a display: run them under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Quarl render tests");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the raylib window did not open");
        Device = new RaylibRenderDevice();
        RenderSystem.Device = Device;
    }

    public RaylibRenderDevice Device { get; }

    /// <summary>Runs <paramref name="draw"/> inside a raylib frame, the way the host does.</summary>
    public void Frame(Action<RaylibRenderDevice> draw)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        try { draw(Device); }
        finally
        {
            Device.EndFrame();
            RL.EndDrawing();
        }
    }

    public void Dispose()
    {
        Device.Dispose();
        RL.CloseWindow();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
