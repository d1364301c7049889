/*
 * Supplies the recording output and the two-scene fixture for sound tests, then tests the sound
 * manager and the clips themselves. SManagerTests reads the recorded plays to see which source
 * took a sound, at what volume, and which manager survives a scene change. SoundClipTests works on
 * raw samples from SoundArt: loudness, silent edges, the loop's join, and whether the track comes
 * out identical however it is cut up. The whole track is made once and shared through a lazy
 * field.
 */
using Quarrow.Art;
using Quarrow.Desktop.Sound;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;
using Quarrow.Presentation.Sound;
using Quarrow.Scenes;

namespace Quarrow.Tests.Presentation;

/// <summary>A sound output that writes down every play: which source, which clip, at what volume, looping or not.</summary>
sealed class RecordingAudio : IAudioOutput, ISoundSwitch
{
    /// <summary>
    /// In order of the calls. The volume is copied at the moment of the play, so later changes to
    /// the source do not alter an entry; tests clear the list themselves.
    /// </summary>
    public readonly List<(AudioSource Source, string Clip, float Volume)> Plays = [];
    /// <summary>
    /// Holds a source from Play until Stop. No clip runs out here, so even a short effect counts as
    /// playing until it is stopped.
    /// </summary>
    readonly HashSet<AudioSource> playing = [];
    /// <summary>
    /// Merely stored: Play records with the sound off too.
    /// </summary>
    public bool SoundOn { get; set; } = true;

    public void Play(AudioSource source)
    {
        // A source without a clip is recorded under an empty name instead of failing.
        Plays.Add((source, source.Clip?.Name ?? "", source.Volume));
        playing.Add(source);
    }

    public void Stop(AudioSource source) => playing.Remove(source);
    public bool IsPlaying(AudioSource source) => playing.Contains(source);
    /// <summary>
    /// Nothing to do, since tests read the volume from the source itself.
    /// </summary>
    public void SetVolume(AudioSource source, float volume) { }
    /// <summary>
    /// Evaluated anew at each reading, so it shows plays made since; copy it to keep a moment's
    /// state.
    /// </summary>
    public IEnumerable<string> Clips => Plays.Select(p => p.Clip);
}

/// <summary>Two small scenes that each place a sound manager, as "Main" and "Level" do.</summary>
sealed class SoundFixture
{
    public const string First = "First", Second = "Second";

    /// <summary>
    /// Audio is set by its initialiser before this body runs, so the host can take it. The manager
    /// is fetched last because it exists only once the scene has been loaded.
    /// </summary>
    public SoundFixture()
    {
        Host = new HeadlessHost(new EngineServices { Audio = Audio, Random = new PcgRandom(3) }, e =>
        {
            e.RegisterScene(First, engine => ScenePresentation.AddSound(engine));
            e.RegisterScene(Second, engine => ScenePresentation.AddSound(engine));
        });
        Host.LoadScene(First);
        Manager = SManager.instance(Host.Engine)!;
    }

    public RecordingAudio Audio { get; } = new();
    public HeadlessHost Host { get; }
    public SManager Manager { get; }

    /// <summary>
    /// Gives -1 when the play came from a source that is not the manager's.
    /// </summary>
    public int SourceOf(int play) => Array.IndexOf(Manager.soundSources, Audio.Plays[play].Source);
}

