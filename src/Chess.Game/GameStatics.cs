using Chess.Game.Chat;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Net;
using Chess.Game.Screens;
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
        var oldWorker = old?.worker;
        old?.UnlinkAllDelegates();
        old?.Disconnect();
        // A callback the worker took before the unlinking may still be running: let it finish before the queues
        // and statics it writes are put back, so that nothing of this connection reaches what comes next.
        if (oldWorker is not null && oldWorker != Thread.CurrentThread) oldWorker.Join(TimeSpan.FromSeconds(5));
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
        csGame.bBonusViewTriggered = csAchievement.Type.NONE;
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
        BugReport.Clear();
        ShellOverlay.current = null;

        // globe: the opened and the earned cities, which cities show as opened, the calendar that places the sun, and
        // the achievements' sign-in test and those not yet announced
        csCity.status = 0;
        csCity.newAC = 0;
        csEarth.IsCityOpened = csAchievement.IsCityOpened;
        csAchievement.IsSignedIn = csAchievement.NotSignedIn;
        csAchievement.Fresh.Clear();
        csEarth.Calendar = TimeProvider.System;

        // chat: the live log and whether it is shown
        csMsgLogDialog.theLog = null;
        csMsgLogDialog.bMaximized = false;

        // net
        csNetwork.LogLine = csNetwork.WriteToStandardError;
        csPingIndicator.nLastRate = -1;
        csPingIndicator.nCh = 0;

        // match: the settings of the next match (the computer's sides among them), the scene that shows it, the dialog that sets up a match against the computer
        csBoard.typeWhite = PLAYER_TYPE.LOCAL;
        csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        csBoard.theBoard = null;
        csBoard.bLastPlayedGameIsVictory = false;
        csBoard.bAutoReplay = false;
        csBoard.tReplayDelay = 1;
        csBoard.iBackgroundTile = 18;
        csBoard.playerWhite = null;
        csBoard.playerBlack = null;
        csBoard.recovery = null;
        BoardScene.ReplayedGame = 0;
        ReplayScene.GameId = 0;
        ReplayScene.OpenRecordList = null;
        BoardSceneRoot.current = null;
        ReplayExport.Shown = null;
        ReplayExport.DocumentsFolder = ReplayExport.DefaultDocumentsFolder;

        // screens: the rankings, the record list and the player panels, as they are before the first showing
        csDlgRanking.nMyRank = csDlgRanking.nMyLSR = csDlgRanking.nDefaultFocus = -1;
        csDlgRanking.rankASP = null;
        csDlgRanking.rankUpdated = false;
        csDlgRanking.tNextRefresh = 0;
        csDlgRanking.ForgetRanking();
        csDlgRanking.Now = csDlgRanking.SecondsSinceStart;
        csDlgRanking.UtcToday = csDlgRanking.SystemUtcNow;
        csRanker.Focused = null;
        csDlgRecordList.NID = csDlgRecordList.RF = 0;
        csDlgRecordList.NPlayer = new();
        csDlgRecordList.UtcNow = csDlgRanking.SystemUtcNow;
        csDlgRecordList.tCacheExpire = DateTime.UtcNow;
        csDlgRecordList.cacheAsp = new();
        csDlgRecordList.nPage = csDlgRecordList.nTotalPage = 1;
        csDlgRecordList.Type = csDlgRecordList.ListType.MyRecords;
        csDlgRecordList.idLastReplayed = -1;
        csDlgRecordList.theReplay = null;
        csDlgRecordList.OpenReplay = ReplayGame.Open;
        csRecord.Focused = null;
        PlayerSidePanel.Fetch = PlayerSidePanel.FetchPicture;

        // match against the computer
        ComputerMatch.White = ComputerMatch.Black = null;
        ComputerMatch.Engine = null;
        ComputerMatch.QuitWhenOver = false;
        ComputerMatchDialog.current = null;

        // screens: the main menu and its pictures
        csMainMenu.theMain = null;
        csMainMenu.goEarth = null;
        PlayerPicture.TimeoutSeconds = PictureFetch.DefaultTimeLimit.TotalSeconds;

        // the user's options as they are before any are read (music and effects are the toolkit's switches)
        csOption.bChat = true;
        csOption.bDoubleClick = false;
        csOption.bTopView = false;
        csOption.bTableLayout = false;
        csOption.bShowTargets = false;
        csOption.bCheckAlarm = true;
        csOption.bHeatReduce = false;
        csOption.nPieceSet = 0;
        csOption.strForceLanguage = "";
        csOption.strRunLanguage = "";
        csOption.bFullScreen = false;
        csOption.nWindowWidth = csOption.nWindowHeight = 0;
        csOption.bVSync = false;
        csOption.nVolume = 100;
        csOption.bWindowSizeGiven = false;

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
        csLineItem.Focused = null;
        csQfInputBox.editing = null;
        csSimpleTextView.callback = null;
        csSimpleTextView2.callback = null;
        csSpotMessage.n = 0;
        csSpotMessage.prev = null;
        csSpotMessage.stacked = 0;
        csSimpleRollingText.RandomIndex = Random.Shared.Next;
        csSimpleRollingText.Shows = csSimpleRollingText.AllShown;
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
