using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.UI;

namespace Chess.Game.Tests.Globe;

/// <summary>The victory ceremony on the headless engine: its title, its fireworks, and the sounds that follow their particles.</summary>
public sealed class CeremonyTests : HeadlessTest
{
    const double Frame = 0.02;
    int back;

    csCeremony StartCeremony()
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = Frame, StartScene = 5 },
            () => SceneManager.RegisterScene(5, "ceremony", () => CeremonyScene.Build(3, "Kim", () => back++)));
        Frames(1);
        return EngineObject.FindObjectOfType<csCeremony>()!;
    }

    static string Text(Transform? t) => t!.GetComponent<csQfText>()!.strText;

    [Fact]
    public void The_title_counts_the_victories_and_the_show_fires_rockets_bursts_and_sparkles()
    {
        var c = StartCeremony();
        Assert.Equal(("3th Victory", "Kim"), (Text(c.title), Text(c.info)));
        int rockets = 0, bursts = 0, sparkles = 0;
        for (int i = 0; i < (int)(4 / Frame); i++)
        {
            Frames(1);
            rockets = Math.Max(rockets, c.Tail!.particleCount);
            bursts = Math.Max(bursts, c.Bomb!.particleCount);
            sparkles = Math.Max(sparkles, c.Cracker!.particleCount);
        }
        Assert.Equal(1, rockets);
        Assert.InRange(bursts, FireworksShow.BurstParticles, 2 * FireworksShow.BurstParticles);   // a burst may still fade as the next one opens
        Assert.InRange(sparkles, FireworksShow.SparklesPerFlash, 3 * FireworksShow.SparklesPerFlash);
        // the bursts happen where the rockets stop, above the skyline and under the title
        Assert.InRange(c.Bomb!.transform.position.Y, -1f, 3.5f);

        Assert.True(c.OnClick(csCeremony.ButtonBack, null));
        Assert.Equal(1, back);
        Assert.True(c.OnClick(5, null));
        Assert.Equal(1, back);
    }

    [Fact]
    public void Each_sound_plays_when_its_particles_grow_the_sparkles_only_by_more_than_ten_and_not_twice_within_a_tenth()
    {
        var c = StartCeremony();
        EngineObject.DestroyImmediate(GameObject.Find("Fireworks"));
        AudioSource Source(ParticleSystem? p) => p!.GetComponent<AudioSource>()!;
        Frames(1);
        Assert.False(Source(c.Tail).isPlaying || Source(c.Bomb).isPlaying || Source(c.Cracker).isPlaying);

        c.Tail!.Emit(1);
        c.Bomb!.Emit(20);
        Frames(1);
        Assert.True(Source(c.Tail).isPlaying && Source(c.Bomb).isPlaying);
        Source(c.Tail).Stop();
        Frames(1);
        Assert.False(Source(c.Tail).isPlaying);                      // as many particles as before: no sound

        var crackle = Source(c.Cracker);
        c.Cracker!.Emit(10);
        Frames(1);
        Assert.False(crackle.isPlaying);                              // ten more are not enough
        c.Cracker.Emit(11);
        Frames(1);
        Assert.True(crackle.isPlaying);
        Frames(2);
        float playedFor = crackle.time;
        c.Cracker.Emit(25);
        Frames(1);
        Assert.True(crackle.time > playedFor);                        // under way for less than a tenth: not started again
        Frames((int)(0.1 / Frame) + 1);
        c.Cracker.Emit(25);
        Frames(1);
        Assert.True(crackle.time < 2 * Frame + 1e-3f);               // under way long enough: started again

        // with the effects off nothing plays and the counts stand still
        csMobileHelper.bEffect = false;
        Source(c.Bomb).Stop();
        int bombs = c.nBomb;
        c.Bomb.Emit(30);
        Frames(1);
        Assert.False(Source(c.Bomb).isPlaying);
        Assert.Equal(bombs, c.nBomb);
    }
}