public class SManagerTests
{
    [Fact]
    public void Six_effects_in_a_row_play_on_sources_1_2_3_4_1_2_and_the_track_never_moves_the_turn()
    {
        var f = new SoundFixture();
        f.Audio.Plays.Clear();
        int[] numbers = [Sounds.Tap, Sounds.Burst, Sounds.Music, Sounds.Chain, Sounds.Border, Sounds.Tap, Sounds.Music, Sounds.Button];
        foreach (int n in numbers) f.Manager.PlayRealSound(n, 3, 2f, true, true, true, true);
        // The effects take 1, 2, 3, 4 and then 1, 2 again, while both plays of the track go to 0.
        // The counter names the source for the next effect, hence 3 at the end.
        var sources = Enumerable.Range(0, numbers.Length).Select(f.SourceOf).ToArray();
        Assert.Equal([1, 2, 0, 3, 4, 1, 0, 2], sources);
        Assert.Equal(["tap", "burst", "track", "chain", "border", "tap", "track", "button"], f.Audio.Clips);
        Assert.True(f.Manager.soundSources[0]!.Loop);
        Assert.All(f.Manager.soundSources.Skip(1), s => Assert.False(s!.Loop));
        Assert.Equal(3, f.Manager.soundSourcesCounter);
    }

    [Fact]
    public void A_volume_lasts_only_until_the_next_sound_on_its_source()
    {
        var f = new SoundFixture();
        // Source 2 is where the second effect will land and source 0 is the track's, so both
        // altered volumes are put to the test below.
        f.Manager.SetVolume(2, 0.3f);
        f.Manager.SetVolume(0, 0.2f);
        Assert.Equal(0.3f, f.Manager.soundSources[2]!.Volume);
        f.Audio.Plays.Clear();
        f.Manager.PlayRealSound(Sounds.Tap);
        f.Manager.PlayRealSound(Sounds.Burst);
        f.Manager.PlayRealSound(Sounds.Music);
        // The volumes recorded at the plays are back at 1, so starting a sound resets what
        // SetVolume left on its source.
        Assert.Equal([1f, 1f, 1f], f.Audio.Plays.Select(p => p.Volume));
        Assert.Equal(2, f.SourceOf(1));
        // Sources outside 0..5 and sounds without a clip are ignored, not thrown at.
        f.Manager.SetVolume(6, 0.5f);
        f.Manager.SetVolume(-1, 0.5f);
        // Count is one past the last valid number, and -1 one before the first; neither may add a
        // play to the three above.
        f.Manager.PlayRealSound(Sounds.Count);
        f.Manager.PlayRealSound(-1);
        Assert.Equal(3, f.Audio.Plays.Count);
    }

    [Fact]
    public void The_first_manager_lives_on_and_a_later_one_destroys_its_own_object()
    {
        var f = new SoundFixture();
        var first = f.Manager;
        Assert.Equal(SManager.maximumSoundSources, first.GameObject.Components.OfType<AudioSource>().Count());
        // The second scene brings a manager of its own. After a frame its object must be gone and
        // the first one still alive.
        f.Host.Engine.Load(SoundFixture.Second);
        f.Host.RunFrame();
        Assert.Same(first, SManager.instance(f.Host.Engine));
        Assert.False(first.GameObject.IsDestroyed);
        var managers = f.Host.Engine.Objects.All.Where(o => o.GetComponent<SManager>() != null).ToList();
        Assert.Equal([first.GameObject], managers);
        // The effect turn carries on across the scene change.
        first.PlayRealSound(Sounds.Tap);
        f.Host.Engine.Load(SoundFixture.First);
        f.Host.RunFrame();
        first.PlayRealSound(Sounds.Tap);
        // The counter starts at 1 and each tap moves it on by one; a reset at a scene change would
        // leave 2 here.
        Assert.Equal(3, first.soundSourcesCounter);
    }

    [Fact]
    public void Each_engine_keeps_its_own_first_manager()
    {
        var a = new SoundFixture();
        var b = new SoundFixture();
        Assert.NotSame(a.Manager, b.Manager);
        Assert.Same(a.Manager, SManager.instance(a.Host.Engine));
        // An engine that has loaded no scene has no manager, even while other engines in the
        // process have theirs.
        Assert.Null(SManager.instance(new Engine()));
    }

