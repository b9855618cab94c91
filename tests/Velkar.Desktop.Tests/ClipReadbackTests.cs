/*
 * Renders a simple two-colour scene to a real window while a ClipRecorder on the camera records
 * it, then checks the clip's frame count, size and colours. Each turn of the loop steps the game
 * and then ends the renderer's frame, and StopRecording hands over the finished clip.
 */
using System.Numerics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>A recording camera that draws to the window: its frames reach the clip recorder, shrunk to the clip's size.</summary>
[Collection(GpuCollection.Name)]
public sealed class ClipReadbackTests
{
    [DisplayFact]
    public void Recording_CameraOnTheWindow_HandsInShrunkFramesOfWhatItDraws()
    {
        using var host = new TestHost();
        var renderer = new DesktopRenderer(host.World, new ScreenCapture());
        host.World.AddSystem(renderer);
        try
        {
            var go = new GameObject("Camera");
            go.Transform.Position = new Vector3(0, 10, 0);
            // Looks straight down with +Z at the top of the picture. An orthographic size of 4
            // shows z from -4 to 4, and the slab, 8 deep around z = 4, begins at 0.
            go.Transform.EulerAngles = new Vector3(90, 0, 0);
            var camera = go.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 4;
            camera.ClearColor = new Color(0f, 0f, 1f);
            // A red slab over the top half of the view.
            var box = new GameObject("Box");
            box.Transform.Position = new Vector3(0, 0, 4);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(40, 1, 8), Color.White);
            r.SharedMaterial = new Material(ShaderKind.Unlit, Color.Red);

            var recorder = go.AddComponent<ClipRecorder>();
            recorder.Setup(autoHeight: false, 80, 45, 15, 1);
            recorder.StartRecording();
            for (int i = 0; i < 40; i++)
            {
                host.Step(1, 1f / 60f);
                renderer.EndFrame();
            }
            var clip = recorder.StopRecording();

            Assert.NotNull(clip);
            // 40 frames at 1/60 s are about 0.67 s, which at 15 clip frames a second makes 10,
            // give or take one.
            Assert.InRange(clip.Frames.Count, 9, 11);
            Assert.Equal((80, 45), (clip.Width, clip.Height));
            var frame = clip.Frames[^1];
            // A pixel's index is row * 80 + column, so these are column 40 of rows 40 and 5 out of
            // 45.
            Color32 top = frame[40 * 80 + 40], bottom = frame[5 * 80 + 40]; // bottom row first
            Assert.True(top.R > 200 && top.B < 60, $"top of the clip: {top}");
            Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom of the clip: {bottom}");
        }
        finally
        {
            renderer.Unload();
        }
    }
}
