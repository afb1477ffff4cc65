/*
 * Checks csGameHelper, the static bridge between the game and its host, together with the sign-in
 * JSON and the back key. FakeHost plays the host through csGameHelper.Activity, and RecordingShell
 * receives the calls that come back through SendMessage. Work meant for the main thread waits in a
 * queue, so a test has to call RunQueuedActions before it can see the effect. Activity, Receiver,
 * SystemBrowser and bPeerLinked are static state and must be set before the call that reads them.
 */
using Chess.Engine;
using Chess.Game.Host;

namespace Chess.Game.Tests.Host;

/// <summary>A host that answers from a table and fails every other call, recording what was called.</summary>
sealed class FakeHost(Dictionary<string, Func<object?[], object?>> answers) : IHostActivity
{
    public readonly List<string> Calls = new();
    public object? Call(string method, params object?[] args)
    {
        // Recorded before the lookup, so a call that then throws is still in the list. A call
        // without arguments reads as its name with empty brackets.
        Calls.Add(method + "(" + string.Join(",", args) + ")");
        return answers.TryGetValue(method, out var f) ? f(args) : throw new MissingMethodException(method);
    }
    public object? CallStatic(string method, params object?[] args) => Call(method, args);
    /// <summary>
    /// A field read goes through Call as well, so it is recorded and answered from the same table
    /// as a method.
    /// </summary>
    public object? GetStatic(string field) => Call(field);
}

sealed class RecordingShell : csGameHelper
{
    public readonly List<string> Got = new();
    public int Thread;
    /// <summary>
    /// The base call stays in because LastSignIn is read from this shell later; the thread id shows
    /// where the call was delivered.
    /// </summary>
    public override void GoogleSignInResult(string jsonText) { base.GoogleSignInResult(jsonText); Got.Add("in:" + jsonText); Thread = Environment.CurrentManagedThreadId; }
    public override void GoogleSignOutResult(string result) { Got.Add("out:" + result); }
}

