using Quarl.Raylib;
using Xunit;

namespace Quarl.Characters.Tests.Window;

/// <summary>One raylib window for the tests that draw on the GPU; run them under xvfb-run.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture() => Host = RaylibHost.Start(320, 240, "Quarl character tests");

    public RaylibHost Host { get; }
    public RaylibRenderDevice Device => Host.Backend.RenderDevice;

    /// <summary>A fresh world on the window, drawing through its device.</summary>
    public void FreshWorld()
    {
        Engine.Start(Host.Backend);
        RenderSystem.Device = Device;
    }

    /// <summary>Where to save pictures of what the tests drew (set QUARL_TEST_PICTURES to a folder), or null.</summary>
    public static string? PictureFolder => Environment.GetEnvironmentVariable("QUARL_TEST_PICTURES") is { Length: > 0 } p ? p : null;

    public static void Save(Texture2D picture, string name)
    {
        if (PictureFolder is not { } folder) return;
        Directory.CreateDirectory(folder);
        ImageOps.SavePng(picture, Path.Combine(folder, name + ".png"));
    }

    public void Dispose() => Host.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
