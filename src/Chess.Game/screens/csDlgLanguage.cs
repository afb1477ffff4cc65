using System.Globalization;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The language picker: every language of the table by its own name, sorted, the language shown focused. A line
/// chooses a language (a double click on it, or Enter, also confirms); confirming makes it the game's, stores it, and loads its translation while the wait indicator
/// shows; when the load has ended, whatever came of it, the owner is told (the main menu then builds itself again in the
/// new language). Cancelling changes nothing and tells nobody.
/// </summary>
public sealed class csDlgLanguage : csDlgLineList
{
    public const int Confirm = 1000, Cancel = 999;
    /// <summary>The dialog id the main menu opens it with.</summary>
    public const int DialogId = 16;

    /// <summary>The language name chosen so far.</summary>
    public string strNew = "";

    protected override int CancelId => Cancel;
    protected override string Title => OptionTexts.Get(OptionTexts.Language);

    /// <summary>The rows of the language table offered ("Unknown" and "Chinese", the last two, are not), by their own names.</summary>
    public static IEnumerable<int> Rows() =>
        Enumerable.Range(0, csLocale.strLanguage.Length - 2).OrderBy(r => csLocale.strLocalLanguage[r], StringComparer.Create(CultureInfo.CurrentCulture, false));

    /// <summary>Opens the picker over <paramref name="owner"/>'s scene, <paramref name="depth"/> in front of the main camera.</summary>
    public static csDlgLanguage? Open(csMobileHelper owner, float depth = 6)
    {
        var dlg = csDialog.Create(DialogId, PickerTemplates.LanguagePicker, owner, System.Numerics.Vector3.Zero) as csDlgLanguage;
        if (dlg == null || Camera.main is not { } cam) return dlg;
        dlg.transform.SetParent(cam.transform, false);
        dlg.transform.localPosition = new System.Numerics.Vector3(0, 0, depth);
        return dlg;
    }

    protected override void Fill()
    {
        strNew = csLocale.strForceLanguage.Length > 0 ? csLocale.strForceLanguage : csLocale.orgLanguage;
        foreach (int row in Rows()) Add(csLocale.strLocalLanguage[row], row, null);
        FocusLine(IndexOf(csLocale.getLocalLanguage()));
    }

    protected override bool OnPick(int idButton, object? param)
    {
        switch (idButton)
        {
            case Confirm:
                Choose();
                break;
            case Cancel:
                Close();
                break;
            default:
                if (idButton < 0 || idButton >= csLocale.strLanguage.Length) break;
                strNew = csLocale.strLanguage[idButton];
                // a double click (or Enter on the line) is the choice made
                if (param is csLineItem { bDoubleClick: true }) Choose();
                break;
        }
        return true;
    }

    void Choose()
    {
        Debug.Log("language chosen: " + strNew);
        csOption.ChooseLanguage(strNew);
        csOption.save();
        csGame.bDirty = true;
        var shell = csGame.theGame;
        shell?.ShowWait(true);
        var owner = handler;
        csText.LoadBabel(true, () =>
        {
            shell?.ShowWait(false);
            if (owner != null && IsAlive(owner)) owner.OnDlgReturn(this);
        });
        Close();
    }
}
