/*
 * Checks that a sound clip built from a factory knows its length before it has samples, runs the
 * factory on the first read of Samples, and can drop the samples and make them again, while a clip
 * handed its samples keeps them. Counters inside the factories show how often they ran.
 */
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
            // The sleep keeps the factory busy long enough for the task's read and this thread's
            // read to overlap.
            Thread.Sleep(20);
            return new float[22050];
        });

        // The length comes from the promised count alone: 22050 samples / 22050 per second = 1,
        // with the factory not yet run.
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

    [Fact]
    public void A_clip_let_go_is_made_again_the_same_when_next_wanted_and_a_clip_given_its_samples_keeps_them()
    {
        int made = 0;
        var clip = new SoundClip("loop", 3, 22050, () =>
        {
            made++;
            return new[] { 0.1f, 0.2f, 0.3f };
        });
        var first = clip.Samples;
        clip.Release();
        Assert.False(clip.IsMade);
        var again = clip.Samples;
        Assert.NotSame(first, again);
        Assert.Equal(first, again);
        Assert.Equal((true, 2), (clip.IsMade, made));

        var given = new SoundClip("fire", new float[8]);
        var samples = given.Samples;
        given.Release();
        Assert.Same(samples, given.Samples);
        Assert.True(given.IsMade);
    }
}
