using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A text document as 3D text on a paper inside a scroll view: the title above, the body wrapped to the paper and
/// scrolled as a document is (dragging, the mouse wheel, the scroll bar beside it, Page Up and Page Down, Home and End),
/// and one 3D button per action that answers through <see cref="callback"/> (the view stays).
/// </summary>
public class csSimpleTextView2 : csMobileHelper
{
    public string? strPath;
    public csScrollView1? mView;
    public Transform? Title;
    public Collider? Body;
    public csQfText? mPaper;
    public float Left_Margin = 0.3f, Right_Margine = 0.3f, Top_Margine = 0.25f, Bottom_Margine = 0.25f;
    /// <summary>Where the chosen action goes, set by whatever opens the view (a pointer between scenes).</summary>
    public static OnEventResult? callback;
    public csTextFile txt = new();
    public string strScene = "";
    public string[] strActions = [];
    public GameObject?[] buttons = [];

    public static void setCallBack(OnEventResult? cb) => callback = cb;

    /// <summary>Content to show at start when no resource path is set (title, body, action labels).</summary>
    public string? pendingTitle;
    public string? pendingBody;
    public string[]? pendingActions;

    protected override void Start()
    {
        base.Start();
        if (!string.IsNullOrEmpty(strPath)) setText(strPath);
        else if (pendingBody != null) Show(pendingTitle, pendingBody, pendingActions ?? []);
    }

    public void setText(string path)
    {
        if (!TextDocument.Read(txt, path, out var title, out var body, out var actions)) return;
        Show(title, body, actions);
    }

    /// <summary>Shows a title, a body and action labels (the steps of <see cref="setText"/>).</summary>
    public void Show(string? title, string body, string[] actions)
    {
        if (title != null && Title != null) setText(Title, title);
        strScene = body;
        strActions = actions;
        SetWordWrap();
        WriteOnPaper(strScene);
        CreateButton();
    }

    /// <summary>Wraps the body at the paper's width less its margins.</summary>
    public void SetWordWrap()
    {
        var cam = Camera.main;
        if (Body == null || mPaper == null || cam == null) return;
        float w = Body.bounds.size.X - Right_Margine - Left_Margin;
        var a = cam.WorldToScreenPoint(Vector3.Zero);
        var b = cam.WorldToScreenPoint(new Vector3(w, 0, 0));
        mPaper.SetWordWrap((int)MathF.Abs(b.X - a.X));
    }

    public void WriteOnPaper(string str)
    {
        if (mPaper == null) return;
        mPaper.UpdateText(str, 0, 0);
        mView?.SetDirty();
    }

    public void CreateButton()
    {
        foreach (var old in buttons) if (old != null) Destroy(old);
        int n = strActions.Length;
        buttons = new GameObject?[n];
        for (int i = 0; i < n; i++)
        {
            var go = csButton.Create(i, strActions[i], this, Vector3.Zero, null);
            go.transform.SetParent(transform, false);
            go.transform.localScale = go.transform.localScale * 1.2f;
            go.transform.localPosition = new Vector3(-0.75f * n + 3 * i, -4.25f, -0.5f);
            buttons[i] = go;
        }
        if (n > 0) buttons[^1]!.name += "{N}";
    }

    /// <summary>An action button: answers with the action's result code and the document; the view stays.</summary>
    public override void OnClick(csButton button) => callback?.Invoke(txt.getIntArg(button.buttonID), txt);

    protected override void Update()
    {
        var dragger = mView?.dragger;
        if (dragger == null || dragger.contentSize.Y <= 1 || csSimpleButton.modal != null) return;
        // a window's height less a line, so that a line of the last page stays in view
        const float page = 0.9f;
        if (Chess.Engine.Input.GetKeyDown(KeyCode.PageDown)) dragger.MoveTo(new Vector2(dragger.transform.localPosition.X, dragger.transform.localPosition.Y + page));
        else if (Chess.Engine.Input.GetKeyDown(KeyCode.PageUp)) dragger.MoveTo(new Vector2(dragger.transform.localPosition.X, dragger.transform.localPosition.Y - page));
        else if (Chess.Engine.Input.GetKeyDown(KeyCode.Home)) dragger.ScrollToFraction(0);
        else if (Chess.Engine.Input.GetKeyDown(KeyCode.End)) dragger.ScrollToFraction(1);
    }
}
