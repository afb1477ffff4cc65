using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// The message dialog: a message, a row or grid of answer buttons and an optional count-down (or count-up).
/// A click or a time-out sets <see cref="nResult"/> and asks the owner through <see cref="csMobileHelper.OnDlgReturn"/>;
/// a true answer closes the dialog, a false one keeps it open.
/// </summary>
public class csDialog : csMobileHelper
{
    public GameObject?[] buttons = [];
    public GameObject? dlgMessage;
    public csMobileHelper? handler;
    public int nResult = -1;
    public int nDlgID;
    public int nParam;
    public object? nParamObject;
    public string strText = "";
    public csTextFile? asp;
    public GameObject? pfTips;
    public GameObject? goTips;
    public Transform? tFXFlow;
    /// <summary>The seconds left of a count-down, beside its spinner.</summary>
    public csQfText? countText;
    public Transform? tFXStandBy;
    public Transform? uiRoot;

    /// <summary>The count: direction in <see cref="DialogCount.fCountDown"/>, seconds in <see cref="DialogCount.tmCountDown"/>.</summary>
    public readonly DialogCount count = new();

    /// <summary>-1 counting down, +1 counting up, 0 no count.</summary>
    public int fCountDown => count.fCountDown;
    /// <summary>The count value in seconds.</summary>
    public float tmCountDown => count.tmCountDown;

    /// <summary>
    /// The standard message dialog: <paramref name="strText"/>[0] is the message, the rest are the button labels
    /// (button k has id k). <paramref name="nCountDown"/>: n &gt; 0 counts down n seconds and answers -1; n &lt; 0 counts up.
    /// </summary>
    public static GameObject Create(int dlgID, object?[] strText, csMobileHelper? handler, Vector3 pos, bool bUpsideDown, int nCountDown)
    {
        var go = Instantiate(UiTemplates.Load("UI/pfDialog"), pos, Quaternion.Identity);
        var dlg = go.GetComponent<csDialog>()!;
        dlg.nDlgID = dlgID;
        dlg.count.Start(nCountDown);
        dlg.strText = strText.Length > 0 ? strText[0]?.ToString() ?? "" : "";
        dlg.handler = handler;

        int nButtons = Math.Max(0, strText.Length - 1);
        var grid = DialogGrid.For(nButtons);
        if (dlg.dlgMessage != null) dlg.dlgMessage.transform.localPosition = grid.MessagePosition;
        dlg.buttons = new GameObject?[nButtons];
        for (int k = 0; k < nButtons; k++)
        {
            var b = csButton.Create(k, strText[k + 1]?.ToString() ?? "", dlg, Vector3.Zero, null);
            if (dlg.uiRoot != null)
            {
                b.transform.SetParent(dlg.uiRoot, false);
                b.transform.localPosition = pos + grid.Offsets[k];
            }
            else
            {
                b.transform.position = pos + grid.Offsets[k];
                b.transform.SetParent(go.transform, true);
            }
            dlg.buttons[k] = b;
        }
        if (nButtons > 0) dlg.buttons[^1]!.name += "{N}";
        go.GetComponent<DialogLook>()?.Fit(grid, nButtons);
        if (bUpsideDown) go.transform.rotation = Quaternion.Euler(0, 0, 180);
        return go;
    }

    /// <summary>A dialog from a template of the caller's choice (the specialised dialogs).</summary>
    public static csDialog? Create(int dlgID, string strPfPath, csMobileHelper? handler, Vector3 pos)
    {
        var pf = UiTemplates.TryLoad(strPfPath);
        if (pf == null) return null;
        var dlg = Instantiate(pf, pos, Quaternion.Identity).GetComponent<csDialog>();
        if (dlg == null) return null;
        dlg.nDlgID = dlgID;
        dlg.handler = handler;
        return dlg;
    }

    protected override void Start()
    {
        base.Start();
        if (count.Counting) ShowTips();
        Invalidate();
    }

    /// <summary>Shows the tips panel below the dialog, or removes it when shown.</summary>
    public void ShowTips()
    {
        if (goTips != null) { Destroy(goTips); goTips = null; return; }
        if (pfTips == null) return;
        if (FindObjectOfType<csTipsPlace>() is { } place)
        {
            goTips = Instantiate(pfTips, place.transform, false);
            goTips.transform.localPosition = Vector3.Zero;
            return;
        }
        goTips = Instantiate(pfTips, transform, false);
        goTips.transform.localPosition = new Vector3(0, -3.5f, 0);
    }

    // tips placed elsewhere in the scene go with the dialog
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (goTips != null && !goTips.destroyed) Destroy(goTips);
    }

    /// <summary>Replaces the message (<paramref name="id"/> -1) or sets the table text of button <paramref name="id"/>.</summary>
    public void setText(csText.Type idMessage, int id)
    {
        if (id == -1)
        {
            strText = csText.get(idMessage);
            Invalidate();
        }
        else if (id >= 0 && id < buttons.Length)
        {
            var b = buttons[id]?.GetComponent<csButton>();
            if (b != null) b.idText = idMessage;
        }
    }

    /// <summary>Ends the count: the next frame shows 0 and gives the time-out answer.</summary>
    public void Expire() => count.Expire();

    /// <summary>Rewrites the message: the text as it stands, or while counting formatted with the seconds and minutes.</summary>
    public virtual void Invalidate()
    {
        countText?.UpdateText(count.CountingDown ? count.ShownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", 0, 0);
        if (dlgMessage == null) return;
        setText(dlgMessage, count.HasCount ? count.Format(strText) : strText);
    }

    /// <summary>Destroys the dialog with its buttons.</summary>
    public virtual void Close() => Destroy(gameObject);

    protected override void Update()
    {
        switch (count.Step(Time.deltaTime))
        {
            case CountStep.Refresh:
                Invalidate();
                break;
            case CountStep.Answer:
                Invalidate();
                nResult = -1;
                Report();
                break;
        }
        if (tFXFlow != null) tFXFlow.gameObject.SetActive(count.CountingDown);
        if (tFXStandBy != null) tFXStandBy.gameObject.SetActive(count.CountingUp);
    }

    public override void OnClick(csButton button)
    {
        nResult = button.buttonID;
        Report();
    }

    /// <summary>Asks the owner; a true answer closes the dialog.</summary>
    protected void Report()
    {
        if (handler == null || !IsAlive(handler)) return;
        var owner = handler.GetComponent<csMobileHelper>() ?? handler;
        if (owner.OnDlgReturn(this)) Close();
    }
}
