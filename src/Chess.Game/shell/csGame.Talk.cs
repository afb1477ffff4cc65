using System.Collections.Concurrent;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>The receiver of chat text: the sender's ranking id and the raw contents.</summary>
    public delegate void OnTextMessage(int RID, byte[] raw);

    /// <summary>Where chat text from the other players goes; the chat log registers itself here while it lives.</summary>
    public static OnTextMessage? cbOnTextMessage;

    /// <summary>Voice messages received on the network worker, waiting for the match to play them.</summary>
    public static readonly ConcurrentQueue<VoiceMessage> netVoice = new();
}

/// <summary>A received voice message waiting to be played: the sender's talk id and the audio contents.</summary>
public class VoiceMessage(int idFrom, byte[] pcm)
{
    public int idFrom = idFrom;
    public byte[] pcm = pcm;
}
