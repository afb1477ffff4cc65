/*
 * Runs iterator routines for script components, cooperatively and on the caller's thread. Start
 * lists a routine globally and with its owner, then Step runs it to its first yield; after that
 * RunPhase asks Ready which waits are over and steps those routines. Step stores each yielded
 * value with the frame, fixed step or time that Ready later compares against. Stopping takes a
 * routine out of both lists and sets isDone, which the loops recheck because a step can run script
 * code that starts or stops routines.
 */
using System.Collections;

namespace Chess.Engine;

/// <summary>A running routine started by <see cref="ScriptBehaviour.StartCoroutine(IEnumerator)"/>.</summary>
public sealed class Coroutine
{
    internal readonly ScriptBehaviour owner;
    /// <summary>
    /// Innermost enumerator on top; a yielded IEnumerator is pushed and runs before its parent
    /// continues.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Kept apart from the stack so Stop can find the routine by the enumerator it was started
    /// with.
    /// </summary>
    internal readonly IEnumerator root;
    internal object? waiting;
    /// <summary>
    /// Measured on Time.timeAsDouble for WaitForSeconds and on the realtime clock for
    /// WaitForSecondsRealtime; other waits leave it unused.
    /// </summary>
    internal double waitUntil;
    internal long yieldFrame;
    internal int yieldFixedStep;
    /// <summary>
    /// Null unless TagCurrent ran inside the routine; StopInvokes and IsInvoking recognise invokes
    /// by it.
    /// </summary>
    internal string? invokeName;

    internal Coroutine(ScriptBehaviour owner, IEnumerator routine) { this.owner = owner; root = routine; stack.Push(routine); }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}

internal enum CoroutinePhase { Update, EndOfFrame, Fixed }

internal static class Coroutines
{
    static readonly List<Coroutine> _all = new();
    static Coroutine? _current;

    static Coroutines() => World.OnReset += () => _all.Clear();

    public static int Count => _all.Count;

    public static Coroutine Start(ScriptBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner._destroyed || owner._gameObject is null || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because '{owner.name}' is inactive or destroyed.");
            co.isDone = true;
            return co;
        }
        (owner._coroutines ??= new()).Add(co);
        // Listed before the first step, so that code run by that step can already find and stop
        // it.
        _all.Add(co);
        Step(co);
        return co;
    }

    public static void TagCurrent(string name) { if (_current is not null) _current.invokeName = name; }

    public static void Stop(Coroutine co)
    {
        if (co.isDone) return;
        // Set first, so a repeated Stop returns early. Waiters are not resumed here; they notice
        // isDone in a later Update phase.
        co.isDone = true;
        _all.Remove(co);
        co.owner._coroutines?.Remove(co);
    }

    public static void Stop(ScriptBehaviour owner, IEnumerator routine)
    {
        if (owner._coroutines is null) return;
        // Iterates over a copy because Stop removes from the owner's list.
        foreach (var co in owner._coroutines.ToArray()) if (co.root == routine) Stop(co);
    }

    public static void StopAll(ScriptBehaviour owner)
    {
        if (owner._coroutines is null) return;
        foreach (var co in owner._coroutines.ToArray()) Stop(co);
    }

    public static void StopInvokes(ScriptBehaviour owner, string? name)
    {
        if (owner._coroutines is null) return;
        foreach (var co in owner._coroutines.ToArray())
            if (co.invokeName is not null && (name is null || co.invokeName == name)) Stop(co);
    }

    public static bool IsInvoking(ScriptBehaviour owner, string name)
        => owner._coroutines?.Any(c => c.invokeName == name && !c.isDone) ?? false;

    /// <summary>Resumes every routine whose wait is over in this phase.</summary>
    public static void RunPhase(CoroutinePhase phase)
    {
        if (_all.Count == 0) return;
        using var running = new Snapshot<Coroutine>(_all);
        foreach (var co in running.Items)
        {
            // An earlier routine in this pass may have stopped this one.
            if (co.isDone || !Ready(co, phase)) continue;
            Step(co);
        }
    }

    /// <summary>Routines that yielded a routine continue as soon as it has run to its end.</summary>
    static void ResumeWaiters(Coroutine done)
    {
        using var running = new Snapshot<Coroutine>(_all);
        foreach (var w in running.Items)
            if (!w.isDone && ReferenceEquals(w.waiting, done)) Step(w);
    }

    static bool Ready(Coroutine co, CoroutinePhase phase)
    {
        switch (co.waiting)
        {
            case WaitForEndOfFrame: return phase == CoroutinePhase.EndOfFrame;
            case WaitForFixedUpdate: return phase == CoroutinePhase.Fixed && Time.fixedStepCount > co.yieldFixedStep;
            case WaitForSeconds:
                // The frame check makes even a zero wait last until the next frame. The small
                // tolerance absorbs rounding: a wait until 2.0 ends at 1.9999995.
                return phase == CoroutinePhase.Update && Time.frameCount > co.yieldFrame && Time.timeAsDouble + 1e-6 >= co.waitUntil;
            case WaitForSecondsRealtime:
                return phase == CoroutinePhase.Update && Time.frameCount > co.yieldFrame && Time.realtimeSinceStartupAsDouble >= co.waitUntil;
            // Covers an inner routine that was stopped or had already finished when yielded; a
            // normal end resumes waiters through ResumeWaiters.
            case Coroutine inner: return phase == CoroutinePhase.Update && inner.isDone;
            case CustomYieldInstruction c:
                if (phase != CoroutinePhase.Update) return false;
                try { return !c.keepWaiting; }
                catch (Exception e) { Debug.LogException(e, "a routine's wait condition"); Stop(co); return false; }
            // Null and unrecognised values wait one frame.
            default: return phase == CoroutinePhase.Update && Time.frameCount > co.yieldFrame;
        }
    }

    static void Step(Coroutine co)
    {
        // Steps nest when a routine starts another, so the previous current one is restored on
        // exit.
        var prev = _current;
        _current = co;
        try
        {
            while (!co.isDone)
            {
                if (co.owner._destroyed) { Stop(co); return; }
                var top = co.stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Debug.LogException(e, $"routine of {co.owner.GetType().Name} on '{co.owner.name}'");
                    Stop(co);
                    return;
                }
                // The routine may have stopped itself during MoveNext; its yielded value is then
                // dropped.
                if (co.isDone) return;
                if (!moved)
                {
                    co.stack.Pop();
                    if (co.stack.Count == 0) { Stop(co); ResumeWaiters(co); return; }
                    // The parent enumerator continues at once, without losing a frame.
                    continue;
                }
                var v = top.Current;
                if (v is IEnumerator nested) { co.stack.Push(nested); continue; }
                co.waiting = v;
                co.yieldFrame = Time.frameCount;
                co.yieldFixedStep = Time.fixedStepCount;
                if (v is WaitForSeconds w) co.waitUntil = Time.timeAsDouble + w.seconds;
                else if (v is WaitForSecondsRealtime wr) co.waitUntil = Time.realtimeSinceStartupAsDouble + wr.seconds;
                return;
            }
        }
        finally { _current = prev; }
    }
}
