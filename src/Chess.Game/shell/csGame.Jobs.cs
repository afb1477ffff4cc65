namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>The shell's work items, executed one per frame on the main thread.</summary>
    public enum JOB
    {
        IDLE = 0,
        IDLE_1SEC = 1,
        STANDBY = 2,
        ZOOM_EARTH = 3,
        DISCONNECT_EARTH = 4,
        WAIT_ANIMATION = 5,
        SIGN_IN = 6,
        CONNECT = 7,
        CONNECTING = 8,
        SOCIAL_CONNECTING = 9,
        CONNECT_FAIL = 10,
        HANDSHAKE = 11,
        HANDSHAKING = 12,
        AFTER_HANDSHAKE = 13,
        FIND_MATCH = 14,
        FIND_MATCH_FAIL = 15,
        SHOW_OPPONENT = 16,
        START_GAME = 17,
        RECOVER_FAIL = 18,
        RESERVED_19 = 19,
        SERVER_MSG = 20,
        CLEAR = 21,
        SAVE_GAMERID = 22,
        UPDATE_AC = 23,
        RESERVED_24 = 24,
        SEND_INVITATION = 25,
        ACCEPT_INVITATION = 26,
        WAIT_RTMP_CALLBACK = 27,
        MULTIPLAYER_HANDSHAKE = 28,
        READY_INVITATION = 29,
        VIEW_REPLAY = 30,
        SIMPLE_MSG = 31,
        RETURN = 32,
    }
}
