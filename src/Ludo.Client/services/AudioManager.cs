using Ludo.Client.Shell;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services;

/// <summary>
/// The sound player. Effects obey the sound switch, the music obeys the background-music switch; stopping
/// always works whatever the switches say. The application owns one for the whole run.
/// </summary>
public sealed class AudioManager
{
    private readonly IAudioOutput _output;
    private readonly PreferenceManager _preferences;
    private bool _musicPlaying;

    /// <summary>The switches are read from <paramref name="preferences"/> at every call.</summary>
    public AudioManager(IAudioOutput output, PreferenceManager preferences)
    {
        _output = output;
        _preferences = preferences;
    }

    public bool IsMusicPlaying => _musicPlaying;

    /// <summary>Starts the effect from its beginning when the sound switch is on; the music and unknown values do nothing.</summary>
    public void Play(AUDIO audioType)
    {
        if (audioType == AUDIO.BACKGROUND_MUSIC) return;
        string? source = audioType.SourceName();
        if (source is null) return;
        if (!_preferences.GetAudioStatus()) return;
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
        if (!_preferences.GetBackgroundAudioStatus()) return;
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
    public void Vibrate(Action pulse)
    {
        if (_preferences.GetVibrationStatus()) pulse();
    }

    /// <summary>The click every button plays before it acts.</summary>
    public void Click() => Play(AUDIO.BUTTON_CLICK);
}
