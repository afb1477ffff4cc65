/*
 * Owns the single running backend and drives the engine through it, one frame per Step. Run is the
 * whole life cycle: Initialize, Step until it returns false, Shutdown; a host may also call these
 * three itself, in that order. State is static, so one loop exists at a time, and Initialize
 * closes an earlier one first. Script callbacks go through ForEachActive, RunStarts or Broadcast,
 * which log an exception per behaviour and carry on, so one failing script does not end the frame.
 * BuildFrame then collects what the backend draws.
 */
using System.Diagnostics;

namespace Chess.Engine;

/// <summary>
/// The frame loop. Each frame: clock, focus and pause calls, input (backend poll and injected events, then the
/// text-entry service), what the microphones recorded, fixed steps (FixedUpdate, fixed routines), Start of new components, Update, routines,
/// animations and particles, LateUpdate, text refresh, visibility calls, the GUI pass, OnPreRender of camera objects, drawing, end-of-frame routines,
/// a requested scene load, and sound. Destruction requested during a phase happens at its end.
/// </summary>
public static class GameLoop
{
    static IBackend? _backend;
    static EngineOptions _options = new();
    static readonly InputFrame _input = new();
    /// <summary>
    /// The backend's time at the previous Step, or at Initialize before the first one; the
    /// difference to the current time is the measured frame length.
    /// </summary>
    static double _lastNow;
    /// <summary>
    /// Focus and minimized state as last reported to scripts. Step compares the backend with these,
    /// so the callbacks run on a change and not in every frame.
    /// </summary>
    static bool _wasFocused = true, _wasMinimized;
    static Stopwatch? _clock;

    public static IBackend? Backend => _backend;
    public static EngineOptions Options => _options;
    public static bool IsRunning => _backend is not null;

    /// <summary>Raised at the start of each frame, after the clock advanced and before input is read (input scripts inject here).</summary>
    public static event Action? FrameStarting;
    /// <summary>Raised at the very end of each frame.</summary>
    public static event Action? FrameEnded;

    /// <summary>Clears every piece of engine state: objects, scenes, resources loaded, time, input, GUI, settings cache.</summary>
    public static void Reset()
    {
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        GUI.Reset();
        TouchScreenKeyboard.Reset();
        Clipboard.Reset();
        AudioListener.Reset();
        Microphone.Reset();
        Application.Reset();
        QualitySettings.Reset();
        RenderSettings.Reset();
        PlayerPrefs.Reset();
        ScreenCapture.Pending.Clear();
        // Takes the place of the backend's text renderer until Initialize installs the next one.
        Fonts.Renderer = new ApproximateTextRenderer();
        FrameStarting = null; FrameEnded = null;
        Time.Clock = null;
    }

    /// <summary>Opens the backend and loads the start scene. Scenes and resources must be registered before.</summary>
    public static void Initialize(IBackend backend, EngineOptions? options = null)
    {
        if (_backend is not null) Shutdown();
        _options = options ?? new EngineOptions();
        _backend = backend;
        // Done before the backend opens and the start scene loads, so code run by either already
        // finds the data folder and the stored preferences in place. Without a DataPath both keep
        // their current setting.
        if (_options.DataPath is { } dp)
        {
            Directory.CreateDirectory(dp);
            Application.persistentDataPath = Path.GetFullPath(dp);
            PlayerPrefs.UseFolder(Application.persistentDataPath);
        }
        backend.Open(_options);
        Application.isHeadless = backend.IsHeadless;
        Application.isPlaying = true;
        Fonts.Renderer = backend.Text;
        Clipboard.Get = () => backend.ClipboardText;
        Clipboard.Set = s => backend.ClipboardText = s;
        _clock = Stopwatch.StartNew();
        // A separate clock from backend.Now: this one can be read at any moment, while frame
        // lengths are measured with backend.Now in Step.
        Time.Clock = () => _clock.Elapsed.TotalSeconds;
        _lastNow = backend.Now;
        _wasFocused = backend.IsFocused; _wasMinimized = backend.IsMinimized;
        Application.isFocused = _wasFocused;
        UpdateScreen();
        // Calls to OnTimingChanged made before a backend existed had no effect, so the current
        // frame rate and vSync settings are handed over here.
        OnTimingChanged();
        // A missing or unknown start index loads nothing and raises no error. Otherwise the load
        // is processed at once, so the scene is there before the first Step, which then runs the
        // Start calls.
        if (_options.StartScene is int s && SceneManager.GetSceneByBuildIndex(s).IsValid())
        {
            SceneManager.LoadScene(s);
            SceneManager.ProcessPendingLoad();
        }
    }

