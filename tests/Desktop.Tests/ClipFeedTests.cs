/*
 * Pulls blocks shorter than, equal to and longer than a seven-sample clip out of ClipFeed, and
 * compares the joined output with the clip converted sample by sample through ClipFeed.Pcm.
 */
namespace Paintrail.Desktop.Tests;

/// <summary>Music goes to the sound device in blocks: what it hears must be the clip, sample for sample, with no gap.</summary>
public class ClipFeedTests
{
    /// <summary>
    /// The last two samples lie outside the normal range: 2 is held at 32767 and NaN becomes 0.
    /// </summary>
    private static readonly float[] Clip = { 0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN };

    private static short[] Blocks(ClipFeed feed, int size, int count)
    {
        var heard = new List<short>();
        var block = new short[size];
        for (int i = 0; i < count; i++)
        {
            // The same array is refilled, so Fill must overwrite all of it, or old samples would
            // stand where silence is due.
            feed.Fill(block);
            heard.AddRange(block);
        }
        return heard.ToArray();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(16)]
    public void A_loop_runs_from_its_end_into_its_start_whatever_the_block_and_a_clip_played_once_ends_in_silence(int size)
    {
        var pcm = Clip.Select(ClipFeed.Pcm).ToArray();
        Assert.Equal(new short[] { 0, 16383, -16383, 32767, -32767, 32767, 0 }, pcm);

        var loop = new ClipFeed(Clip) { Loop = true };
        var heard = Blocks(loop, size, 5);
        Assert.Equal(Enumerable.Range(0, heard.Length).Select(i => pcm[i % pcm.Length]), heard);
        Assert.False(loop.Ended);

        var once = new ClipFeed(Clip);
        // At size 3 this gives 9 samples: the clip's 7, then 2 of silence.
        heard = Blocks(once, size, 3);
        Assert.Equal(pcm.Concat(new short[heard.Length - pcm.Length]), heard);
        Assert.True(once.Ended);
        once.Rewind();
        Assert.False(once.Ended);
        Assert.Equal(pcm[..Math.Min(size, pcm.Length)], Blocks(once, size, 1)[..Math.Min(size, pcm.Length)]);
    }
}
