using Engine.Audio;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// Sound effects, background music and vibration, each only while the player's switch for it is on.
/// The switches are read at every call, so a change in the settings counts at once.
/// </summary>
public static partial class SoundUtil
{
    private sealed class Registered { }

    private static AudioSystem Audio
    {
        get
        {
            var world = World.Current;
            if (world.Get<Registered>() == null)
            {
                // The synthesised sounds join the world's assets on first use.
                SoundArt.RegisterAll(Engine.Assets.AssetRegistry.Of(world));
                world.Set(new Registered());
            }
            return AudioSystem.Of(world);
        }
    }

    public static void PlaySound(string soundKey)
    {
        if (!StatusUtil.SoundOn) return;
        Audio.Play(soundKey);
    }

    public static void PlaySoundLoop(string soundKey)
    {
        if (!StatusUtil.SoundOn) return;
        Audio.PlayLoop(soundKey);
    }

    public static void StopAllSound() => Audio.StopAll();

    public static void ClearSoundByKey(string name)
    {
        if (!StatusUtil.SoundOn) return;
        Audio.Stop(name);
    }

    public static void PlayMusic(string soundKey)
    {
        if (!StatusUtil.MusicOn) return;
        Audio.PlayMusic(soundKey, loop: true);
    }

    public static void StopMusic() => Audio.StopMusic();
    public static void PauseMusic() => Audio.PauseMusic();
    public static void ResumeMusic() => Audio.ResumeMusic();

    public static void RefreshMusicStatus(string soundKey)
    {
        if (StatusUtil.MusicOn)
        {
            PlayMusic(soundKey);
            Audio.MusicVolume = 1f;
        }
        else
        {
            StopMusic();
            Audio.MusicVolume = 0f;
        }
    }

    public static void Vibrate(long time)
    {
        if (!StatusUtil.VibrateOn) return;
        PlatformUtil.Vibrate(time);
    }
}
