/*
 * Checks how AudioManager turns enum values into named sources and how the three preference
 * switches (effects, music, vibration) gate it. The preferences live in memory and the fake output
 * records what was played and stopped. xUnit builds a new instance for each test case, so the
 * records start empty and a switch changed in one case does not reach another.
 */
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Services;

public class AudioManagerTests
{
    private readonly FakeAudioOutput _out = new();
    private readonly PreferenceManager _prefs = new(new InMemorySettingsStore(), new InMemoryProtectedStore());
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        // The defaults have to be written first: the tests expect sound and music to play without
        // switching them on.
        _prefs.InitDefaultSetting();
        _audio = new AudioManager(_out, _prefs);
    }

    /// <summary>
    /// The theory runs once per row, so an effect that is not listed here goes untested.
    /// </summary>
    public static TheoryData<AUDIO, string> Effects() => new()
    {
        { AUDIO.COLLECT_REWARD, "CollectReward" }, { AUDIO.BUTTON_CLICK, "ButtonClick" }, { AUDIO.DIALOG_OPEN, "DialogOpen" },
        { AUDIO.DICE_ROLL, "DiceRoll" }, { AUDIO.MOVE_PAWN, "MovePawn" }, { AUDIO.OPEN_PAWN, "OpenPawn" },
        { AUDIO.BITE_PAWN, "BitePawn" }, { AUDIO.SAFE_PLACE, "SafePlace" }, { AUDIO.PAWN_AT_WIN_BOX, "PawnAtWinBox" },
        { AUDIO.WIN_PLAYER, "WinPlayer" }, { AUDIO.WARNING, "Warning" }, { AUDIO.TURN, "Turn" },
        { AUDIO.CLOCK_TICK, "ClockTick" }, { AUDIO.GAME_START_BEEP, "GameStartBeep" }, { AUDIO.LETS_PLAY, "LetsPlay" },
        { AUDIO.SEARCHING_PLAYER, "SearchingPlayer" }, { AUDIO.COLLECT_BET, "CollectBet" }, { AUDIO.BEEP, "Beep" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_plays_its_own_source_when_sound_is_on_and_none_when_off(AUDIO audio, string source)
    {
        _audio.Play(audio);
        Assert.Equal(new[] { source }, _out.PlayedEffects);

        _prefs.SetAudioStatus(EnableStatus.DISABLE);
        _audio.Play(audio);
        // The count staying at one shows that the second Play, made with the switch off, was
        // dropped.
        Assert.Single(_out.PlayedEffects);

        _audio.Stop(audio); // stopping works whatever the switch says
        Assert.Equal(new[] { source }, _out.StoppedEffects);
    }

    /// <summary>
    /// A C# enum can hold a number without a named member, so Play has to ignore 99 rather than
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(AUDIO.BACKGROUND_MUSIC)]
    [InlineData((AUDIO)99)]
    public void Music_value_and_unknown_values_play_no_effect(AUDIO audio)
    {
        _audio.Play(audio);
        Assert.Empty(_out.PlayedEffects);
        Assert.Null(_out.CurrentMusic);
    }

    [Fact]
    public void Background_music_obeys_its_own_switch_and_stops_regardless()
    {
        _prefs.SetAudioStatus(EnableStatus.DISABLE); // effects off does not silence the music
        _audio.PlayBackgroundSound();
        Assert.Equal("BackgroundMusic", _out.CurrentMusic);
        _audio.PlayBackgroundSound();
        Assert.Single(_out.PlayedMusic); // already playing: not restarted

        _prefs.SetBackgroundAudioStatus(EnableStatus.DISABLE);
        _audio.StopBackgroundSound();
        Assert.Null(_out.CurrentMusic);
        // The music was already stopped, so a null here means that the switch refused a new start.
        _audio.PlayBackgroundSound();
        Assert.Null(_out.CurrentMusic);
    }

    [Theory]
    [InlineData(EnableStatus.ENABLE, 1)]
    [InlineData(EnableStatus.DISABLE, 0)]
    public void Vibration_pulses_only_when_switched_on(EnableStatus status, int pulses)
    {
        _prefs.SetVibrationStatus(status);
        int count = 0;
        _audio.Vibrate(() => count++);
        Assert.Equal(pulses, count);
    }
}
