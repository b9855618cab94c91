/*
 * Checks how ClipPlayer turns elapsed time into frames and how it looks after its texture. Most
 * tests play a ten-frame clip whose shades give away the frame number, stepping the host by fixed
 * amounts. Others follow the texture when the clip or the player changes, and the size an image
 * takes from the clip.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Sharing;

public class ClipPlayerTests
{
    /// <summary>Ten frames at 10 fps, frame i of shade i × 10.</summary>
    private static AnimatedClip Numbered() =>
        ClipFixtures.Solid(4, 2, 10, Enumerable.Range(0, 10).Select(i => new Color32((byte)(i * 10), 0, 0)).ToArray());

    [Fact]
    public void Play_Looping_ShowsEachFrameAtItsTimeAfterTheDelayAndWrapsAround()
    {
        // The delay is stepped first: 5 × 0.09 = 0.45 seconds, just short of 0.5, so no frame has
        // been chosen and the index is -1.
        using var host = new TestHost();
        var player = new GameObject("Clip").AddComponent<ClipPlayer>();
        player.Play(Numbered(), startDelay: 0.5f);

        host.Step(5, 0.09f);
        Assert.Equal(-1, player.FrameIndex); // still in the delay
        var seen = new List<int>();
        // Thirty steps of 0.05 cover 1.5 seconds, half as long again as the one-second clip, so
        // frame 9 must be followed by frame 0. Dividing the red value by 10 gives the number of
        // the frame on show.
        for (int i = 0; i < 30; i++)
        {
            host.Step(1, 0.05f);
            seen.Add(player.Texture!.Pixels[0].R / 10);
        }
        Assert.Equal(player.FrameIndex, seen[^1]);
        Assert.Contains(9, seen);
        Assert.True(seen.IndexOf(9) < seen.LastIndexOf(0), "the clip did not start again after its last frame");
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Play_Once_StopsOnTheLastFrame()
    {
        using var host = new TestHost();
        var player = new GameObject("Clip").AddComponent<ClipPlayer>();
        player.Play(Numbered(), loop: false);
        // Two seconds, twice the clip's length: a player that looped would still be playing.
        host.Step(40, 0.05f);
        Assert.False(player.IsPlaying);
        Assert.Equal(9, player.FrameIndex);
    }

    [Fact]
    public void Texture_OfAPlayerGone_OrOfAClipOfAnotherSize_IsReleased()
    {
        using var host = new TestHost();
        var player = new GameObject("Clip").AddComponent<ClipPlayer>();
        player.Play(Numbered());
        var first = player.Texture!;
        player.Play(Numbered());
        // Both clips are 4 × 2, so the player keeps its texture and only the pixels change. The 8
        // × 2 clip below needs a new one, and the old one is released at that moment.
        Assert.Same(first, player.Texture);
        Assert.False(first.IsReleased);

        player.Play(ClipFixtures.Solid(8, 2, 10, [new Color32(1, 2, 3)]));
        Assert.True(first.IsReleased);
        var second = player.Texture!;
        Assert.False(second.IsReleased);

        EngineObject.Destroy(player.GameObject);
        // The step lets the destruction take effect before the texture is checked.
        host.Step();
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void Play_ClipReleasedWhilePlaying_Stops()
    {
        using var host = new TestHost();
        var player = new GameObject("Clip").AddComponent<ClipPlayer>();
        var clip = Numbered();
        player.Play(clip);
        host.Step(3, 0.05f);
        clip.Release();
        // The player notices the released clip on its next frame and stops.
        host.Step();
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The clip is 4 × 2, so twice as wide as high. AutoHeight keeps the width of 400 and sets the
    /// height to 200; AutoWidth keeps the height of 300 and sets the width to 600.
    /// </summary>
    [Theory]
    [InlineData(ClipScaleMode.AutoHeight, 400f, 200f)]
    [InlineData(ClipScaleMode.AutoWidth, 600f, 300f)]
    public void Play_OnAnImage_ShowsTheClipAndTakesItsAspect(ClipScaleMode mode, float width, float height)
    {
        using var host = new TestHost();
        var go = new GameObject("Clip");
        var rect = go.AddComponent<UiRect>(r => r.SizeDelta = new Vector2(400f, 300f));
        var image = go.AddComponent<UiImage>();
        var player = go.AddComponent<ClipPlayer>(p => p.ScaleMode = mode);
        player.Play(Numbered());

        Assert.Same(player.Texture, image.Texture);
        Assert.Equal(new Vector2(width, height), rect.Size);
    }
}
