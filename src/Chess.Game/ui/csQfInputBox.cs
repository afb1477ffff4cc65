using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A text field edited through the text-entry service: a touch focuses it, the typed text is kept within
/// <see cref="nMaxByte"/> UTF-8 bytes, Enter commits it (and reports a changed text to <see cref="cbResult"/>),
/// Escape drops the typing. One box is edited at a time. While editing, the box shows the text being typed with a caret
/// (a desktop has no on-screen keyboard that would show it).
/// </summary>
public class csQfInputBox : csMobileHelper
{
    public delegate void OnCompleted(string strResult);

    public GUISkin? skin;
    public string strMaking = "";
    public string strDefault = "";
    public csQfText? qfText;
    public int nMaxByte = 40;
    public OnCompleted? cbResult;

    /// <summary>The one keyboard in use, shared by all boxes.</summary>
    public static TouchScreenKeyboard? keyboard;
    /// <summary>The box being edited (a pointer to it).</summary>
    public static csQfInputBox? editing;

    /// <summary>The committed text the box shows.</summary>
    public string strShown = "";

    public static string makeShort(string raw, int nBytes) => Utf8Limit.MakeShort(raw, nBytes);

    public override bool OnClick(int idButton, object? param)
    {
        SetFocus(true);
        return true;
    }

    public void SetFocus(bool bFocus)
    {
        if (bFocus)
        {
            if (editing != null && !ReferenceEquals(editing, this) && IsAlive(editing)) editing.Commit();
            editing = this;
            strMaking = strShown;
            keyboard = TouchScreenKeyboard.Open(strShown, TouchScreenKeyboardType.Default, false, false, false, false, "");
        }
        else
        {
            if (ReferenceEquals(editing, this)) editing = null;
            if (editing == null && keyboard != null)
            {
                keyboard.active = false;
                keyboard = null;
            }
        }
        Show();
    }

    public void SetDefault(string txt)
    {
        strMaking = strDefault = strShown = txt ?? "";
        Show();
    }

    public int GetLength() => strShown.Length;

    /// <summary>Closes the keyboard: an open one drops the typing; one that already closed commits the edited box.</summary>
    public static void CloseKeyboard()
    {
        if (keyboard != null && keyboard.active)
        {
            keyboard.active = false;
            keyboard = null;
            var box = editing;
            editing = null;
            box?.Show();
            return;
        }
        keyboard = null;
        var edited = editing;
        editing = null;
        if (edited != null && IsAlive(edited)) edited.Commit();
    }

    protected override void Start()
    {
        base.Start();
        Show();
    }

    protected override void OnGUI()
    {
        SetGUIMatrix();
        if (skin != null) GUI.skin = skin;
        if (!ReferenceEquals(editing, this) || keyboard == null) return;
        strMaking = makeShort(keyboard.text.Trim(), nMaxByte);
        if (keyboard.done)
        {
            keyboard = null;
            editing = null;
            Commit();
        }
        else if (keyboard.wasCanceled)
        {
            strMaking = strShown;
            keyboard = null;
            editing = null;
            Commit();
        }
        else Show();
    }

    /// <summary>Shows the typed text as the box's text and reports it when it differs from the default.</summary>
    void Commit()
    {
        strShown = strMaking;
        if (qfText != null) qfText.gameObject.SetActive(true);
        Show();
        if (cbResult != null && strShown != strDefault) cbResult(strShown);
    }

    void Show()
    {
        if (qfText == null) return;
        bool live = ReferenceEquals(editing, this) && keyboard != null;
        qfText.UpdateText(live ? strMaking + Caret : strShown, qfText.maxWidth, qfText.maxHeight);
    }

    static string Caret => (int)(Time.realtimeSinceStartup * 2) % 2 == 0 ? "|" : " ";

    protected override void OnDestroy()
    {
        if (ReferenceEquals(editing, this)) CloseKeyboard();
    }

    /// <summary>The screen rectangle of a renderer's bounds in the 800 × 480 GUI space (y from the top).</summary>
    public static Rect GetRect(Transform t)
    {
        var r = t.GetComponent<Renderer>();
        var cam = Camera.main;
        if (r == null || cam == null || Screen.width == 0 || Screen.height == 0) return default;
        var b = r.bounds;
        var a = csGraphics.WorldToScreenPoint(cam, b.min);
        var c = csGraphics.WorldToScreenPoint(cam, b.max);
        float sx = DefaultScreenWidth / Screen.width, sy = DefaultScreenHeight / Screen.height;
        return Rect.MinMaxRect(MathF.Min(a.X, c.X) * sx, MathF.Min(a.Y, c.Y) * sy, MathF.Max(a.X, c.X) * sx, MathF.Max(a.Y, c.Y) * sy);
    }
}
