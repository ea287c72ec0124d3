/*
 * Checks the audio manager's switches, delayed effects and music restart through the fixture's
 * audio device, which records what is played. Each test opens a fresh fixture and moves time on by
 * stepping frames, so the delays are tested by what has or has not started after a number of
 * steps.
 */
using Engine.Audio;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Audio;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class AudioManagerTests : GameTest
{
    private static ScreenFixture Open(Action? before = null)
    {
        before?.Invoke();
        return new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
    }

    [Fact]
    public void ANewPlayerStartsMutedByTheRemoteDefault()
    {
        using var f = Open();
        var audio = AudioManager.Instance!;
        Assert.True(audio.MuteMusic);
        Assert.True(audio.MuteSounds);
        Assert.True(f.Audio.IsMuted(AudioChannel.Music));
        Assert.Equal(AudioManager.SFX_VOLUME_DEFAULT, f.Audio.GetVolume(AudioChannel.Effects), 3);
        Assert.Equal("sounds/music_calm_loop.wav", f.Audio.CurrentMusic);
    }

    [Fact]
    public void StoredSwitchesAreKeptAndEffectsPlayAfterTheirDelay()
    {
        using var f = Open();
        var audio = AudioManager.Instance!;
        audio.MuteSounds = false;
        audio.MuteMusic = false;
        // The fallback passed here is true, so false can only come from a stored value.
        Assert.False(Prefs.GetBool(AudioManager.MuteSoundsKey, true));
        Assert.False(f.Audio.IsMuted(AudioChannel.Effects));

        audio.PlayDiplomaGetting();
        Assert.DoesNotContain("sounds/diploma_getting.wav", f.Audio.PlayedEffects);
        // The effect must still be missing after 4 steps and present after 7, which brackets its
        // delay.
        f.Step(4);
        Assert.DoesNotContain("sounds/diploma_getting.wav", f.Audio.PlayedEffects);
        f.Step(3);
        Assert.Contains("sounds/diploma_getting.wav", f.Audio.PlayedEffects);
        Assert.True(File.Exists(Path.Combine(Engine.Resources.PackageFiles.Root, "sounds", "diploma_getting.wav")));
    }

    [Fact]
    public void TurningMusicOffAndOnWithinTwoSecondsRestartsItAfterTheTwoSeconds()
    {
        using var f = Open();
        var audio = AudioManager.Instance!;
        audio.MuteMusic = true;
        f.Audio.StopMusic();
        f.Step(30);
        audio.MuteMusic = false;
        // The two seconds count from switching off: with frames of 1/60 s, 30 + 60 = 90 frames are
        // 1.5 s, and 35 more make about 2.08 s.
        f.Step(60);
        Assert.Null(f.Audio.CurrentMusic);
        f.Step(35);
        Assert.Equal("sounds/music_calm_loop.wav", f.Audio.CurrentMusic);
        Assert.False(f.Audio.IsMuted(AudioChannel.Music));
    }
}
