/*
 * StereoRing passes sound frames, a left and a right sample each, from a writer to a reader in a
 * buffer of fixed size. Its capacity and Count are in frames, while Read and Write take arrays of
 * samples, twice as long.
 */
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

public class StereoRingTests
{
    /// <summary>
    /// The right sample is the left one negated, so swapped or shifted channels show up in a
    /// comparison.
    /// </summary>
    static float[] Frames(params float[] lefts) => lefts.SelectMany(l => new[] { l, -l }).ToArray();

    [Fact]
    public void PlaysWhatWasWrittenInOrderThenSilence()
    {
        var ring = new StereoRing(8);
        ring.Write(Frames(1, 2, 3));
        var out1 = new float[4];
        ring.Read(out1);
        Assert.Equal(Frames(1, 2), out1);
        // Room for three frames with one left: the rest is filled with zeros.
        var out2 = new float[6];
        ring.Read(out2);
        Assert.Equal(Frames(3, 0, 0), out2);
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void WrapsAroundItsEnd()
    {
        var ring = new StereoRing(4);
        var sink = new float[6];
        ring.Write(Frames(1, 2, 3));
        ring.Read(sink);
        ring.Write(Frames(4, 5, 6)); // runs over the end of the buffer
        ring.Read(sink);
        Assert.Equal(Frames(4, 5, 6), sink);
    }

    /// <summary>
    /// In the first case six frames meet four places, so 1 and 2 go; in the second a single write
    /// is larger than the whole buffer.
    /// </summary>
    [Theory]
    // Writing more than fits keeps the newest frames: sound never lags behind the game.
    [InlineData(new float[] { 1, 2, 3 }, new float[] { 4, 5, 6 }, new float[] { 3, 4, 5, 6 })]
    [InlineData(new float[] { }, new float[] { 1, 2, 3, 4, 5, 6 }, new float[] { 3, 4, 5, 6 })]
    public void DropsTheOldestWhenFull(float[] first, float[] second, float[] expected)
    {
        var ring = new StereoRing(4);
        ring.Write(Frames(first));
        ring.Write(Frames(second));
        Assert.Equal(4, ring.Count);
        var output = new float[8];
        ring.Read(output);
        Assert.Equal(Frames(expected), output);
    }
}
