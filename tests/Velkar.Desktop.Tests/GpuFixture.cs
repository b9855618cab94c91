using Raylib_cs;

namespace Velkar.Desktop.Tests;

/// <summary>A small hidden window, so the renderer has a GL context in the test process.</summary>
public sealed class GpuFixture : IDisposable
{
    public GpuFixture()
    {
        if (!DisplayFactAttribute.HasDisplay) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "Velkar tests");
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "GPU";
}