    static void UpdateScreen()
    {
        if (_backend is null) return;
        // At least 1 in each direction, so a window reporting 0 x 0 becomes 1 x 1 and a
        // width-to-height ratio never divides by zero.
        Screen.width = Math.Max(1, _backend.ScreenWidth);
        Screen.height = Math.Max(1, _backend.ScreenHeight);
    }

    internal static void OnTimingChanged() => _backend?.ApplyTiming(Application.targetFrameRate, QualitySettings.vSyncCount);

    /// <summary>True when the loop should stop: quit requested, window closed or the frame limit reached.</summary>
    public static bool ShouldStop =>
        _backend is null || Application.quitRequested || _backend.ShouldClose || (_options.MaxFrames > 0 && Time.frameCount >= _options.MaxFrames);

    /// <summary>Runs one frame. Returns false when the loop should stop afterwards.</summary>
    public static bool Step()
    {
        var b = _backend ?? throw new InvalidOperationException("GameLoop.Initialize first");
        double now = b.Now;
        // A FixedFrameTime replaces the measured length: with 0.02 set, a frame that really took
        // 0.5 seconds still counts as 0.02, which makes runs repeatable. _lastNow moves on in both
        // cases.
        double dt = _options.FixedFrameTime ?? (now - _lastNow);
        _lastNow = now;
        Time.BeginFrame(dt);
        UpdateScreen();

        if (b.IsFocused != _wasFocused) FocusChanged(b.IsFocused);
        if (b.IsMinimized != _wasMinimized) MinimizedChanged(b.IsMinimized);

        Raise(FrameStarting);
        _input.Clear();
        b.PollInput(_input);
        Input.Update(_input, Time.deltaTime);
        TouchScreenKeyboard.Process();
        Microphone.Update(Time.unscaledDeltaTime);

        // The count is taken once and may be zero. Starts run again before each step, so a
        // component created in one step can have its Start before its FixedUpdate in the next.
        int steps = Time.FixedStepsDue();
        for (int i = 0; i < steps; i++)
        {
            RunStarts();
            Time.InFixedStep = true;
            // The finally clears the flag even if a step throws; otherwise the rest of the engine
            // would go on believing it is inside a fixed step.
            try
            {
                ForEachActive(x => x.FixedUpdate(), "FixedUpdate");
                Time.CountFixedStep();
                Coroutines.RunPhase(CoroutinePhase.Fixed);
            }
            finally { Time.InFixedStep = false; }
            World.FlushDestroys();
        }

        // Needed besides the call in the loop above, which does not run when no fixed step is due.
        // A component first added during Update is not started yet, so it also misses this frame's
        // LateUpdate and OnGUI.
        RunStarts();
        ForEachActive(x => x.Update(), "Update");
        Coroutines.RunPhase(CoroutinePhase.Update);
        World.FlushDestroys();

        float fdt = Time.deltaTime;
        // The destroyed check covers an item destroyed by an earlier one in the same pass.
        // Animations are ticked without an activity check here, unlike the particle systems below.
        using (var animations = new Snapshot<Animation>(Live<Animation>.Items))
            foreach (var a in animations.Items)
                if (!a.destroyed)
                    try { a.Tick(fdt); } catch (Exception e) { Debug.LogException(e, "animation"); }
        using (var systems = new Snapshot<ParticleSystem>(Live<ParticleSystem>.Items))
            foreach (var p in systems.Items)
                if (!p.destroyed && p.gameObject.activeInHierarchy)
                    try { p.Simulate(fdt); } catch (Exception e) { Debug.LogException(e, "particles"); }
        World.FlushDestroys();

        ForEachActive(x => x.LateUpdate(), "LateUpdate");
        World.FlushDestroys();

        using (var texts = new Snapshot<SystemFontText>(Live<SystemFontText>.Items))
            foreach (var t in texts.Items)
                if (!t.destroyed && t.gameObject.activeInHierarchy)
                    try { t.Refresh(); } catch (Exception e) { Debug.LogException(e, "text refresh"); }
        UpdateVisibility();

        // OnGUI must run between these two calls and before BuildFrame, which copies GUI.Commands
        // into the frame.
        GUI.BeginFrame();
        ForEachActive(x => x.OnGUI(), "OnGUI");
        GUI.EndFrame();

        // The lists are fixed before OnPreRender runs: a renderer switched on there is not added
        // until the next frame, while changes to objects already listed can still be seen by the
        // backend.
        var frame = BuildFrame();
        foreach (var cam in frame.CameraList)
        {
            using var components = new Snapshot<Component>(cam.gameObject._components);
            foreach (var comp in components.Items)
                if (comp is ScriptBehaviour sb && sb._started && sb.isActiveAndEnabled)
                    try { sb.OnPreRender(); } catch (Exception e) { Debug.LogException(e, "OnPreRender"); }
        }
        try { b.Render(frame); } catch (Exception e) { Debug.LogException(e, "drawing"); }
        // Requested pictures are saved after Render, so they show this frame. A failed path is
        // logged and dropped, not tried again.
        if (ScreenCapture.Pending.Count > 0)
        {
            foreach (var path in ScreenCapture.Pending.ToArray())
                if (!b.SaveScreenshot(path)) Debug.LogWarning($"No screenshot written to '{path}': the {b.Name} backend has no picture.");
            ScreenCapture.Pending.Clear();
        }

        Coroutines.RunPhase(CoroutinePhase.EndOfFrame);
        World.FlushDestroys();
        // Loading waits until every phase is done, so no phase sees its scene replaced halfway.
        // The new scene's Start calls come in the next Step.
        SceneManager.ProcessPendingLoad();

        AudioMixer.Advance(Time.unscaledDeltaTime, b.Audio);
        Raise(FrameEnded);
        // Evaluated after FrameEnded, so a quit requested anywhere in the frame, even by a hook,
        // lets the frame finish and then ends the loop.
        return !ShouldStop;
    }

