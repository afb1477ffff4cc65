using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>
/// The desktop sign-in's question for a display name: a toolkit dialog with a name field holding the
/// suggestion, OK and Cancel. The first characters typed replace the suggestion (Backspace edits it instead).
/// Enter in the field or OK answers the typed name, Escape or Cancel answers none.
/// The dialog has an interface camera of its own far from any scene, so it shows over whatever scene is open;
/// its object is kept across scene loads until it is answered.
/// </summary>
public sealed class SignInPrompt : csMobileHelper, IBackHandler
{
    public const int ButtonOk = 0, ButtonCancel = 1;
    /// <summary>Display names travel to the server as at most this many UTF-8 bytes.</summary>
    public const int MaxNameBytes = 16;
    /// <summary>Where the prompt's dialog lies in the world, away from every scene's content.</summary>
    public static readonly Vector3 Place = new(0, -5000, 0);
    /// <summary>The field's place inside the dialog, between the title and the buttons.</summary>
    public static readonly Vector3 FieldOffset = new(0, -0.2f, -0.6f);

    /// <summary>The prompt waiting for an answer, if any: a pointer to it for whatever scene is showing.</summary>
    public static SignInPrompt? current;

    public csDialog? dialog;
    public csQfInputBox? nameField;
    public Camera? cam;
    Action<string?>? done;
    TouchScreenKeyboard? typing;
    string suggestion = "";
    bool untouched = true;

    /// <summary>Shows the prompt; <paramref name="answer"/> gets the name, or none when the player cancels.</summary>
    public static SignInPrompt Show(string suggestion, Action<string?> answer)
    {
        current?.Answer(null);
        UiTemplates.Register();
        var root = new GameObject("_SignIn") { layer = UiCameras.LayerScene };
        DontDestroyOnLoad(root);
        root.transform.position = Place;
        var prompt = root.AddComponent<SignInPrompt>();
        prompt.done = answer;
        prompt.suggestion = suggestion;

        // The toolkit's buttons on the scene layer take their clicks through the cameras of these names.
        var camGo = new GameObject("Camera:Scene");
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, -20);
        prompt.cam = Lens(camGo, CameraClearFlags.Depth, 1 << UiCameras.LayerScene);
        // the name field's touches go through this one; it draws nothing
        var touchGo = new GameObject("Camera:UnitFollow");
        touchGo.transform.SetParent(camGo.transform, false);
        Lens(touchGo, CameraClearFlags.Nothing, 0);

        var dlgGo = csDialog.Create(0, [csText.get(csText.Type.OPT_USERNAME), csText.get(csText.Type.OK), csText.get(csText.Type.CANCEL)],
            prompt, Place, false, 0);
        dlgGo.transform.SetParent(root.transform, true);
        prompt.dialog = dlgGo.GetComponent<csDialog>();

        var fieldGo = Instantiate(UiTemplates.Load("UI/pfInputBox"), Place + FieldOffset, Quaternion.Identity);
        fieldGo.transform.SetParent(root.transform, true);
        var box = fieldGo.GetComponent<csQfInputBox>()!;
        box.nMaxByte = MaxNameBytes;
        box.SetDefault(suggestion);
        prompt.nameField = box;
        SetLayer(root.transform, UiCameras.LayerScene);
        // the buttons of the scene below keep still while the prompt is open
        csSimpleButton.modal = root.transform;
        current = prompt;
        Debug.Log($"sign-in: asking for a display name (suggested \"{suggestion}\")");
        return prompt;
    }

    static Camera Lens(GameObject go, CameraClearFlags clear, int mask)
    {
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 7;
        cam.clearFlags = clear;
        cam.cullingMask = mask;
        cam.depth = 50;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100;
        return cam;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t) SetLayer(c, layer);
    }

    protected override void Start()
    {
        base.Start();
        Focus();
    }

    /// <summary>Puts the keyboard into the name field.</summary>
    public void Focus()
    {
        if (nameField == null) return;
        nameField.SetFocus(true);
        typing = csQfInputBox.keyboard;
    }

    /// <summary>The name as it stands: the text being typed, else the nameField's text.</summary>
    public string Typed =>
        typing != null && ReferenceEquals(csQfInputBox.keyboard, typing) ? csQfInputBox.makeShort(typing.text.Trim(), MaxNameBytes)
        : nameField?.strShown ?? "";

    protected override void Update()
    {
        if (done == null) return;
        // The suggestion stands as if selected: the first characters typed take its place.
        if (untouched && typing != null && typing.text != suggestion)
        {
            untouched = false;
            if (typing.text.Length > suggestion.Length && typing.text.StartsWith(suggestion, StringComparison.Ordinal))
                typing.text = typing.text[suggestion.Length..];
        }
        // The field's keyboard takes Enter and Escape while it is open.
        if (typing is { done: true })
        {
            string text = csQfInputBox.makeShort(typing.text.Trim(), MaxNameBytes);
            typing = null;
            Answer(text);
            return;
        }
        if (typing is { wasCanceled: true })
        {
            typing = null;
            Answer(null);
            return;
        }
        if (Chess.Engine.Input.GetKeyDown(KeyCode.Return) || Chess.Engine.Input.GetKeyDown(KeyCode.KeypadEnter)) Answer(Typed);
        else if (Chess.Engine.Input.GetKeyDown(KeyCode.Escape)) Answer(null);
    }

    /// <summary>The back key cancels the prompt.</summary>
    public void OnBack() => Answer(null);

    public override bool OnDlgReturn(csDialog d)
    {
        Answer(d.nResult == ButtonOk ? Typed : null);
        return false;
    }

    /// <summary>Answers once and removes the prompt.</summary>
    public void Answer(string? name)
    {
        var cb = done;
        if (cb == null) return;
        done = null;
        if (ReferenceEquals(current, this)) current = null;
        if (ReferenceEquals(csSimpleButton.modal, transform)) csSimpleButton.modal = null;
        if (nameField != null && ReferenceEquals(csQfInputBox.editing, nameField)) csQfInputBox.CloseKeyboard();
        Debug.Log(name == null ? "sign-in: cancelled" : $"sign-in: display name \"{name}\"");
        Destroy(gameObject);
        cb(name);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
        if (ReferenceEquals(csSimpleButton.modal, transform)) csSimpleButton.modal = null;
    }
}
