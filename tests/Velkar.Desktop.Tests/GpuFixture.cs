using Raylib_cs;

namespace Velkar.Desktop.Tests;

/// <summary>
/// The test process's one hidden window, so the renderer and the interface drawer have a GL context. It is opened
/// once and closed at the end: a Raylib window opened again after one was closed in the same process can crash it
/// (a test host died in InitWindow, calling into GL code that was no longer mapped).
/// </summary>
public sealed class GpuFixture : IDisposable
{
    public GpuFixture()
    {
        if (!DisplayFactAttribute.HasDisplay) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "Velkar tests");
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

// Every test that draws in this process shares the one window: they run alone, after the rest.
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
