/*
 * Tests AudioManager in two settings: alone in a small scene with a sound table made for the test,
 * and inside a whole race where it outlives scene changes. The manager makes an audio source for
 * each sound in its table; deaths, restarts and slowdowns reach those sources as volume and pitch
 * factors through UpdateAudioManager, and muting comes on top. Playlists move on to the next track
 * frame by frame, so those tests have to step the host. AudioManager.instance belongs to the
 * current session.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

public sealed class AudioManagerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test meets the manager, flags or
    /// registered clips of another.
    /// </summary>
    public AudioManagerTests() => RaceFixture.FreshSession();

    /// <summary>A silent clip of a length, registered as "Audio/" + name.</summary>
    private static void RegisterClip(string name, float seconds) =>
        AudioClips.RegisterGenerator("Audio/" + name, () => new AudioClip(name, new float[(int)(seconds * 1000)], 1000));

    /// <summary>A scene holding only an audio manager with this table.</summary>
    private static (HeadlessHost Host, AudioManager Manager) Manager(params Sound[] sounds)
    {
        var host = new HeadlessHost(seed: 3);
        // The table has to be in place while the scene is built, because the sources are made from
        // it then; a sound added later has none.
        host.Runtime.RegisterScene("AudioTest", s => s.Create("AudioManager").AddComponent<AudioManager>().sounds = sounds);
        host.Runtime.LoadScene("AudioTest");
        return (host, AudioManager.instance!);
    }

    /// <summary>
    /// 100 samples at 1000 a second make a clip of 0.1 seconds, or 12 frames.
    /// </summary>
    private static Sound Effect(string name, float volume = 1f, float pitch = 1f) =>
        new() { name = name, volume = volume, pitch = pitch, audioClip = new AudioClip(name, new float[100], 1000) };

    /// <summary>
    /// Gives names and no clip, so the manager has to load each track under "Audio/" plus its name.
    /// Tests register those clips first.
    /// </summary>
    private static Sound Playlist(params string[] names) => new() { name = "Theme", volume = 0.5f, pitch = 1f, audioClipsNames = names };

    [Fact]
    public void PairsOfFactorsPutEveryVolumeAndPitchBack()
    {
        var (_, am) = Manager(Effect("Theme", 0.45f, 1f), Effect("A", 0.7f, 0.7f), Effect("B", 0.33f, 1.3f));
        // Copied into an array at once; a lazy query would read the sources only at the comparison
        // and so compare them with themselves.
        float[] volumes = am.sounds.Select(s => s.source!.volume).ToArray();
        float[] pitches = am.sounds.Select(s => s.source!.pitch).ToArray();
        // Death, a slowdown that starts and ends while dead, then the restart; twice over.
        for (int round = 0; round < 2; round++)
        {
            am.UpdateAudioManager(0.5f, 1f);
            am.UpdateAudioManager(1f, 0.9f);
            // As floats, 0.9 times 1.1111112 need not be exactly 1, yet the comparison below is
            // exact. Plain repeated multiplication could drift a little each round.
            am.UpdateAudioManager(1f, 1.1111112f);
            am.UpdateAudioManager(2f, 1f);
        }
        Assert.Equal(volumes, am.sounds.Select(s => s.source!.volume));
        Assert.Equal(pitches, am.sounds.Select(s => s.source!.pitch));
    }

    [Fact]
    public void UnmutingAfterADeathAndARestartGivesTheMusicItsOwnVolume()
    {
        var (_, am) = Manager(Effect("Theme", 0.45f));
        am.SwitchMusic();
        Assert.True(am.isMuted("Theme"));
        // The factor must be remembered although the silent source cannot show it. If it were
        // lost, unmuting would give 0.45 and the restart's doubling 0.9.
        am.UpdateAudioManager(0.5f, 1f);
        Assert.Equal(0f, am.sounds[0].source!.volume);
        am.SwitchMusic();
        am.UpdateAudioManager(2f, 1f);
        Assert.Equal(0.45f, am.sounds[0].source!.volume);
    }

    [Fact]
    public void ATwoTrackPlaylistAlternatesAndHoldsOneTrackInMemory()
    {
        RegisterClip("PlA", 0.1f);
        RegisterClip("PlB", 0.1f);
        var (host, am) = Manager(Playlist("PlA", "PlB"));
        var started = new List<AudioClip>();
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            var clip = am.sounds[0].source!.clip;
            // Notes a clip only when it differs from the last one noted, so the list holds the
            // tracks in the order they started.
            if (clip != null && (started.Count == 0 || started[^1] != clip)) started.Add(clip);
        }
        // 200 frames hold about sixteen tracks of 12 frames; asking for six leaves room for the
        // frames spent on changing over.
        Assert.True(started.Count >= 6, $"{started.Count} tracks started");
        for (int i = 1; i < started.Count; i++) Assert.NotEqual(started[i - 1].Name, started[i].Name);
        // Each track that has given way to another must have been released, which leaves only the
        // last one loaded.
        Assert.All(started.SkipLast(1), c => Assert.True(c.IsReleased));
        Assert.False(started[^1].IsReleased);
    }

    [Fact]
    public void APlaylistOfOneNameReplaysItsClipWithoutReloading()
    {
        var clip = new AudioClip("Only", new float[100], 1000);
        var (host, am) = Manager(new Sound { name = "Theme", volume = 1, pitch = 1, audioClip = clip, audioClipsNames = new[] { "Only" } });
        int plays = 0, last = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            // The clip stays the same object from one replay to the next, so only PlayCount can
            // tell that it started again.
            if (am.sounds[0].source!.PlayCount != last) { plays++; last = am.sounds[0].source!.PlayCount; }
        }
        Assert.True(plays >= 5);
        Assert.Same(clip, am.sounds[0].source!.clip);
        Assert.False(clip.IsReleased);
    }

    [Fact]
    public void AMutedPlaylistDoesNotAdvanceAndUnmutingStartsTheNextTrack()
    {
        RegisterClip("MuA", 0.1f);
        RegisterClip("MuB", 0.1f);
        var (host, am) = Manager(Playlist("MuA", "MuB"));
        host.Step(2);
        var src = am.sounds[0].source!;
        var first = src.clip;
        am.SwitchMusic();
        host.Step(60); // half a second: the track has long ended
        Assert.False(am.isPlaying("Theme"));
        Assert.Same(first, src.clip);
        // Unmuting restores the volume at once, but the next track starts only when the playlist
        // is looked at in the following frame.
        am.SwitchMusic();
        Assert.Equal(0.5f, src.volume);
        host.Step();
        Assert.True(am.isPlaying("Theme"));
        Assert.NotEqual(first!.Name, src.clip!.Name);
    }

    [Fact]
    public void PlayWarnsWithTheExactTexts()
    {
        var (_, am) = Manager(Effect("CoinSound"));
        // The new entry can be found by name but has no source, which leads to the second warning.
        // The table has no "Theme" either, and that gives SwitchMusic its warning.
        am.sounds = am.sounds.Append(Effect("Late")).ToArray(); // added after creation: no source
        using var log = Log.Capture();
        am.Play("Nope");
        am.Play("Late");
        am.SwitchMusic();
        Assert.Equal(new[] { "Audio type named Nope hasn`t found!", "Audio source of Late hasn`t found!", "Audio type named Theme hasn`t found!" },
            log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void APlaylistTrackThatCannotBeLoadedIsSkippedWithOneWarning()
    {
        RegisterClip("SkOk", 0.1f);
        // Capture begins before the manager is made, so that a warning given while the playlist
        // starts is counted too.
        using var log = Log.Capture();
        var (host, am) = Manager(Playlist("SkOk", "SkMissing"));
        // The good track lasts 12 frames, so 100 frames take the playlist round several times; a
        // warning on every attempt at the missing name would make more than one.
        host.Step(100);
        Assert.Equal("SkOk", am.sounds[0].source!.clip?.Name);
        Assert.Single(log.Texts, t => t.Contains("SkMissing"));
    }

    [Fact]
    public void TheRaceHasOneManagerThatOutlivesRestartsWithItsFlagsAndMusic()
    {
        using var race = new RaceFixture();
        race.Start();
        race.Host.Step(10);
        var am = race.Runtime.FindObjectOfType<AudioManager>()!;
        Assert.Same(am, race.Player.audioManager);
        Assert.Same(race.Player.GameObject, am.player);
        Assert.True(am.isPlaying("Theme"));
        var track = am.sounds[0].source!.clip;
        AudioManager.instance?.isTutorialCompleted = true;
        AudioManager.instance?.isAlreadyLoggedIn = true;
        var volumes = am.sounds.Select(s => s.source!.volume).ToArray();

        race.Player.killPlayer(true);
        race.Host.Step(5);
        race.Player.restart();
        race.Host.Step(5);

        // The reloaded scene must not leave a second manager behind; the first one stays and its
        // player reference moves to the new scene's player.
        Assert.Single(race.Runtime.FindObjectsOfType<AudioManager>());
        Assert.Same(am, AudioManager.instance);
        Assert.Same(am, race.Player.audioManager);
        Assert.Same(race.Player.GameObject, am.player);
        Assert.True((AudioManager.instance?.isTutorialCompleted ?? false) && (AudioManager.instance?.isAlreadyLoggedIn ?? false));
        Assert.Same(track, am.sounds[0].source!.clip);
        Assert.True(am.isPlaying("Theme"));
        // The death halved the volumes and the restart doubled them, so they must match the values
        // noted before both.
        Assert.Equal(volumes, am.sounds.Select(s => s.source!.volume));
        // Guards against a reload adding a second set of sources to the surviving manager.
        Assert.Equal(5, am.GameObject.GetComponents<AudioSource>().Count());
    }

    [Theory]
    [InlineData(false)]  // from the menu
    [InlineData(true)]   // from the results, with the death's halving in force
    public void ATripToTheShopAndBackLeavesEveryVolumeAsItWas(bool afterDeath)
    {
        using var race = new RaceFixture();
        race.Start();
        race.Host.Step(10);
        var am = AudioManager.instance!;
        var volumes = am.sounds.Select(s => s.source!.volume).ToArray();
        // Here the trip begins with the volumes halved, so the return must undo the halving; from
        // the menu there is nothing to undo and doubling would be wrong.
        if (afterDeath)
        {
            race.Player.killPlayer(true);
            race.Host.Step(5);
        }
        race.UI.LoadShopScene();
        race.Host.Step(2);
        race.Host.Press("escape");
        race.Host.Step(2);
        Assert.Equal(SampleScene.Name, race.Runtime.ActiveScene!.Name);
        Assert.Equal(volumes, am.sounds.Select(s => s.source!.volume));
    }

    [Fact]
    public void ADeadPlayerHearsTheCrashButNoPickups()
    {
        using var race = new RaceFixture();
        race.Start();
        race.Host.Step(2);
        var am = AudioManager.instance!;
        AudioSource Source(string name) => am.sounds.First(s => s.name == name).source!;
        am.Play("CoinSound");
        Assert.True(Source("CoinSound").isPlaying);
        // Stopped so that the check after the death cannot mistake this earlier play for a new
        // one.
        Source("CoinSound").Stop();

        // Sets only the flag, so whatever is heard afterwards comes from the Play calls below and
        // not from the rest of a death.
        race.Player.isDead = true;
        am.Play("CoinSound");
        am.Play("BoosterSound");
        am.Play("CrushSound");
        am.Play("TimeRewindSound");
        Assert.False(Source("CoinSound").isPlaying);
        Assert.False(Source("BoosterSound").isPlaying);
        Assert.True(Source("CrushSound").isPlaying);
        Assert.True(Source("TimeRewindSound").isPlaying);
    }

    private static (bool SavedToCloud, bool ReadFromCloud, bool LoggedIn, bool CloudAvailable, bool TutorialCompleted) Flags(AudioManager a) =>
        (a.isAlreadySavedToCloud, a.isAlreadyReadFromCloud, a.isAlreadyLoggedIn, a.isCloudAvailable, a.isTutorialCompleted);

    [Fact]
    public void TheRunFlagsAreTheManagersOwn_AnotherRuntimesManagerStartsAsCreated()
    {
        var (_, game) = Manager(Effect("CoinSound"));
        (game.isAlreadySavedToCloud, game.isAlreadyReadFromCloud, game.isAlreadyLoggedIn, game.isCloudAvailable, game.isTutorialCompleted) =
            (true, true, true, false, true);

        var beside = new Session();
        AudioManager other;
        // Enter makes the other session current until the using ends, so this manager becomes that
        // session's instance and the game's stays as it was.
        using (beside.Enter()) (_, other) = Manager(Effect("CoinSound"));

        Assert.NotSame(game, other);
        Assert.Equal((false, false, false, true, false), Flags(other));
        Assert.Same(game, AudioManager.instance);
        Assert.Equal((true, true, true, false, true), Flags(game));
        using (beside.Enter()) Assert.Same(other, AudioManager.instance);
    }
}
