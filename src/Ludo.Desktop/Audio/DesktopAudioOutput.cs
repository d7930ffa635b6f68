using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop.Audio;

/// <summary>
/// Plays the synthesised sounds through MonoGame. Sounds are built on first use. When there is no audio device
/// (OpenAL finds none, or the native library is missing) the output goes silent for the rest of the run and says
/// so in one log line; nothing here throws into the game.
/// </summary>
public sealed class DesktopAudioOutput : IAudioOutput, IDisposable
{
    readonly SoundEffect?[] _effects = new SoundEffect?[SoundSynth.Count];
    readonly SoundEffectInstance?[] _instances = new SoundEffectInstance?[SoundSynth.Count];
    readonly Action<string> _log;
    SoundEffectInstance? _music;
    bool _muted;

    readonly Func<byte[], SoundEffect> _create;

    public DesktopAudioOutput(Action<string>? log = null, Func<byte[], SoundEffect>? create = null)
    {
        _log = log ?? (m => Console.Error.WriteLine(m));
        _create = create ?? (pcm => new SoundEffect(pcm, SoundSynth.SampleRate, AudioChannels.Mono));
    }

    /// <summary>False once the audio device failed; every call is then a silent no-op.</summary>
    public bool Available { get; private set; } = true;

    /// <summary>Ids the output has been asked to start (also while silent), for tests and the debug log.</summary>
    public int PlayCount { get; private set; }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Guard(() =>
            {
                if (_music != null) _music.Volume = value ? 0 : MusicVolume;
            });
        }
    }

    const float MusicVolume = 0.35f;

    /// <summary>Maps "DICE_ROLL", "DiceRoll", "diceroll" or "3" to the sound id; -1 when unknown.</summary>
    public static int IdOf(string? soundId)
    {
        if (string.IsNullOrWhiteSpace(soundId)) return -1;
        if (int.TryParse(soundId, out var n)) return n is >= 0 and < SoundSynth.Count ? n : -1;
        var key = soundId.Replace("_", "", StringComparison.Ordinal);
        for (var i = 0; i < SoundSynth.Names.Length; i++)
            if (string.Equals(SoundSynth.Names[i], key, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public void PlayEffect(string soundId)
    {
        var id = IdOf(soundId);
        if (id < 0 || id == SoundSynth.MusicId) return;
        PlayCount++;
        if (_muted) return;
        // no closure: effects play many times a second while pawns walk
        Guard(id, static (self, id) =>
        {
            var inst = self.Instance(id);
            if (inst == null) return;
            inst.Stop();
            inst.Play();
        });
    }

    public void StopEffect(string soundId)
    {
        var id = IdOf(soundId);
        if (id < 0) return;
        if (id == SoundSynth.MusicId) { StopMusic(); return; }
        Guard(id, static (self, id) => self._instances[id]?.Stop());
    }

    public void PlayMusic(string trackId)
    {
        var id = IdOf(trackId);
        if (id < 0) id = SoundSynth.MusicId;
        PlayCount++;
        Guard(() =>
        {
            if (_music is { State: SoundState.Playing }) return;
            var effect = Effect(id);
            if (effect == null) return;
            _music ??= effect.CreateInstance();
            _music.IsLooped = true;
            _music.Volume = _muted ? 0 : MusicVolume;
            _music.Play();
        });
    }

    public void StopMusic() => Guard(() => _music?.Stop());

    /// <summary>True while the background loop is playing (false when silent).</summary>
    public bool MusicPlaying
    {
        get
        {
            var playing = false;
            Guard(() => playing = _music is { State: SoundState.Playing });
            return playing;
        }
    }

    /// <summary>
    /// Builds every effect now instead of on first use (synthesis allocates the sample buffer), so a timing run
    /// does not count the first cut's or the first finish's sound being made.
    /// </summary>
    public void Prepare()
    {
        for (var id = 0; id < SoundSynth.Count; id++)
        {
            if (id == SoundSynth.MusicId) continue;
            Guard(id, static (self, id) => self.Instance(id));
        }
    }

    SoundEffectInstance? Instance(int id)
    {
        if (_instances[id] != null) return _instances[id];
        var e = Effect(id);
        if (e == null) return null;
        return _instances[id] = e.CreateInstance();
    }

    SoundEffect? Effect(int id)
    {
        if (_effects[id] != null) return _effects[id];
        var pcm = SoundSynth.RenderPcm16(id);
        if (pcm.Length == 0) return null;
        return _effects[id] = _create(pcm);
    }

    void Guard(Action action) => Guard(action, static (_, a) => a());

    void Guard<T>(T arg, Action<DesktopAudioOutput, T> action)
    {
        if (!Available) return;
        try
        {
            action(this, arg);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or DllNotFoundException
                                       or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException
                                       or NotSupportedException or ArgumentException)
        {
            Available = false;
            var line = $"Audio::no audio output, playing silently ({e.GetType().Name}: {e.Message})";
            try { _log(line); } catch { /* the log must not break the game either */ }
        }
    }

    public void Dispose()
    {
        Guard(() =>
        {
            _music?.Dispose();
            foreach (var i in _instances) i?.Dispose();
            foreach (var e in _effects) e?.Dispose();
        });
    }
}
