using System.Collections;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Match;

/// <summary>
/// The part of the board scene the engine itself provides to the match controller: the scene clock,
/// delayed actions as routines of the controller, the start sound and the engine log. The other seams
/// stay at their defaults until their owners fill them.
/// </summary>
public class BoardSceneHost(csBoard board) : IMatchHost
{
    private AudioSource? source;
    private AudioClip? startClip;

    public virtual float Now => Time.time;

    public virtual void After(float seconds, Action action)
    {
        if (board.isActiveAndEnabled) board.StartCoroutine(Later(seconds, action));
        else action();
    }

    private static IEnumerator Later(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public virtual void PlayStartSound()
    {
        if (!board.isActiveAndEnabled) return;
        source ??= board.GetComponent<AudioSource>() ?? board.gameObject.AddComponent<AudioSource>();
        source.clip = startClip ??= Sounds.Start().ToClip("sndStart");
        source.Play();
    }

    public virtual void Log(string line) => Debug.Log(line);
}
