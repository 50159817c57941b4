using System.Numerics;
using System.Runtime.InteropServices;
using NeonShift.Desktop;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Game.Synth;
using Xunit;

namespace NeonShift.Tests;

/// <summary>What keeps a frame cheap: the graphics settings' rules, a race that allocates next to nothing, kinematic bodies left alone until they move, and music tracks rendered without large buffers.</summary>
public sealed class FrameBudgetTests
{
    [Theory]
    // cap, vsync setting, the game's target and vsync count -> frame rate asked of the window, vsync
    [InlineData(-1, VSyncMode.Game, 120, 0, 120, false)]  // the game's own wishes
    [InlineData(-1, VSyncMode.Game, -1, 0, 120, false)]   // no target from the game: the default
    [InlineData(0, VSyncMode.Game, 120, 0, 0, false)]     // no limit
    [InlineData(60, VSyncMode.On, 120, 0, 60, true)]      // the player's cap and vsync win
    [InlineData(5000, VSyncMode.Off, 120, 1, 1000, false)]
    [InlineData(-1, VSyncMode.Game, 30, 1, 30, true)]
    public void FrameRateAndVSync_FollowThePlayersSettingsOverTheGamesCalls(int cap, VSyncMode vsync, int target, int vsyncCount, int rate, bool waits)
    {
        var g = new GraphicsSettings { FrameCap = cap, VSync = vsync };
        Assert.Equal((rate, waits), (g.FrameRateFor(target), g.VSyncFor(vsyncCount)));
    }

    [Theory]
    [InlineData(10, 50)]
    [InlineData(80, 80)]
    [InlineData(150, 100)]
    public void RenderScale_StaysInItsRange(int asked, int kept) =>
        Assert.Equal(kept, new GraphicsSettings { RenderScale = asked }.RenderScale);

    [Fact]
    public void ARunningRace_AllocatesUnderAKilobyteAFrame()
    {
        using var race = new RaceFixture(seed: 7).Start();
        race.Player.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
        race.Host.Step(1200); // past the start, every path warmed up
        const int frames = 2400;
        long before = GC.GetAllocatedBytesForCurrentThread();
        race.Host.Step(frames);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Assert.False(race.Player.isDead);
        Assert.InRange(perFrame, 0, 1023);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBody_LeftAloneWhileStill_FollowsAsSoonAsItOrItsParentMoves(bool moveParent)
    {
        var host = new HeadlessHost(3);
        host.Runtime.RegisterScene("t", _ => { });
        host.Runtime.LoadScene("t");
        var scene = host.Runtime.ActiveScene!;
        var parent = scene.Create("Parent");
        var go = scene.Create("Mover", parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        host.Step(10);
        Assert.Equal(new Vector3(1, 0, 0), rb.Position);

        if (moveParent) parent.Transform.Position = new Vector3(0, 0, 5);
        else go.Transform.LocalPosition = new Vector3(1, 0, 5);
        host.Step(2);
        Assert.Equal(new Vector3(1, 0, 5), rb.Position);
        var (min, max) = go.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(5f, (min.Z + max.Z) / 2, 3);
    }

    [Fact]
    public void MusicTracks_RenderTheSameInAnyOrder_IntoTheCallersBuffer()
    {
        var first = SynthMusic.Render(SynthMusic.Tracks[0]).Samples;
        _ = SynthMusic.Render(SynthMusic.Tracks[2]); // leaves its loops in the shared buffers
        var clip = SynthMusic.Clip(SynthMusic.Tracks[0]);
        var into = new float[clip.FrameCount];
        Assert.True(clip.RenderInto(into));
        Assert.Equal(first, into);
        Assert.False(clip.IsRendered); // written for the player, not kept by the clip

        // Once the shared buffers exist, a new track's rendering allocates nothing large.
        var other = SynthMusic.Clip(SynthMusic.Tracks[1]);
        var buffer = new float[other.FrameCount];
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(other.RenderInto(buffer));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);

        other.Release();
        Assert.False(other.RenderInto(buffer));
    }

    [Fact]
    public void MusicTracks_ShareOneVoiceBuffer_AsTheClipsOwn16BitSamples()
    {
        var clips = SynthMusic.Tracks.Select(SynthMusic.Clip).ToArray();
        // Sized for the shortest track, a voice's buffer holds the longest: changing tracks never grows it.
        var buffer = new float[AudioDevice.BufferFor(clips.Min(c => c.FrameCount))];
        Assert.True(buffer.Length >= clips.Max(c => c.FrameCount));

        Assert.Same(clips[2], AudioDevice.ToPcm(clips[2], buffer)); // leaves the longest track's samples behind
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Same(clips[0], AudioDevice.ToPcm(clips[0], buffer));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);

        // The floats turned into 16-bit samples in place are exactly the track's own.
        var expected = SynthMusic.Render(SynthMusic.Tracks[0]).Samples.Select(WavReader.ToPcm16).ToArray();
        Assert.Equal(expected, MemoryMarshal.Cast<float, short>(buffer.AsSpan())[..expected.Length].ToArray());

        clips[1].Release();
        Assert.Null(AudioDevice.ToPcm(clips[1], buffer));
    }
}