public sealed class GameHelperTests : HeadlessTest
{
    void StartEngine() => Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = null });

    [Fact]
    public void ActionsFromAnyThreadRunInOrderAtTheNextFrame()
    {
        var ran = new List<int>();
        // Parallel.For returns only when its four iterations are done, so these four actions are
        // queued ahead of the ones below.
        Parallel.For(0, 4, i => csGameHelper.RunOnUIThread(() => { lock (ran) ran.Add(-1); }));
        csGameHelper.RunOnUIThread(() => { ran.Add(1); csGameHelper.RunOnUIThread(() => ran.Add(3)); });
        csGameHelper.RunOnUIThread(() => throw new InvalidOperationException("one bad action"));
        csGameHelper.RunOnUIThread(() => ran.Add(2));
        // Seven is 4 + 1 + 1 + 1: the action that throws is counted and does not stop the one
        // behind it, while the action queued from inside another is left for the next run.
        Assert.Equal(7, csGameHelper.RunQueuedActions());
        Assert.Equal([-1, -1, -1, -1, 1, 2], ran);
        Assert.Equal(1, csGameHelper.RunQueuedActions());
        Assert.Equal(3, ran[^1]);
    }

    [Fact]
    public void AppParametersStopAtTheFirstFailure()
    {
        // The table answers three queries, and whatever is asked next throws. The values read up
        // to then are kept, and ISOCOUNTRY stays empty.
        csGameHelper.Activity = new FakeHost(new()
        {
            ["getMarket"] = _ => 1,
            ["getVersionName"] = _ => "3.0",
            ["getVersionCode"] = _ => "300",
        });
        csGameHelper.GetAppParameter();
        Assert.Equal((1, "3.0", "300", true, ""), (csGameHelper.MARKET, csGameHelper.VERSION_NAME, csGameHelper.VERSION_CODE, csGameHelper.bPeerLinked, csGameHelper.ISOCOUNTRY));
        Assert.Equal(csGameHelper.ServerMode.Remote, csGameHelper.SERVER_MODE);
    }

    [Fact]
    public void FailedQueriesYieldTheirDefaults()
    {
        // No host has been set at this point, so both answers are defaults.
        Assert.Equal("EN", csGameHelper.GetLocale());
        Assert.False(csGameHelper.IsInstalled("x"));
        var host = new FakeHost(new() { ["getLocale"] = _ => "zh_CN", ["isOpenedAchievement"] = a => (string)a[0]! == "A1" });
        csGameHelper.Activity = host;
        Assert.Equal("zh_CN", csGameHelper.GetLocale());
        // A host is present now but has no entry for this query, so it throws and the default
        // comes back.
        Assert.False(csGameHelper.IsInstalled("com.example"));
        Assert.True(csGameHelper.IsOpenedAchievement("A1"));
        Assert.False(csGameHelper.IsOpenedAchievement("A2"));
        csGameHelper.UnlockAchievement("A2");
        // The table has no entry for this call, so the host throws and the exception must not
        // reach the caller. The call is still found below because it was recorded before it
        // failed.
        csGameHelper.ShowPlusButton(true, 40, 19);
        Assert.Contains("ShowPlusButton(True,40,19)", host.Calls);
    }

    [Fact]
    public void BrowserFallsBackToTheSystemBrowser()
    {
        var opened = new List<string>();
        csGameHelper.SystemBrowser = u => { opened.Add(u); return true; };
        // Without a host the address goes to SystemBrowser. Once a host answers OpenWebWindow, the
        // four numbers of the tuple are passed on as separate arguments and SystemBrowser is not
        // used again.
        csGameHelper.OpenBrowser("https://example.org/a", (1, 2, 3, 4));
        var host = new FakeHost(new() { ["OpenWebWindow"] = _ => null });
        csGameHelper.Activity = host;
        csGameHelper.OpenBrowser("https://example.org/b", (1, 2, 3, 4));
        Assert.Equal(["https://example.org/a"], opened);
        Assert.Equal(["OpenWebWindow(https://example.org/b,1,2,3,4)"], host.Calls);
    }

    [Fact]
    public void HostCallsBackRunOnTheMainThread()
    {
        var shell = new RecordingShell();
        csGameHelper.Receiver = shell;
        var worker = new Thread(() =>
        {
            csGameHelper.SendMessage("GoogleSignInResult", "{\"result\":true,\"id\":\"local-1\",\"name\":\"Kim\",\"imgURL\":\"\"}");
            csGameHelper.SendMessage("GoogleSignOutResult", "true");
            csGameHelper.SendMessage("NoSuchCall", "x");
        });
        worker.Start();
        worker.Join();
        // The worker has finished, yet nothing was delivered: SendMessage only queues. The run
        // below delivers on this thread, and the unknown name adds no entry and raises no
        // exception.
        Assert.Empty(shell.Got);
        csGameHelper.RunQueuedActions();
        Assert.Equal(2, shell.Got.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, shell.Thread);
        Assert.Equal(new SignInResult(true, "local-1", "Kim", ""), shell.LastSignIn);
    }

    /// <summary>
    /// Success needs a JSON true: the text "true" gives a failed result, and so do broken text, an
    /// array and empty input. Failure is a value with empty fields, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":true,\"id\":\"7\",\"name\":\"김\",\"imgURL\":\"http://x/p.jpg\"}", true, "7", "김", "http://x/p.jpg")]
    [InlineData("{\"result\":false}", false, "", "", "")]
    [InlineData("{\"result\":\"true\",\"id\":5}", false, "", "", "")]
    [InlineData("not json", false, "", "", "")]
    [InlineData("[1]", false, "", "", "")]
    [InlineData("", false, "", "", "")]
    public void SignInJson(string json, bool ok, string id, string name, string img)
    {
        Assert.Equal(new SignInResult(ok, id, name, img), SignInResult.Parse(json));
    }

    [Fact]
    public void SignInJsonRoundTrips()
    {
        // The quotes inside the name make the trip depend on correct escaping in ToJson.
        var r = new SignInResult(true, "local-x", "Ann \"A\"", "");
        Assert.Equal(r, SignInResult.Parse(r.ToJson()));
        Assert.Contains("\"imgURL\":", r.ToJson());
    }

    static Helper_Touch BackKeyComponent(List<int> quits)
    {
        var go = new GameObject("_Game");
        var back = go.AddComponent<Helper_Touch>();
        // Quit is replaced with a recorder, so the decision to quit can be counted without ending
        // the run. Callers start the engine first.
        back.Quit = () => quits.Add(1);
        return back;
    }

    [Theory]
    [InlineData(true, true, false, false)]   // linked, host answers: the host handles it
    [InlineData(false, true, false, true)]   // not linked: quit
    [InlineData(true, false, false, true)]   // no host: quit
    [InlineData(true, true, true, true)]     // the call fails: quit
    public void BackKey(bool linked, bool withHost, bool fails, bool quits)
    {
        StartEngine();
        // The host object exists in all four cases, so its Calls can be checked even when it is
        // not set as Activity. In the failing case its table is empty: the call is recorded and
        // then throws.
        var host = new FakeHost(fails ? new() : new() { ["onBackPressed"] = _ => null });
        csGameHelper.Activity = withHost ? host : null;
        csGameHelper.bPeerLinked = linked;
        var quit = new List<int>();
        Assert.Equal(quits, BackKeyComponent(quit).OnBackKeyDown());
        Assert.Equal(quits ? 1 : 0, quit.Count);
        Assert.Equal(linked && withHost, host.Calls.Contains("onBackPressed()"));
    }

    [Fact]
    public void EscapeIsTheBackKeyUnlessATextEntryIsOpen()
    {
        StartEngine();
        var host = new FakeHost(new() { ["onBackPressed"] = _ => null });
        csGameHelper.Activity = host;
        csGameHelper.bPeerLinked = true;
        var quit = new List<int>();
        BackKeyComponent(quit);
        Frames(1);
        Key(KeyCode.Escape, 3);
        Assert.Equal(["onBackPressed()"], host.Calls);

        var entry = TouchScreenKeyboard.Open("name");
        // With an entry open, the key cancels the entry and goes no further, so the host still has
        // just its one earlier call.
        Key(KeyCode.Escape, 3);
        Assert.Equal(TouchScreenKeyboard.Status.Canceled, entry.status);
        Assert.Single(host.Calls);
        Assert.Empty(quit);

        // A game pad's Back button is the back key too.
        InputInjector.PadButtonPress(GamepadButton.Back);
        Frames(3);
        // The entry is already canceled and no longer holds the key back, so a second call
        // arrives.
        Assert.Equal(["onBackPressed()", "onBackPressed()"], host.Calls);
    }
}
