namespace Paintrail.Engine.Tests;

public class SoundClipTests
{
    [Fact]
    public async Task A_clip_made_on_first_use_knows_its_length_before_and_is_made_once_even_when_asked_at_once_from_two_threads()
    {
        int made = 0;
        var clip = new SoundClip("loop", 22050, 22050, () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new float[22050];
        });

        Assert.Equal((1f, false, 0), (clip.Length, clip.IsMade, made));
        var first = Task.Run(() => clip.Samples);
        var second = clip.Samples;
        Assert.Same(second, await first);
        Assert.Equal((true, 1), (clip.IsMade, made));
    }

    [Fact]
    public void A_clip_that_comes_out_another_length_than_promised_is_refused()
    {
        var clip = new SoundClip("short", 100, 22050, () => new float[99]);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("100 samples and has 99", e.Message);
    }
}
