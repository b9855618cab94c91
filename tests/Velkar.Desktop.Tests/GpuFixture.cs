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

// Raylib has one window per process, and the interface drawer tests open their own: these run alone, after the rest.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "GPU";
}

/// <summary>Tests that send input to a real window a few frames apart: they run alone, after the rest, so a busy test run does not make the window miss them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
