using Quarrow.Desktop.Sound;
using Quarrow.Platform.Sound;

namespace Quarrow.Tests.Desktop;

/// <summary>How the desktop output feeds a clip into its stream buffers (no sound card needed).</summary>
public class RaylibAudioTests
{
    static AudioClip Clip(int n) => new("ramp", Enumerable.Range(1, n).Select(i => (float)i).ToArray());

    [Fact]
    public void A_looping_clip_runs_on_from_its_first_sample_right_after_its_last_across_buffers()
    {
        var clip = Clip(10);
        var buffer = new float[4];
        int position = 0;
        var heard = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Assert.False(RaylibAudio.FillBuffer(buffer, clip, ref position, loop: true));
            heard.AddRange(buffer);
        }
        // 28 samples: the clip two and eight tenths times over, with no gap or repeat at a join.
        Assert.Equal(Enumerable.Range(0, 28).Select(i => (float)(i % 10 + 1)), heard);
    }

    [Fact]
    public void A_clip_shorter_than_a_buffer_loops_several_times_inside_one()
    {
        var buffer = new float[8];
        int position = 1;
        Assert.False(RaylibAudio.FillBuffer(buffer, Clip(3), ref position, loop: true));
        Assert.Equal([2f, 3f, 1f, 2f, 3f, 1f, 2f, 3f], buffer);
        Assert.Equal(0, position);
    }

    [Fact]
    public void A_one_shot_clip_ends_in_silence_and_says_so()
    {
        var buffer = new float[4];
        Array.Fill(buffer, 9f);
        int position = 0;
        Assert.False(RaylibAudio.FillBuffer(buffer, Clip(6), ref position, loop: false));
        Assert.Equal([1f, 2f, 3f, 4f], buffer);
        Assert.True(RaylibAudio.FillBuffer(buffer, Clip(6), ref position, loop: false));
        Assert.Equal([5f, 6f, 0f, 0f], buffer);
    }
}
