using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// The base component: plays the object's audio source at start (the music when it loops, an effect when it
/// does not), keeps the screen awake, and carries the hooks through which controls report to their owners.
/// </summary>
public class csMobileHelper : ScriptBehaviour
{
    /// <summary>Design size of the immediate-mode GUI.</summary>
    public static float DefaultScreenWidth = 800;
    public static float DefaultScreenHeight = 480;
    /// <summary>Music on (stored by the options under "Music").</summary>
    public static bool bMusic = true;
    /// <summary>Sound effects on (stored under "Effect").</summary>
    public static bool bEffect = true;
    /// <summary>The looping source most recently started by a start hook: the music (a pointer to it).</summary>
    public static AudioSource? AudioSourceLooping;

    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && ((bMusic && source.loop) || (bEffect && !source.loop)))
        {
            source.Play();
            if (source.loop) AudioSourceLooping = source;
        }
        useGUILayout = false;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Update() { }

    /// <summary>A <see cref="csButton"/> handled by this component was clicked.</summary>
    public virtual void OnClick(csButton button) { }

    /// <summary>A control with id <paramref name="idButton"/> was activated; <paramref name="param"/> is the control.</summary>
    public virtual bool OnClick(int idButton, object? param) => true;

    /// <summary>A dialog owned by this component has an answer; true closes it.</summary>
    public virtual bool OnDlgReturn(csDialog dialog) => true;

    /// <summary>Plays a clip once on this object's audio source, when there is one and effects are on.</summary>
    public void PlayOneShot(AudioClip? effect)
    {
        if (!bEffect || effect == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(effect);
    }

    /// <summary>Makes GUI code draw on an 800 × 480 screen.</summary>
    public static void SetGUIMatrix()
        => GUI.matrix = Matrix4x4.CreateScale(Screen.width / DefaultScreenWidth, Screen.height / DefaultScreenHeight, 1);

    /// <summary>The world point of a camera-space point (a visible point has negative z).</summary>
    public static Vector3 FindUIPosition(Camera camera, float x, float y, float z)
        => Vector3.Transform(new Vector3(x, y, z), camera.cameraToWorldMatrix);

    /// <summary>
    /// Shows a text on a scene object: its text mesh, else its <see cref="csQfText"/>, else the first child
    /// (depth first) that takes it. False when nothing took it.
    /// </summary>
    public static bool setText(object? target, string strTitle)
    {
        var t = target switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t == null || !EngineObject.IsAlive(t)) return false;
        // a text mesh that a csQfText drives is that text's renderer: the csQfText takes the text
        var qf = t.GetComponent<csQfText>();
        if (qf != null) { qf.UpdateText(strTitle, 0, 0); return true; }
        var mesh = t.GetComponent<TextMesh>();
        if (mesh != null) { mesh.text = strTitle; return true; }
        foreach (Transform child in t)
            if (setText(child, strTitle)) return true;
        return false;
    }

    /// <summary>Plays an object's animation clip forward from the start or backward from the end.</summary>
    public Animation? ShowAnimation(string objectName, string strAnimation, bool bForward)
    {
        var go = GameObject.Find(objectName);
        var anim = go?.GetComponent<Animation>();
        if (anim == null) return null;
        var state = anim[strAnimation];
        if (state == null) return anim;
        state.speed = bForward ? 1 : -1;
        state.time = bForward ? 0 : state.length;
        if (anim.isPlaying) anim.Blend(strAnimation); else anim.Play(strAnimation);
        return anim;
    }
}
