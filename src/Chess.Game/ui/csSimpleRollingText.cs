using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Cycles through the entries of a "/"-separated table text (the tips), one every few seconds.</summary>
public class csSimpleRollingText : ScriptBehaviour
{
    public csText.Type idRoll = csText.Type.TIPS_OF_DAY;
    public float fInterval { get => roll.fInterval; set => roll.fInterval = value; }
    public csQfText? qfText;
    public string[] list = [];

    readonly RollingSequence roll = new();
    public float t => roll.t;
    public int i => roll.i;

    /// <summary>Chooses the first entry; replaced in tests.</summary>
    public static Func<int, int> RandomIndex = Random.Shared.Next;

    /// <summary>
    /// Whether the entry at a place of the table text is shown now: the shell leaves out a tip about a screen
    /// the user cannot open (achievements, for a guest).
    /// </summary>
    public static Func<csText.Type, int, bool> Shows = AllShown;

    public static bool AllShown(csText.Type table, int place) => true;

    protected override void Start()
    {
        // empty entries (unused tip slots) would show a blank panel for a whole interval: they are left out
        list = csText.get(idRoll).Split('/').Where((e, k) => e.Trim().Length > 0 && Shows(idRoll, k)).ToArray();
        roll.count = list.Length;
        roll.i = list.Length > 0 ? RandomIndex(list.Length) : 0;
        roll.t = 0;
        if (qfText == null) qfText = GetComponentInChildren<csQfText>();
    }

    protected override void Update()
    {
        if (roll.Step(Time.deltaTime) is int k && qfText != null)
            qfText.UpdateText(list[k], qfText.maxWidth, qfText.maxHeight);
    }
}

/// <summary>A free-standing text object.</summary>
public class csSimpleText : csMobileHelper
{
    public csQfText? txt;

    /// <summary>A text object from "UI/pfSimpleText" at <paramref name="pos"/>, showing <paramref name="strMsg"/> without limits.</summary>
    public static csSimpleText Create(System.Numerics.Vector3 pos, string strMsg)
    {
        var go = Instantiate(UiTemplates.Load("UI/pfSimpleText"), pos, System.Numerics.Quaternion.Identity);
        var st = go.GetComponent<csSimpleText>()!;
        st.txt ??= go.GetComponent<csQfText>();
        st.txt?.UpdateText(strMsg, 0, 0);
        return st;
    }
}
