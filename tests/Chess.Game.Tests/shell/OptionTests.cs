/*
 * Checks how the options travel between the static csOption fields, the PlayerPrefs store and the
 * engine. load fills the fields from the store, save writes them back, and the Apply methods pass
 * them on to window, sound and frame timing. The fields are static, so a test sets them directly
 * and must call load or an Apply method before the effect shows. The remaining tests cover the
 * helpers that shorten names, escape texts and step through volumes and window sizes.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Shell;

/// <summary>The stored options: their defaults, their keys, the language of one run, and how they are applied.</summary>
public sealed class OptionTests : HeadlessTest
{
    /// <summary>
    /// No scene is started: the options need only the engine, its store and its frames.
    /// </summary>
    public OptionTests() => Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = null });

    /// <summary>
    /// Each option is given a value other than its default before saving, so one that is not stored
    /// would come back as its default and fail.
    /// </summary>
    [Fact]
    public void A_first_start_has_the_defaults_and_every_option_is_read_back_as_stored()
    {
        csOption.load();
        Assert.Equal((true, true, true, true), (csOption.bMusic, csOption.bEffect, csOption.bChat, csOption.bCheckAlarm));
        Assert.Equal((false, false, false, false), (csOption.bDoubleClick, csOption.bTopView, csOption.bHeatReduce, csOption.bTableLayout));
        Assert.Equal((18, 0, ""), (csOption.iBackgroundTile, csOption.nPieceSet, csOption.strForceLanguage));
        Assert.Equal((false, 0, 0, false, 100), (csOption.bFullScreen, csOption.nWindowWidth, csOption.nWindowHeight, csOption.bVSync, csOption.nVolume));

        (csOption.bMusic, csOption.bEffect, csOption.bChat, csOption.bCheckAlarm) = (false, false, false, false);
        (csOption.bDoubleClick, csOption.bTopView, csOption.bHeatReduce, csOption.bTableLayout) = (true, true, true, true);
        (csOption.iBackgroundTile, csOption.nPieceSet, csOption.strForceLanguage) = (3, 1, "German");
        (csOption.bFullScreen, csOption.nWindowWidth, csOption.nWindowHeight, csOption.bVSync, csOption.nVolume) = (true, 1000, 600, true, 25);
        Assert.True(csOption.save());
        // Resetting the statics and rereading the store makes sure the values checked next come
        // from what save wrote, not from fields still in memory.
        GameStatics.Reset();
        PlayerPrefs.Reload();
        csOption.load();
        Assert.Equal((false, false, false, false), (csOption.bMusic, csOption.bEffect, csOption.bChat, csOption.bCheckAlarm));
        Assert.Equal((true, true, true, true), (csOption.bDoubleClick, csOption.bTopView, csOption.bHeatReduce, csOption.bTableLayout));
        Assert.Equal((3, 1, "German"), (csOption.iBackgroundTile, csOption.nPieceSet, csOption.strForceLanguage));
        Assert.Equal((true, 1000, 600, true, 25), (csOption.bFullScreen, csOption.nWindowWidth, csOption.nWindowHeight, csOption.bVSync, csOption.nVolume));
        // The fallback of 1 differs from the stored 0, so a missing or renamed key fails here.
        // Changing one of these keys would lose the setting of existing players.
        Assert.Equal((0, 0, 3), (PlayerPrefs.GetInt("bCheckAlarm2", 1), PlayerPrefs.GetInt("Voice", 1), PlayerPrefs.GetInt("iBgTile")));

        // a stored value other than 1 reads as off; values out of range take the default
        PlayerPrefs.SetInt("Music", 2);
        PlayerPrefs.SetInt("iBgTile", 99);
        PlayerPrefs.SetInt("Volume", 300);
        csOption.load();
        Assert.Equal((false, 18, 100), (csOption.bMusic, csOption.iBackgroundTile, csOption.nVolume));
    }

    /// <summary>
    /// csMobileHelper follows the csOption fields at once, without a save. The 1 written to the
    /// store counts only after load has read it.
    /// </summary>
    [Fact]
    public void Music_and_effects_are_the_switches_the_sounds_ask()
    {
        csOption.bEffect = false;
        csOption.bMusic = false;
        Assert.False(csMobileHelper.bEffect);
        Assert.False(csMobileHelper.bMusic);
        PlayerPrefs.SetInt("Effect", 1);
        csOption.load();
        Assert.True(csMobileHelper.bEffect);
    }

    /// <summary>
    /// Two values are kept apart: orgLanguage is what is shown, strForceLanguage what is stored. A
    /// run's language changes only the first, so a save made for another option still writes
    /// "Korean". ChooseLanguage sets both and empties strRunLanguage, which would otherwise win
    /// again.
    /// </summary>
    [Fact]
    public void A_language_given_for_one_run_is_shown_and_never_stored()
    {
        PlayerPrefs.SetString("Lang", "Korean");
        csOption.strRunLanguage = "Japanese";
        csOption.load();
        Assert.Equal(("Japanese", "Korean"), (csLocale.orgLanguage, csOption.strForceLanguage));
        csOption.bEffect = false;
        csOption.save();
        Assert.Equal("Korean", PlayerPrefs.GetString("Lang"));

        // without a run's language the stored one is shown
        csOption.strRunLanguage = "";
        csOption.load();
        Assert.Equal(("Korean", 0), (csLocale.orgLanguage, csLocale.curLoc));

        // a language the player chooses in a run that named one is shown and stored
        csOption.strRunLanguage = "Japanese";
        csOption.load();
        csOption.ChooseLanguage("German");
        csOption.save();
        Assert.Equal(("German", "German", ""), (csLocale.orgLanguage, PlayerPrefs.GetString("Lang"), csOption.strRunLanguage));
    }

    /// <summary>
    /// The limit counts UTF-8 bytes. Five Korean letters take 15, and a sixth would make 18, so it
    /// is left out. The family sign is several code points tied by joiners, 18 bytes in all; it
    /// goes as a whole, although its first figure alone would fit after "Kim ".
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")]
    [InlineData("가나다라마바사", "가나다라마")]
    [InlineData("Kim 👨‍👩‍👧", "Kim ")]
    public void A_name_keeps_sixteen_bytes_of_whole_characters(string typed, string kept)
        => Assert.Equal(kept, csOption.makeShort(typed, 16));

    /// <summary>
    /// A line break becomes %0D%0A and 한 its three UTF-8 bytes ED 95 9C. The last check covers both
    /// uses of a plus: a typed one is escaped, and a blank is not turned into one.
    /// </summary>
    [Fact]
    public void Escaped_texts_write_a_blank_as_percent_twenty_and_the_bytes_of_other_letters()
    {
        Assert.Equal("Zarnel%20Issue%20Report", csOption.URLEscape("Zarnel Issue Report"));
        Assert.Equal("REG%20ID%3A7%0D%0A%ED%95%9C", csOption.URLEscape("REG ID:7\r\n한"));
        Assert.DoesNotContain("+", csOption.URLEscape("a+b c"));
    }

    /// <summary>
    /// Both steps go to the next larger entry, so a value between entries works too: 60 leads to
    /// 75, and 900 × 500 to 1000 × 600. Past the largest they start again, at 0 or at 800 × 480.
    /// </summary>
    [Fact]
    public void The_volume_and_the_window_size_step_round()
    {
        Assert.Equal([25, 50, 75, 100, 0], new[] { 0, 25, 50, 75, 100 }.Select(csOption.NextVolume));
        Assert.Equal(75, csOption.NextVolume(60));
        // on a 1280 × 1024 monitor the sizes up to 1200 × 720 fit; after the largest comes the smallest
        var monitor = (1280, 1024);
        Assert.Equal((1000, 600), csOption.NextWindowSize((800, 480), monitor));
        Assert.Equal((1200, 720), csOption.NextWindowSize((1000, 600), monitor));
        Assert.Equal((800, 480), csOption.NextWindowSize((1200, 720), monitor));
        Assert.Equal((1000, 600), csOption.NextWindowSize((900, 500), monitor));
    }

    [Fact]
    public void Applying_the_options_sizes_the_window_stops_the_music_and_sets_the_volume_and_the_frame_timing()
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("m", 44100, 1, 44100, false);
        source.loop = true;
        source.Play();
        // ApplyAll reaches the music through this reference, so the source must be registered
        // before the call.
        csMobileHelper.AudioSourceLooping = source;
        (csOption.bMusic, csOption.nVolume, csOption.nWindowWidth, csOption.nWindowHeight, csOption.bVSync) = (false, 50, 1000, 600, true);
        csOption.ApplyAll();
        Frames(1);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, AudioListener.volume);
        Assert.Equal((1000, 600), (Screen.width, Screen.height));
        Assert.Equal((60, 1), (Application.targetFrameRate, QualitySettings.vSyncCount));

        // a size given on the command line holds at start; full screen still applies
        (csOption.nWindowWidth, csOption.nWindowHeight, csOption.bFullScreen, csOption.bWindowSizeGiven) = (800, 480, true, true);
        csOption.ApplyAll(atStart: true);
        Frames(1);
        Assert.True(Screen.fullScreen);
        csOption.bFullScreen = false;
        // keepSize leaves the window as it was before full screen. The size is therefore still
        // 1000 × 600 from the first ApplyAll, and the 800 × 480 in the options has not been used.
        csOption.ApplyWindow(keepSize: true);
        Frames(1);
        Assert.Equal((1000, 600), (Screen.width, Screen.height));

        // Setting the field does not start the sound by itself; ApplyAudio resumes the source that
        // was stopped above.
        csOption.bMusic = true;
        csOption.ApplyAudio();
        Assert.True(source.isPlaying);
    }
}
