/*
 * Checks how picture addresses in player records become textures on the main menu's panels, using
 * a local HTTP server that counts its requests. A test encodes a picture, starts the server, puts
 * its address into records and starts the menu; frames then run until the panels show the result
 * or a failure is logged. Panels hold the shared placeholder until a picture arrives, and textures
 * are compared by reference, so sharing between panels is tested as well.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;
using SkiaSharp;

namespace Chess.Game.Tests.Screens;

/// <summary>The player panels' pictures, downloaded from a real HTTP server on loopback into the main menu.</summary>
public sealed class PlayerPictureTests : HeadlessTest
{
    /// <summary>
    /// Read before the constructor body points the static folder at the test's own directory, and
    /// put back in Dispose.
    /// </summary>
    readonly string oldData = FileIO.DataFolder;

    public PlayerPictureTests() => FileIO.DataFolder = DataDir;

    public override void Dispose()
    {
        FileIO.DataFolder = oldData;
        base.Dispose();
    }

    /// <summary>A picture of one colour in the format asked for.</summary>
    static byte[] Picture(int w, int h, SKColor colour, SKEncodedImageFormat format)
    {
        // JPEG is lossy even at quality 90, so a test should check the colour by range and not by
        // exact value.
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    static csMainMenu Menu => csMainMenu.theMain!;

    /// <summary>
    /// The user's record must be set before this call if the menu is to start with it; the
    /// champions are copied in during start-up. CopyTo throws if more are given than
    /// csGame.champions has room for.
    /// </summary>
    void StartMenu(player?[] champions)
    {
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 0.05, StartScene = Scenes.MainMenu }, () =>
        {
            GameScenes.Register();
            champions.CopyTo(csGame.champions, 0);
        });
    }

    /// <summary>Runs frames, giving the downloads time, until <paramref name="done"/> or about five seconds.</summary>
    static void FramesUntil(Func<bool> done)
    {
        // At most 500 rounds with a sleep of 10 ms each. It returns quietly when they run out, so
        // the caller's asserts decide.
        for (int i = 0; i < 500 && !done(); i++)
        {
            Frames(1);
            Thread.Sleep(10);
        }
    }

    static Texture? Shown(Renderer? holder) => holder!.material.mainTexture;

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Png)]
    public void A_picture_is_downloaded_once_for_every_panel_and_record_with_its_address(SKEncodedImageFormat format)
    {
        var bytes = Picture(40, 30, new SKColor(220, 30, 40), format);
        // The delay of 100 ms keeps the picture away long enough for the placeholder to be seen
        // first.
        using var server = new PictureServer(_ => (200, bytes, 100));
        string url = server.Url("/pictures/qf4/128/7.jpg");
        csGame.my = new player { RID = 3, Name = "Kim", imgURL = url };
        StartMenu([new player { RID = 3, Name = "Kim", imgURL = url }, new player { RID = 8, Name = "Lee", imgURL = url }]);
        // Three panels of different kinds share one address, so a single download has to serve
        // them all.
        var holders = new[] { Menu.myInfo!.tPhoto, Menu.Champions[0]!.tProfile, Menu.Champions[1]!.tProfile };
        Frames(2);
        Assert.All(holders, h => Assert.Same(PlayerPictures.Placeholder(), Shown(h)));   // while the picture is on its way

        FramesUntil(() => holders.All(h => Shown(h) is { width: 40 }));
        var picture = Assert.IsType<Texture2D>(Shown(holders[0]));
        Assert.Equal((40, 30), (picture.width, picture.height));
        // The middle of the 40 by 30 picture, away from the edges.
        var c = picture.GetPixel(20, 15);
        // Red 220 of 255 is about 0.86, green 30 about 0.12 and blue 40 about 0.16, so the limits
        // leave room for JPEG's losses.
        Assert.True(c.r > 0.8f && c.g < 0.25f && c.b < 0.25f, $"pixel {c}");
        Assert.All(holders, h => Assert.Same(picture, Shown(h)));
        Assert.Equal(1, server.Requests);

        // a record made later with the same address finds the picture without asking again
        Assert.Same(picture, new player { RID = 99, imgURL = url }.image);
        // Only two champions were given at the start, so the third panel is switched on by hand
        // before it gets a record.
        Menu.Champions[2]!.gameObject.SetActive(true);
        Menu.Champions[2]!.Set(new player { RID = 99, Name = "Park", imgURL = url });
        Frames(2);
        Assert.Same(picture, Shown(Menu.Champions[2]!.tProfile));
        // Still one request: neither the new record nor the new panel asked the server again.
        Assert.Equal(1, server.Requests);
        Assert.DoesNotContain(Logs, l => l.line.StartsWith("Loading Failed:"));
    }

    [Fact]
    public void The_user_s_record_filled_in_by_a_login_brings_its_picture_to_the_user_s_panel()
    {
        var bytes = Picture(16, 16, new SKColor(20, 200, 40), SKEncodedImageFormat.Jpeg);
        using var server = new PictureServer(_ => (200, bytes, 0));
        StartMenu([]);
        Frames(3);
        Assert.Same(PlayerPictures.Placeholder(), Shown(Menu.myInfo!.tPhoto));
        // the login fills in the record the panel already shows, then refreshes the menu
        csGame.my.RID = 12;
        csGame.my.imgURL = server.Url("/pictures/qf4/128/12.jpg");
        // The record object stays the same and only its fields change, so the panel has to notice
        // the new address on this refresh.
        Menu.UpdateMyInfo();
        FramesUntil(() => Shown(Menu.myInfo.tPhoto) is { width: 16 });
        Assert.Same(csGame.my.image, Shown(Menu.myInfo.tPhoto));
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData("file", "not an http address")]
    [InlineData("too large", "larger than 262144 bytes")]
    [InlineData("missing", "404")]
    [InlineData("not a picture", "not a picture of at most 4096 pixels")]
    [InlineData("too wide", "not a picture of at most 4096 pixels")]
    [InlineData("too slow", "no picture within 0.5 s")]
    public void A_picture_that_cannot_be_had_leaves_the_stand_in_and_only_the_side_panel_says_why(string kind, string why)
    {
        // Shortens the wait for the slow case: that answer comes after 3 s, six times the limit.
        // It must be set before the menu starts loading.
        PlayerPicture.TimeoutSeconds = 0.5;
        var png = Picture(8, 8, SKColors.Blue, SKEncodedImageFormat.Png);
        // Each kind breaks one rule just past its limit where there is one: 262145 bytes against
        // 262144, and a side of 4097 pixels against 4096. The delay is 0 except in the slow case.
        using var server = new PictureServer(_ => kind switch
        {
            "too large" => (200, new byte[PictureFetch.MaxBytes + 1], 0),
            "missing" => (404, [], 0),
            "not a picture" => (200, "<html>no</html>"u8.ToArray(), 0),
            "too wide" => (200, Picture(ImageCodec.MaxSide + 1, 4, SKColors.Blue, SKEncodedImageFormat.Png), 0),
            "too slow" => (200, png, 3000),
            _ => (200, png, 0),
        });
        // The file address does not point at the server at all, which is why the request count
        // expected at the end is 0 for it.
        string url = kind == "file" ? "file:///etc/hostname" : server.Url("/pictures/qf4/128/1.jpg");
        csGame.my = new player { RID = 3, Name = "Kim", imgURL = url };
        StartMenu([new player { RID = 5, Name = "Lee", imgURL = url }]);
        FramesUntil(() => Logs.Any(l => l.line.StartsWith("Loading Failed:")));
        // A few more frames, so that a second failure line, from the user's panel, would have time
        // to appear.
        Frames(5);

        var failures = Logs.Where(l => l.line.StartsWith("Loading Failed:")).Select(l => l.line).ToArray();
        // Single fails on two lines as well as on none, so one address shown on two panels must be
        // reported exactly once.
        Assert.Contains(why, Assert.Single(failures));                     // the champion's panel; the user's says nothing
        Assert.Same(PlayerPictures.Placeholder(), Shown(Menu.Champions[0]!.tProfile));
        Assert.Same(PlayerPictures.Placeholder(), Shown(Menu.myInfo!.tPhoto));
        Assert.Null(csGame.my.image);
        // Both panels want the picture, yet the server is asked once: a failed download is shared
        // and, within these frames, not tried again.
        Assert.Equal(kind == "file" ? 0 : 1, server.Requests);
    }
}
