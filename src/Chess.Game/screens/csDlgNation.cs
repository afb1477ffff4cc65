using System.Globalization;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The nation picker: every nation with a flag, by its long name, sorted, the player's nation focused. A line chooses
/// a nation (a double click on it, or Enter, also confirms); confirming makes it the player's (the profile shows it at once, the next login tells the server), stores
/// the user data and tells the owner. The flags are painted as their lines come into view, and all of them on a worker
/// meanwhile, so that scrolling finds them ready.
/// </summary>
public sealed class csDlgNation : csDlgLineList
{
    public const int Line = 1, Confirm = 2, Cancel = 3;
    /// <summary>The dialog id the options screen opens it with.</summary>
    public const int DialogId = 0;

    /// <summary>The nation code chosen so far.</summary>
    public string strNewISO = "";

    /// <summary>Each line's nation code.</summary>
    readonly Dictionary<csLineItem, string> codes = [];
    readonly CancellationTokenSource painting = new();

    protected override int CancelId => Cancel;
    protected override string Title => OptionTexts.Get(OptionTexts.Nation);
    protected override bool WantsPictures => true;

    /// <summary>The nations offered: every code with a flag of its own, by long name.</summary>
    public static IEnumerable<string> Nations() =>
        Flags.Codes.OrderBy(c => csLocale.Convert2ISOToLong(c), StringComparer.Create(CultureInfo.CurrentCulture, false));

    /// <summary>The code of a line of this picker.</summary>
    public string CodeOf(csLineItem line) => codes.TryGetValue(line, out var c) ? c : "";

    protected override void Fill()
    {
        var order = new List<string>();
        foreach (var code in Nations())
        {
            codes[Add(csLocale.Convert2ISOToLong(code), Line, null)] = code;
            order.Add(code);
        }
        strNewISO = csGameHelper.ISOCOUNTRY;
        int focus = Flags.IsCode(strNewISO) ? IndexOf(csLocale.Convert2ISOToLong(strNewISO)) : -1;
        FocusLine(focus);
        // the flags nearest the focused line first
        int from = Math.Max(0, focus);
        var nearest = order.Select((c, i) => (c, d: Math.Abs(i - from))).OrderBy(x => x.d).Select(x => x.c).ToArray();
        var token = painting.Token;
        Task.Run(() =>
        {
            foreach (var code in nearest)
            {
                if (token.IsCancellationRequested) return;
                Flags.Picture(code);
            }
        }, token);
    }

    protected override void OnLineShown(csLineItem line)
    {
        if (Flags.Texture(CodeOf(line)) is { } flag) line.setImage(flag);
    }

    protected override bool OnPick(int idButton, object? param)
    {
        switch (idButton)
        {
            case Line:
                if (param is not csLineItem line || CodeOf(line) is not { Length: > 0 } code) break;
                strNewISO = code;
                // a double click (or Enter on the line) is the choice made
                if (line.bDoubleClick) Choose();
                break;
            case Confirm:
                Choose();
                break;
            default:
                Close();
                break;
        }
        return true;
    }

    void Choose()
    {
        Debug.Log("nation chosen: " + strNewISO);
        csGameHelper.ISOCOUNTRY = strNewISO;
        csGame.my.LOC = strNewISO;
        csGame.SaveUserData();
        csGame.bDirty = true;
        if (handler != null && IsAlive(handler)) handler.OnDlgReturn(this);
        Close();
    }

    protected override void OnDestroy()
    {
        painting.Cancel();
        base.OnDestroy();
    }
}