    [Fact]
    public void The_track_starts_with_the_first_scene_and_runs_on_through_later_ones()
    {
        var f = new SoundFixture();
        Assert.Equal(["track"], f.Audio.Clips);
        Assert.True(f.Manager.soundSources[0]!.Loop);
        f.Host.Engine.Load(SoundFixture.Second);
        f.Host.RunFrame();
        // The later scene's manager must not start the track a second time.
        Assert.Equal(["track"], f.Audio.Clips);
    }
}

public class SoundClipTests
{
    // The track is made as it plays; the tests that judge it whole make it whole once.
    static readonly Lazy<float[]> track = new(() => SoundArt.Shared.Clips[Sounds.Music].ToArray());

    /// <summary>
    /// The track comes from the shared array, which callers must not change; effects are copied out
    /// anew at each call.
    /// </summary>
    static float[] SamplesOf(int number) => number == Sounds.Music ? track.Value : SoundArt.Shared.Clips[number].ToArray();

    /// <summary>
    /// Built from Sounds.Count, so a new number within that count is tested without a change here.
    /// </summary>
    public static TheoryData<int> Numbers => [.. Enumerable.Range(0, Sounds.Count)];

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_clip_is_heard_and_never_clips(int number)
    {
        var clip = SoundArt.Shared.Clips[number];
        var s = SamplesOf(number);
        double sum = 0;
        float peak = 0;
        foreach (float v in s)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The rms guards against what the peak misses: a single sample of 0.5 among 10,000 silent
        // ones has a fine peak, but an rms of just 0.005.
        double rms = Math.Sqrt(sum / s.Length);
        Assert.True(rms > 0.02, $"{clip.Name} is nearly silent (rms {rms:F4})");
        Assert.True(peak >= 0.2f && peak <= SoundArt.Peak, $"{clip.Name} peaks at {peak}");
        Assert.InRange(clip.Length, 0.05f, 120f);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Effects_start_and_end_in_silence_so_they_do_not_click(int number)
    {
        // The track is left out because it loops and need not touch silence at its ends; its join
        // has a test of its own.
        if (number == Sounds.Music) return;
        var s = SamplesOf(number);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"starts at {s[0]}, ends at {s[^1]}");
        // The sound swells in over a few milliseconds instead of starting at full strength.
        float peak = s.Max(MathF.Abs);
        // Samples in one millisecond, rounded down: a rate of 44,100 would give 44.
        int ms = SoundArt.SampleRate / 1000;
        Assert.True(s.Take(ms).Max(MathF.Abs) < peak / 3, "full strength within the first millisecond");
        Assert.True(s.TakeLast(ms).Max(MathF.Abs) < peak / 3, "still loud in the last millisecond");
    }

