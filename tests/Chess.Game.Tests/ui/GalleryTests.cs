/*
 * Runs the two gallery scenes in the test engine and checks that they raise no errors and reach
 * the expected state. Each class starts one scene through the base constructor, with both scenes
 * registered. The first scene is also tried in several window shapes, to see that its two columns
 * stay on screen.
 */
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class GalleryTests : UiEngineTest
{
    public GalleryTests() : base(1280, 720, Scenes.Gallery, () => GameScenes.RegisterAlone(Scenes.Gallery, Scenes.GalleryViews)) { }

    [Fact]
    public void DemonstrationRunsWithoutErrors()
    {
        Seconds(1.2);
        Assert.Empty(Errors);
        var owner = EngineObject.FindObjectOfType<GalleryOwner>()!;
        // n belongs to the type, not to one message, so it counts across the scene.
        Assert.Equal(2, csSpotMessage.n);
        Assert.True(owner.list!.dragger!.bDragging);
        // The box is still being edited, so its text is in strMaking and not yet committed.
        Assert.Same(owner.input, csQfInputBox.editing);
        // 24 bytes hold "나의 이름은 김민" (23); the last syllable would make 26
        Assert.Equal("나의 이름은 김민", owner.input!.strMaking);
        var msg = owner.dialog!.dlgMessage!.GetComponent<csQfText>()!;
        Assert.Contains("29", msg.strText);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    public void Both_columns_show_whole_at_every_window_shape(int width, int height)
    {
        // orthographicSize is half the view's height, and half its width is that times width /
        // height. To show the columns it must be at least ColumnsHalfWidth × height / width; a
        // square window therefore needs ColumnsHalfWidth itself.
        Backend.Resize(width, height);
        Frames(2);
        foreach (string column in new[] { "Backdrop/LeftColumn", "Backdrop/RightColumn" })
        {
            var b = GameObject.Find(column)!.GetComponent<MeshRenderer>()!.bounds;
            // The two opposite corners of the bounds, in screen pixels, are enough to test the
            // whole column.
            var lo = Cam.WorldToScreenPoint(b.min);
            var hi = Cam.WorldToScreenPoint(b.max);
            Assert.True(lo.X >= 0 && lo.Y >= 0 && hi.X <= width && hi.Y <= height, $"{width} × {height}: {column} from {lo} to {hi}");
        }
        // the view is only taller than the design's where the columns need it
        Assert.Equal(MathF.Max(GalleryScene.ViewSize, GalleryScene.ColumnsHalfWidth * height / width), Cam.orthographicSize, 3);
    }
}

public sealed class GalleryViewsTests : UiEngineTest
{
    public GalleryViewsTests() : base(1280, 720, Scenes.GalleryViews, () => GameScenes.RegisterAlone(Scenes.Gallery, Scenes.GalleryViews)) { }

    [Fact]
    public void SecondPageRunsWithoutErrorsAndItsDocumentViewIsMeasured()
    {
        Seconds(1);
        Assert.Empty(Errors);
        var doc = EngineObject.FindObjectOfType<csDocumentView>()!;
        // The size is in view heights, so above 1 means there is something to scroll.
        Assert.True(doc.xySize.Y > 1);
        var tou = EngineObject.FindObjectOfType<csSimpleTextView>()!;
        Assert.Equal(["Agree", "Disagree"], tou.strActions);
    }
}
