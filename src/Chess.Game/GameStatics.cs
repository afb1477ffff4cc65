using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game;

/// <summary>
/// Every mutable static of the game in one list, each with the value it holds when the process starts, and
/// <see cref="Reset"/> to put them all back (the engine's statics have the engine's own reset; tests run both
/// between one test and the next). Left as they are: the caches of what code builds the same way every time,
/// which would only be built again (the board scene's assets, the toolkit's pictures, quads and skin, the
/// spot-sound template, the piece and board models); each says so where it is declared.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        // shell: the connection first, so that its worker calls nothing back while the rest is put back
        var old = csGame.net;
        old?.UnlinkAllDelegates();
        old?.Disconnect();
        csGame.net = new();
        csGame.theGame = null;
        csGame.my = new();
        csGame.MainJob.Clear();
        csGame.MainJob.tmJobBlock = 0;
        csGame.LevelHistory.Clear();
        csGame.netMsgs.Clear();
        csGame.netVoice.Clear();
        csGame.FrameRate = new();
        csGame.ShortMsgQue.Clear();
        csGame.simpleMsg = "";
        csGame.aspMsg = null;
        csGame.bDirty = true;
        csGame.bCreated = false;
        csGame.bBlockReturnOnDisconnect = false;
        csGame.bLastConnectionValid = false;
        csGame.infoTexts = [];
        csGame.menu = null;
        csGame.match = null;
        csGame.OnQuitMatch = null;
        csGame.popup = null;
        csGame.cbOnTextMessage = null;
        csGame.Servers = ServerChoice.None;
        csGame.bOnceSocialAuthenticated = false;
        csGame.myOrgName = "Guest";
        csGame.typeLogIn = csGame.LOGIN_TYPE.NONE;
        csGame.strGuestUUID = "";
        csGame.strGuestImageURL = "";
        csGame.nGameRID = 0;
        csGame.nServerID = 0;
        csGame.nServerRevision = 0;
        Array.Clear(csGame.BBS);
        csGame.idReadForum = 0;
        csGame.nCityStatus = 0;
        csGame.nNewAC = 0;
        csGame.nRank = 0;
        csGame.nNewBBS = 0;
        csGame.nReadBBS = 0;
        csGame.idMaxForum = 0;
        Array.Clear(csGame.champions);
        csGame.fmcon = new() { MatchedRID = new int[3] };
        csGame.OnAccountChanged = null;
        csGame.parseRank = null;
        csGame.parseRecordList = null;
        csGame.parseReplay = null;
        csGame.parseMatchRecordCB = null;
        csGame.parseCurrentGameCB = null;
        csGame.LOCs.Clear();
        csGame.imgURLs.Clear();
        csGame.imgCache.Clear();

        // host: the bridge's parameters, the host and the shell it calls back, the main-thread actions
        csGameHelper.MARKET = 4;
        csGameHelper.VERSION_NAME = "2.09.05";
        csGameHelper.VERSION_CODE = "202405071";
        csGameHelper.ISOCOUNTRY = "";
        csGameHelper.FMS_ID = "";
        csGameHelper.RETAIL_MODE = csGameHelper.RetailMode.Regular;
        csGameHelper.SERVER_MODE = csGameHelper.ServerMode.Remote;
        csGameHelper.bPeerLinked = false;
        csGameHelper.Activity = null;
        csGameHelper.SystemBrowser = null;
        csGameHelper.Receiver = null;
        csGameHelper.uiActions.Clear();
        SignInPrompt.current = null;
        ShellOverlay.current = null;

        // globe: the opened cities, which cities count as opened, and the calendar that places the sun
        csCity.status = 0;
        csEarth.IsCityOpened = csCity.isOpened;
        csEarth.Calendar = TimeProvider.System;

        // net
        csNetwork.LogLine = csNetwork.WriteToStandardError;
        csPingIndicator.nLastRate = -1;
        csPingIndicator.nCh = 0;

        // match: the settings of the next match and the scene that shows it
        csBoard.typeWhite = PLAYER_TYPE.LOCAL;
        csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        csBoard.theBoard = null;
        csBoard.bLastPlayedGameIsVictory = false;
        csBoard.bAutoReplay = false;
        csBoard.tReplayDelay = 1;
        csBoard.iBackgroundTile = 18;
        csBoard.playerWhite = null;
        csBoard.playerBlack = null;
        BoardSceneRoot.current = null;

        // screens: the user's options as they are before any are read
        csOption.bMusic = true;
        csOption.bEffect = true;
        csOption.bChat = true;
        csOption.bDoubleClick = false;
        csOption.bTopView = false;
        csOption.bTableLayout = false;
        csOption.bCheckAlarm = true;
        csOption.bHeatReduce = false;
        csOption.nPieceSet = 0;

        // ui: the toolkit's shared switches and the controls that stand for all of their kind
        csMobileHelper.DefaultScreenWidth = 800;
        csMobileHelper.DefaultScreenHeight = 480;
        csMobileHelper.bMusic = true;
        csMobileHelper.bEffect = true;
        csMobileHelper.AudioSourceLooping = null;
        csSimpleButton.block = false;
        csSimpleButton.modal = null;
        csSimpleButton.nInstanceCount = 0;
        csQfInputBox.keyboard = null;
        csQfInputBox.editing = null;
        csSimpleTextView.callback = null;
        csSimpleTextView2.callback = null;
        csSpotMessage.n = 0;
        csSpotMessage.prev = null;
        csSpotMessage.stacked = 0;
        csSimpleRollingText.RandomIndex = Random.Shared.Next;
        csLookAt.DefaultCamera = csLookAt.MainCamera;
        GalleryOwner.Demo = true;

        // nav: the keyboard and pad navigation, off until it is used
        csInputHelper.theInstance = null;
        csInputHelper.horizontal = csInputHelper.vertical = csInputHelper.xlook = csInputHelper.ylook = 0;
        csInputHelper.bShowInfo = false;
        csInputHelper.bShowNav = false;
        BackKey.Leave = BackKey.EndApplication;
    }
}
