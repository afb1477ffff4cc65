using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>The answer callback of the text views: the action's result code and the document; true closes a view.</summary>
public delegate bool OnEventResult(int nResult, csTextFile src);

/// <summary>A text document's title (scene 1), body (scene 10) and action labels (scene 11, result codes in its parameters).</summary>
public static class TextDocument
{
    /// <summary>Opens a text resource; false (and nothing read) when it cannot be opened.</summary>
    public static bool Read(csTextFile txt, string strPath, out string? title, out string body, out string[] actions)
    {
        title = null; body = ""; actions = [];
        if (!txt.open(strPath)) return false;
        if (txt.readScene(1)) title = txt.readWholeSceneText() ?? "";
        body = txt.readScene(10) ? txt.readWholeSceneText() ?? "" : "";
        actions = txt.readScene(11) ? SplitActions(txt.readWholeSceneText()) : [];
        // leave the document at scene 11: its parameters are the actions' result codes
        txt.readScene(11);
        return true;
    }

    public static string[] SplitActions(string? text)
        => string.IsNullOrWhiteSpace(text) ? [] : text.Trim().Split('/', '\n').Select(s => s.Trim()).Where(s => s.Length > 0).ToArray();
}

/// <summary>
/// A text document drawn with the immediate-mode GUI on the 800 × 480 design screen: a boxed, scrolling body with
/// drag and inertia, and a row of action buttons at the bottom right.
/// </summary>
public class csSimpleTextView : csMobileHelper
{
    public string? strPath;
    public Transform? Title;
    public int margin_left, margin_top, margin_right, margin_bottom;
    public GUISkin? Skin;
    /// <summary>Where the chosen action goes, set by whatever opens the view (a pointer between scenes).</summary>
    public static OnEventResult? callback;
    public csTextFile txt = new();
    public string strScene = "";
    public float Height = -1;
    public Rect region;
    public string[] strActions = [];
    public float rx = 1, ry = 1;

    /// <summary>Scroll position, drag hinge, velocity estimate and inertia.</summary>
    public readonly TextViewScroll scroll = new();
    public Vector2 scrollPosition { get => scroll.scrollPosition; set => scroll.scrollPosition = value; }
    public float damperScroll { get => scroll.damperScroll; set => scroll.damperScroll = value; }

    public static void setCallBack(OnEventResult? cb) => callback = cb;

    protected override void Start()
    {
        base.Start();
        if (!string.IsNullOrEmpty(strPath)) setText(strPath);
        rx = Screen.width / DefaultScreenWidth;
        ry = Screen.height / DefaultScreenHeight;
        region = new Rect(10, 100, 800 - 20, 480 - 200);
    }

    public void setText(string path)
    {
        if (!TextDocument.Read(txt, path, out var title, out var body, out var actions)) return;
        if (title != null && Title != null) setText(Title, title);
        strScene = body;
        strActions = actions;
        Height = -1;
    }

    /// <summary>Width kept free at the right of the body for the scroll bar, in design pixels.</summary>
    public const float ScrollBarWidth = 12;

    static readonly GUIStyle ThumbStyle = new() { name = "thumb", boxColor = UiArt.Theme(UiTheme.Accent) };

    GUIStyle BoxStyle => (Skin ?? GUI.skin).GetStyle("Box");

    public float calcHeight(string str, float width) => BoxStyle.CalcHeight(new GUIContent(str), width);

    /// <summary>A 3D button with id 999 goes back to the main menu.</summary>
    public override void OnClick(csButton button)
    {
        if (button.buttonID == 999) SceneManager.LoadScene("MainMenu");
    }

    protected override void OnGUI()
    {
        SetGUIMatrix();
        if (Skin != null) GUI.skin = Skin;
        if (strScene.Length > 0)
        {
            GUI.Box(new Rect(region.x - 2, region.y - 2, region.width + 4, region.height + 4), "");
            float w = region.width - ScrollBarWidth;
            if (Height == -1)
            {
                Height = calcHeight(strScene, w);
                scroll.scrollPosition = Vector2.Zero;
                scroll.dScrollV = Vector2.Zero;
            }
            scroll.Clamp(Height, region.height);
            GUI.BeginGroup(region);
            GUI.Label(new Rect(0, -scroll.scrollPosition.Y, w, Height), strScene, BoxStyle);
            GUI.EndGroup();
            if (Height > region.height)
            {
                float f = region.height / Height;
                float y = region.y + scroll.scrollPosition.Y / Height * region.height;
                GUI.Box(new Rect(region.xMax - ScrollBarWidth + 3, y, ScrollBarWidth - 6, f * region.height), "", ThumbStyle);
            }
        }
        var rects = TextViewScroll.ActionRects(region, strActions.Length);
        for (int i = 0; i < rects.Length; i++)
        {
            if (!GUI.Button(rects[i], strActions[i]) || callback == null) continue;
            if (callback(txt.getIntArg(i), txt)) Destroy(gameObject);
        }
    }

    protected override void Update()
    {
        foreach (var t in UiInput.Touches())
        {
            // touches are bottom-left pixels; the design rectangle is symmetric in height, so the GUI region
            // holds the point as it stands, and a finger moving up scrolls the text up
            var p = new Vector2(t.position.X / rx, t.position.Y / ry);
            if (!region.Contains(p) && t.phase != UiTouchPhase.Ended) continue;
            scroll.Touch(t.phase, p, Time.deltaTime);
        }
        scroll.Coast(Time.deltaTime);
    }
}
