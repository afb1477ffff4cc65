/*
 * Generates each button sound and checks its samples for length, loudness and quiet edges.
 */
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class UiSoundSynthTests
{
    public static TheoryData<string, float, float> Sounds => new() { { "Button", 0.06f, 0.08f }, { "ButtonFail", 0.2f, 0.25f } };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void ShortAudibleAndUnclipped(string name, float minSeconds, float maxSeconds)
    {
        var s = name == "Button" ? UiSoundSynth.Button() : UiSoundSynth.ButtonFail();
        // Sample count divided by samples per second gives the duration.
        float seconds = (float)s.Length / UiSoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        float peak = s.Max(MathF.Abs);
        // The lower bound rules out silence, the upper one samples beyond full scale.
        Assert.InRange(peak, 0.1f, 1f);
        // starts and ends quietly: no click at either edge
        Assert.True(MathF.Abs(s[0]) < 0.05f);
        Assert.True(s[^50..].Max(MathF.Abs) < 0.05f);
    }
}
