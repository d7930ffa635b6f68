/*
 * Measures the clips that SoundSynth renders and checks how DesktopAudioOutput behaves when no
 * sound can be made, using a factory that throws in place of an audio device. Distance and
 * Features are a yardstick of the tests' own: Features reduces a clip to loudness and
 * zero-crossing values per window, and Distance averages the differences into one number. Only the
 * comparison of all clips with each other uses them.
 */
using Ludo.Desktop.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop.Tests;

public class SoundTests
{
    /// <summary>
    /// Built from SoundSynth.Count, so a newly added sound is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> Ids() => Enumerable.Range(0, SoundSynth.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_sound_is_a_short_audible_clip_without_clipping(int id)
    {
        var s = SoundSynth.Render(id);
        var seconds = s.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03, id == SoundSynth.MusicId ? 12 : 1.6);
        var rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.01, $"{SoundSynth.Names[id]} is nearly silent (rms {rms:0.0000})");
        var pcm = SoundSynth.ToPcm16(s);
        // Each sample becomes two bytes, which is also why the loop below steps by two.
        Assert.Equal(s.Length * 2, pcm.Length);
        var peak = 0;
        // The cast to int comes before Abs because Math.Abs on a short of -32768 throws an
        // overflow exception.
        for (var i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(pcm, i)));
        // A clipped clip would reach 32767, so the upper bound demands some headroom; the lower
        // one is about 3% of full scale.
        Assert.InRange(peak, 1000, 32000);
    }

    [Fact]
    public void All_sounds_differ_from_each_other()
    {
        var clips = Enumerable.Range(0, SoundSynth.Count).Select(SoundSynth.Render).ToArray();
        var alike = new List<string>();
        // Starting b at a + 1 compares each pair once and no clip with itself. Pairs that are too
        // close are collected first, so a failure names all of them.
        for (var a = 0; a < clips.Length; a++)
            for (var b = a + 1; b < clips.Length; b++)
                if (Distance(clips[a], clips[b]) <= 0.1) alike.Add($"{SoundSynth.Names[a]} ~ {SoundSynth.Names[b]} ({Distance(clips[a], clips[b]):0.000})");
        Assert.True(alike.Count == 0, string.Join(", ", alike));
    }

    [Fact]
    public void Sounds_are_the_same_every_run_and_unknown_ids_are_empty()
    {
        Assert.Equal(SoundSynth.Render(3), SoundSynth.Render(3));
        Assert.Empty(SoundSynth.Render(-1));
        Assert.Empty(SoundSynth.Render(SoundSynth.Count));
    }

    [Fact]
    public void Music_loop_starts_and_ends_quietly_so_the_seam_does_not_click()
    {
        var m = SoundSynth.Render(SoundSynth.MusicId);
        // In a loop the last sample is followed by the first. With both below 0.01 in size, the
        // jump between them stays under 0.02.
        Assert.True(Math.Abs(m[0]) < 0.01 && Math.Abs(m[^1]) < 0.01);
        Assert.InRange(m.Length / (double)SoundSynth.SampleRate, 6, 12);
    }

    [Theory]
    [InlineData("DICE_ROLL", 3)]
    [InlineData("DiceRoll", 3)]
    [InlineData("BUTTON_CLICK", 1)]
    [InlineData("ButtonClick", 1)]
    [InlineData("CLOCK_TICK", 12)]
    [InlineData("BackgroundMusic", 18)]
    [InlineData("12", 12)]
    [InlineData("19", -1)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void Sound_ids_are_read_by_enum_name_source_name_or_number(string id, int expected) =>
        Assert.Equal(expected, DesktopAudioOutput.IdOf(id));

    [Fact]
    public void Without_an_audio_device_every_call_is_silent_and_logged_once()
    {
        var lines = new List<string>();
        var created = 0;
        // The factory fails on its first call. The output must remember that: fifteen calls over
        // three rounds may reach the factory once and log one line.
        using var audio = new DesktopAudioOutput(lines.Add, _ =>
        {
            created++;
            throw new NoAudioHardwareException("no device");
        });
        for (var i = 0; i < 3; i++)
        {
            audio.PlayEffect("DiceRoll");
            audio.PlayEffect("ButtonClick");
            audio.PlayMusic("BackgroundMusic");
            audio.StopEffect("DiceRoll");
            audio.StopMusic();
        }
        Assert.False(audio.Available);
        Assert.False(audio.MusicPlaying);
        Assert.Equal(1, created);
        Assert.Single(lines);
        Assert.Contains("silently", lines[0]);
    }

    [Fact]
    public void Muted_output_counts_the_request_but_builds_no_sound()
    {
        var created = 0;
        // Muted is set before the first request, so the factory is not reached. Availability
        // therefore stays true, as no failure has been met.
        using var audio = new DesktopAudioOutput(_ => { }, _ => { created++; throw new NoAudioHardwareException("x"); }) { Muted = true };
        audio.PlayEffect("Turn");
        Assert.Equal(1, audio.PlayCount);
        Assert.Equal(0, created);
        Assert.True(audio.Available);
    }

    /// <summary>Duration, then short-window energy envelopes and zero-crossing rates (a rough pitch).</summary>
    static double Distance(float[] a, float[] b)
    {
        // clips of clearly different length are told apart by ear at once
        if (Math.Abs(a.Length - b.Length) > 0.3 * Math.Max(a.Length, b.Length)) return 1;
        var fa = Features(a);
        var fb = Features(b);
        // Clips of similar length can still differ in their number of windows. Features missing
        // from the shorter one count as zero, so the extra tail adds to the distance.
        var n = Math.Max(fa.Length, fb.Length);
        double d = 0;
        for (var i = 0; i < n; i++)
        {
            var x = i < fa.Length ? fa[i] : 0;
            var y = i < fb.Length ? fb[i] : 0;
            d += Math.Abs(x - y);
        }
        // Dividing by the number of features keeps long and short clips comparable. If loudness
        // differs by 0.4 in every window and the crossing rates match, the result is 0.2, above
        // the 0.1 limit.
        return d / n;
    }

    /// <summary>Per 512-sample window: loudness relative to the clip's loudest window, and 4 × the zero-crossing rate.</summary>
    static double[] Features(float[] s)
    {
        const int window = 512;
        var rms = new List<double>();
        var zcr = new List<double>();
        for (var start = 0; start < s.Length; start += window)
        {
            double e = 0;
            var zc = 0;
            var end = Math.Min(s.Length, start + window);
            for (var i = start; i < end; i++)
            {
                e += s[i] * s[i];
                // Zero counts as positive. The first sample of a window is not compared with the
                // one before it, so a window has at most 511 crossings; 64 of them give 4 * 64 /
                // 512 = 0.5.
                if (i > start && (s[i] >= 0) != (s[i - 1] >= 0)) zc++;
            }
            // The last window may be shorter, so the mean uses its real sample count.
            rms.Add(Math.Sqrt(e / Math.Max(1, end - start)));
            zcr.Add(4.0 * zc / window);
        }
        // Max would throw on an empty list, and the small floor keeps a silent clip from dividing
        // by zero.
        var max = rms.Count == 0 ? 1 : Math.Max(1e-9, rms.Max());
        var f = new double[rms.Count * 2];
        for (var i = 0; i < rms.Count; i++)
        {
            // Loudness goes to even places and crossing rate to odd ones, so Distance compares
            // like with like even for clips of different length.
            f[2 * i] = rms[i] / max;
            f[2 * i + 1] = zcr[i];
        }
        return f;
    }
}
