/*
 * Checks that a look set while a scene loads stays across frames, and that the next load puts
 * SceneLook.Plain back even if that scene sets none.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class SceneLookTests
{
    [Fact]
    public void Look_SetByAScene_LastsUntilTheNextLoad_WhichStartsPlain()
    {
        using var host = new TestHost();
        var dusk = SceneLook.Plain with { Sky = new Color(0.5f, 0.3f, 0.2f) };
        host.World.Scenes.Register("dusk", () => RenderScene.Current.Look = dusk);
        host.World.Scenes.Register("bare", () => { });

        Assert.Same(SceneLook.Plain, RenderScene.Current.Look);
        host.World.Scenes.LoadNow("dusk");
        host.Step(3);
        // Compares references, so an equal copy would fail here.
        Assert.Same(dusk, RenderScene.Current.Look);

        host.World.Scenes.LoadNow("bare");
        Assert.Same(SceneLook.Plain, RenderScene.Current.Look);
    }
}
