/*
 * Builds the car selection screen in a running game and reads the carousel camera's picture three
 * times: as built, with a box placed in its line of sight, and with the car's renderers switched
 * off as well. Comparing neighbouring reads around the car's projected position separates what the
 * car draws from what the box draws.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop.Tests;

/// <summary>The garage through the real renderer: its camera draws the centred car into the screen's picture, and nothing else.</summary>
[Collection(GpuCollection.Name)]
public sealed class GarageRenderTests
{
    [DisplayFact]
    public void CarouselCamera_DrawsTheCentredCar_AndNothingOffItsLayer()
    {
        using var game = new RenderedGame(seed: 3);
        game.Frames(2);
        var root = CharacterSelectionScreen.Build(() => { }, CharacterScroller.ScrollerStyle.Line);
        root.SetActive(true);
        game.Frames(5);
        var scroller = CharacterScroller.Instance!;
        var camera = scroller.characterScrollerCamera!.GetComponent<Camera>()!;
        var picture = camera.TargetTexture!;
        var screen = root.GetComponent<CharacterSelectionScreen>()!;
        // The picture follows the frame it is shown in.
        Assert.Equal((int)MathF.Round(screen.view!.Rect.Width), picture.Width);
        Assert.Equal((int)MathF.Round(screen.view.Rect.Height), picture.Height);

        var car = scroller.currentCharacter!;
        var seen = camera.WorldToViewportPoint(car.Transform.Position + Vector3.UnitY);
        // Viewport fractions become pixels of the camera's own picture: 0.5 across a picture 300
        // wide gives column 150.
        int cx = (int)(seen.X * picture.Width), cy = (int)(seen.Y * picture.Height);

        var withCar = game.Read(picture);
        // A box on the default layer right before the camera must not show in its picture.
        var intruder = new GameObject("Intruder");
        intruder.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(new Vector3(3f), Color.White);
            r.SharedMaterial = new Material(ShaderKind.Unlit, Color.White, "Intruder");
        });
        // Halfway along the line from camera to car, the box would cover the sampled patch if this
        // camera drew it.
        intruder.Transform.Position = Vector3.Lerp(camera.Transform.Position, car.Transform.Position, 0.5f);
        var withIntruder = game.Read(picture);
        // The box stays in place, so the last two reads differ by the car and not by the box.
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        var withoutCar = game.Read(picture);

        float carChange = PatchDifference(withIntruder, withoutCar, cx, cy);
        float intruderChange = PatchDifference(withCar, withIntruder, cx, cy);
        Assert.True(carChange > 0.03f, $"hiding the centred car changed its patch by only {carChange:F3} (the box by {intruderChange:F3})");
        // The limit scales with the car's own change, leaving room for small differences between
        // reads: a car change of 0.08 allows the box less than 0.02.
        Assert.True(intruderChange < carChange / 4, $"a box off the carousel layer changed the picture by {intruderChange:F3}");
    }

    private static float PatchDifference(Texture2D a, Texture2D b, int x, int y) => GameSceneRenderTests.PatchDifference(a, b, x, y);
}