    // The calls' lambdas capture the new state: kept out of Step, whose every frame would otherwise make their closure.
    static void FocusChanged(bool focused)
    {
        // Both values are stored before the broadcast, so a handler that reads
        // Application.isFocused sees the new state.
        _wasFocused = focused;
        Application.isFocused = focused;
        Broadcast(x => x.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    static void MinimizedChanged(bool minimized)
    {
        _wasMinimized = minimized;
        Broadcast(x => x.OnApplicationPause(minimized), "OnApplicationPause");
    }

    /// <summary>Opens the backend, runs frames until the loop should stop, shuts down; returns the exit code.</summary>
    public static int Run(IBackend backend, EngineOptions options)
    {
        Initialize(backend, options);
        try
        {
            // Step tests the stop condition at its end, so at least one frame runs even if a quit
            // was requested during loading.
            while (Step()) { }
            if (options.ScreenshotPath is { } shot && !backend.SaveScreenshot(shot))
                Debug.LogWarning($"No screenshot written to '{shot}': the {backend.Name} backend has no picture.");
        }
        finally { Shutdown(); }
        return Application.exitCode;
    }

    /// <summary>Calls OnApplicationQuit, destroys every object and closes the backend.</summary>
    public static void Shutdown()
    {
        // Makes a second call harmless, for example when a host shuts down and Initialize follows.
        if (_backend is null) return;
        Broadcast(x => x.OnApplicationQuit(), "OnApplicationQuit");
        // Works on a copy, because destroying a root changes World.Roots. The quit callbacks come
        // first, while the objects and the backend still exist.
        foreach (var r in World.Roots.ToArray()) World.DestroyNow(r.gameObject);
        World.FlushDestroys();
        Microphone.EndAll();
        var b = _backend;
        // Cleared before Dispose, so IsRunning is already false while the backend closes, and
        // stays so if closing throws.
        _backend = null;
        Application.isPlaying = false;
        try { b.Dispose(); } catch (Exception e) { Debug.LogException(e, "closing the backend"); }
    }

    /// <summary>The frame handed to the backend, filled anew every frame.</summary>
    static readonly RenderFrame _frame = new();

    /// <summary>
    /// Refills and returns the same object each time, so a backend must not hold on to it after
    /// Render. The live lists are read directly, as nothing here calls into scripts.
    /// </summary>
    static RenderFrame BuildFrame()
    {
        var f = _frame;
        f.Width = Screen.width;
        f.Height = Screen.height;
        f.Ambient = RenderSettings.ambientLight;
        f.CameraList.Clear();
        foreach (var c in Live<Camera>.Items)
            if (c.isActiveAndEnabled) f.CameraList.Add(c);
        // Lowest depth first; cameras of one depth keep their creation order.
        Lists.StableSort(f.CameraList, static (a, b) => a.depth.CompareTo(b.depth));
        f.RendererList.Clear();
        // Filtered by enabled and active state only, not by isVisible or a camera's culling mask,
        // so the backend also receives renderers that no camera sees.
        foreach (var r in Live<Renderer>.Items)
            if (r.enabled && r.gameObject.activeInHierarchy) f.RendererList.Add(r);
        f.LightList.Clear();
        foreach (var l in Live<Light>.Items)
            if (l.isActiveAndEnabled) f.LightList.Add(l);
        f.ParticleList.Clear();
        foreach (var p in Live<ParticleSystem>.Items)
            if (p.gameObject.activeInHierarchy && p.particleCount > 0) f.ParticleList.Add(p);
        f.TextList.Clear();
        foreach (var t in Live<TextMesh>.Items)
            if (t.gameObject.activeInHierarchy && t.text.Length > 0) f.TextList.Add(t);
        f.GuiList.Clear();
        f.GuiList.AddRange(GUI.Commands);
        return f;
    }

    static void UpdateVisibility()
    {
        using (var renderers = new Snapshot<Renderer>(Live<Renderer>.Items))
        using (var cams = new Snapshot<Camera>(Live<Camera>.Items))
            foreach (var r in renderers.Items)
            {
                if (r.destroyed) continue;
                bool vis = false;
                if (r.enabled && r.gameObject.activeInHierarchy)
                {
                    var bounds = r.bounds;
                    // Layer 3 gives the bit 8: a camera with mask 8 can see the object, one with
                    // mask 7 cannot. One matching camera is enough.
                    int bit = 1 << r.gameObject.layer;
                    foreach (var c in cams.Items)
                        if (c.isActiveAndEnabled && (c.cullingMask & bit) != 0 && c.Sees(bounds)) { vis = true; break; }
                }
                r.isVisible = vis;
                // Only a change is reported. Disabling a renderer or deactivating its object
                // counts as becoming invisible, which is why the calls below ask for an awoken
                // component and not for an active one.
                if (vis == r.wasVisible) continue;
                r.wasVisible = vis;
                using var components = new Snapshot<Component>(r.gameObject._components);
                foreach (var comp in components.Items)
                    if (comp is ScriptBehaviour sb && !sb._destroyed && sb._awoken)
                        try { if (vis) sb.OnBecameVisible(); else sb.OnBecameInvisible(); }
                        catch (Exception e) { Debug.LogException(e, "visibility call"); }
            }
        World.FlushDestroys();
    }

    static void RunStarts()
    {
        using (var behaviours = new Snapshot<ScriptBehaviour>(World.Behaviours))
            foreach (var sb in behaviours.Items)
            {
                if (sb._started || sb._destroyed || !sb.isActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not repeated and the component
                // still receives its updates. An inactive component stays unstarted until a later
                // pass finds it active.
                sb._started = true;
                try { sb.Start(); }
                catch (Exception e) { Debug.LogException(e, $"Start of {sb.GetType().Name} on '{sb.name}'"); }
            }
        World.FlushDestroys();
    }

    /// <summary>Calls <paramref name="call"/> (a lambda that captures nothing, so it is made once) on every started, active behaviour.</summary>
    static void ForEachActive(Action<ScriptBehaviour> call, string what)
    {
        using var behaviours = new Snapshot<ScriptBehaviour>(World.Behaviours);
        foreach (var sb in behaviours.Items)
        {
            // Tested right before each call, so a behaviour disabled or destroyed by an earlier
            // one in the same pass is skipped.
            if (!sb._started || sb._destroyed || !sb.isActiveAndEnabled) continue;
            try { call(sb); }
            catch (Exception e) { Debug.LogException(e, $"{what} of {sb.GetType().Name} on '{sb.name}'"); }
        }
    }

    static void Broadcast(Action<ScriptBehaviour> call, string what)
    {
        using var behaviours = new Snapshot<ScriptBehaviour>(World.Behaviours);
        foreach (var sb in behaviours.Items)
        {
            // Wider than ForEachActive: disabled and not yet started behaviours are reached too,
            // so focus, pause and quit callbacks can arrive before Start.
            if (sb._destroyed || !sb._awoken) continue;
            try { call(sb); }
            catch (Exception e) { Debug.LogException(e, $"{what} of {sb.GetType().Name}"); }
        }
    }

    static void Raise(Action? a)
    {
        if (a is null) return;
        // Calls the subscribers one by one, so an exception in one does not keep the others from
        // running. Delegates are immutable, so a hook added or removed during the loop takes
        // effect at the next raise.
        foreach (var d in Delegate.EnumerateInvocationList(a))
            try { d(); } catch (Exception e) { Debug.LogException(e, "a frame hook"); }
    }
}
