using Ludo.Client.Shell;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services;

/// <summary>
/// The sound player. Effects obey the sound switch, the music obeys the background-music switch; stopping
/// always works whatever the switches say. One shared instance lives for the whole run.
/// </summary>
public sealed class AudioManager
{
    private readonly IAudioOutput _output;
    private bool _musicPlaying;

    public static AudioManager? Instance { get; private set; }

    /// <summary>The first sound player made becomes the shared one; later ones are not shared.</summary>
    public AudioManager(IAudioOutput output)
    {
        _output = output;
        Instance ??= this;
    }

    /// <summary>Makes this the shared instance (start-up of a new application object, and tests).</summary>
    public void MakeShared() => Instance = this;

    public bool IsMusicPlaying => _musicPlaying;

    /// <summary>Starts the effect from its beginning when the sound switch is on; the music and unknown values do nothing.</summary>
    public void Play(AUDIO audioType)
    {
        if (audioType == AUDIO.BACKGROUND_MUSIC) return;
        string? source = audioType.SourceName();
        if (source is null) return;
        if (!PreferenceManager.GetAudioStatus()) return;
        _output.PlayEffect(source);
    }

    /// <summary>Stops that sound source, whatever the switch says.</summary>
    public void Stop(AUDIO audioType)
    {
        if (audioType == AUDIO.BACKGROUND_MUSIC)
        {
            StopBackgroundSound();
            return;
        }
        string? source = audioType.SourceName();
        if (source is not null) _output.StopEffect(source);
    }

    public void PlayBackgroundSound()
    {
        if (!PreferenceManager.GetBackgroundAudioStatus()) return;
        if (_musicPlaying) return;
        _output.PlayMusic(AUDIO.BACKGROUND_MUSIC.SourceName()!);
        _musicPlaying = true;
    }

    public void StopBackgroundSound()
    {
        _output.StopMusic();
        _musicPlaying = false;
    }

    /// <summary>One pulse of the platform vibration, only when the vibration switch is on.</summary>
    public static void Vibrate(Action pulse)
    {
        if (PreferenceManager.GetVibrationStatus()) pulse();
    }

    /// <summary>Plays the click sound through the shared player, if there is one.</summary>
    public static void Click() => Instance?.Play(AUDIO.BUTTON_CLICK);
}