    [Fact]
    public void The_track_loops_without_a_click_or_a_change_of_level_and_lasts_long_enough_not_to_tire()
    {
        var clip = SoundArt.Shared.Clips[Sounds.Music];
        var s = track.Value;
        Assert.True(clip.Length >= 45f, $"the loop is only {clip.Length} s");
        // The step across the join is no bigger than the steps around it.
        float join = MathF.Abs(s[0] - s[^1]);
        float around = 0;
        // Takes the largest step between neighbours among the first 200 samples and the last 200,
        // counting inwards from both ends.
        for (int i = 1; i < 200; i++) around = MathF.Max(around, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        // The small constant keeps a nearly silent join from failing over a tiny step.
        Assert.True(join <= around * 1.5f + 1e-4f, $"the join steps {join}, the samples around it at most {around}");
        // And the loudness on both sides of the join is alike: no swell or hole where it wraps.
        int half = SoundArt.SampleRate / 2;
        double head = Rms(s, 0, half), tail = Rms(s, s.Length - half, half);
        // Half a second on either side may differ by a factor of two at most, in either direction.
        Assert.InRange(head / tail, 0.5, 2.0);
        Assert.True(head > 0.02, "the start of the loop is silent");
    }

    [Fact]
    public void The_track_is_calm_no_quarter_second_of_it_much_louder_than_the_whole()
    {
        var s = track.Value;
        double whole = Rms(s, 0, s.Length);
        int window = SoundArt.SampleRate / 4;
        double loudest = 0;
        // The windows lie end to end without overlap, and a remainder shorter than a window is not
        // measured. With an overall rms of 0.1, a window must stay below 0.25.
        for (int i = 0; i + window <= s.Length; i += window) loudest = Math.Max(loudest, Rms(s, i, window));
        Assert.True(loudest < whole * 2.5, $"a quarter second at rms {loudest:F3} against {whole:F3} overall");
    }

    [Theory]
    // Stretches that end inside notes, a note that wraps round the ring's end, stretches shorter than a note.
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(333)]
    public void The_track_made_in_stretches_is_the_one_piece_track_sample_for_sample(int stretches)
    {
        var whole = SoundArt.TrackSamples(1);
        var cut = SoundArt.TrackSamples(stretches);
        Assert.Equal(whole.Length, cut.Length);
        // Comparing bits is stricter than comparing values, which would let 0 and -0 pass as
        // equal.
        for (int i = 0; i < whole.Length; i++)
        {
            // Bit for bit: the same sums in the same order, not merely close.
            if (BitConverter.SingleToInt32Bits(whole[i]) != BitConverter.SingleToInt32Bits(cut[i]))
                Assert.Fail($"sample {i} of {whole.Length} is {cut[i]:R} in {stretches} stretches, {whole[i]:R} in one piece");
        }
        // Ties the clip that the game plays to the samples compared above.
        Assert.Equal(whole, track.Value);
    }

    [Theory]
    // The sound card's buffer, buffers that do not divide the ring, and ones shorter than a pluck's catch-up.
    [InlineData(4096)]
    [InlineData(4093)]
    [InlineData(517)]
    public void The_track_fed_to_the_card_a_buffer_at_a_time_is_the_whole_track_bit_for_bit_across_the_loop(int bufferFrames)
    {
        var whole = SoundArt.TrackSamples(1);
        var clip = SoundArt.Shared.Clips[Sounds.Music];
        Assert.Equal(whole.Length, clip.SampleCount);
        var buffer = new float[bufferFrames];
        int position = 0;
        // Once round and on past the join, where the ring starts again from its first sample.
        long heard = 0, total = whole.Length + whole.Length / 3;
        // Whole buffers are read until at least a third of a second round has been heard, so the
        // join is crossed whatever the buffer's size.
        while (heard < total)
        {
            // FillBuffer moves the position on, so the start is kept for working out which samples
            // were due.
            int start = position;
            Assert.False(RaylibAudio.FillBuffer(buffer, clip, ref position, loop: true));
            for (int i = 0; i < buffer.Length; i++)
            {
                // The index wraps at the join: in a ring of 1000, a buffer that starts at 900 has
                // sample 50 at its place 150.
                float expected = whole[(start + i) % whole.Length];
                if (BitConverter.SingleToInt32Bits(expected) != BitConverter.SingleToInt32Bits(buffer[i]))
                    Assert.Fail($"sample {heard + i} (ring sample {(start + i) % whole.Length}) is {buffer[i]:R} streamed, {expected:R} whole");
            }
            heard += buffer.Length;
        }
    }

    [Fact]
    public void A_clip_refuses_a_read_past_its_end()
    {
        var clip = SoundArt.Shared.Clips[Sounds.Music];
        // Ten samples are left and eleven are asked for, so the read is one too long.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Read(clip.SampleCount - 10, new float[11]));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Read(-1, new float[1]));
        // Reading nothing at the very end is allowed and must not throw.
        clip.Read(clip.SampleCount, Span<float>.Empty);
    }

    /// <summary>
    /// The root of the mean square: 0.3 and -0.4 give the root of 0.25 / 2, about 0.354. The sum is
    /// a double so that a long track does not lose small terms. The range must lie within the
    /// array, and a count of 0 gives NaN.
    /// </summary>
    static double Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / count);
    }
}
