using System.Numerics;

namespace Chess.Desktop;

/// <summary>
/// Turns a script's actions into input events frame by frame. An action starts in the first frame at or after its
/// time, once the action before it has finished: a click or a key is pressed in one frame and released in the next;
/// a drag presses, moves over <see cref="DragSeconds"/>, and releases in the frame after it arrives; a pad button is
/// pressed and released as a key is; an axis stays where it is set.
/// </summary>
public sealed class ScriptTimeline(IReadOnlyList<ScriptAction> actions, Func<SquareAction, Vector2?> squareToDesign)
{
    public const double DragSeconds = 0.3;

    int _next;
    double _now;
    IEnumerator<ScriptEvent[]>? _running;

    /// <summary>True once every action has run.</summary>
    public bool Finished => _next >= actions.Count && _running is null;

    /// <summary>The events of the frame at game time <paramref name="now"/> (seconds since the script started).</summary>
    public IReadOnlyList<ScriptEvent> Step(double now)
    {
        _now = now;
        var events = new List<ScriptEvent>();
        while (true)
        {
            if (_running is null)
            {
                if (_next >= actions.Count || actions[_next].Time > now + 1e-9) break;
                _running = Run(actions[_next++]).GetEnumerator();
            }
            // One batch a frame; an action whose last batch is done lets the next due action start in the same frame.
            if (_running.MoveNext())
            {
                events.AddRange(_running.Current);
                break;
            }
            _running = null;
        }
        return events;
    }

    IEnumerable<ScriptEvent[]> Run(ScriptAction action)
    {
        switch (action)
        {
            case ClickAction c:
                foreach (var batch in Click(new Vector2(c.X, c.Y))) yield return batch;
                break;
            case SquareAction s:
                var point = squareToDesign(s) ?? throw new InputScriptException(
                    $"input script line {s.Line}: square {s.Name}: no board is on the screen");
                foreach (var batch in Click(point)) yield return batch;
                break;
            case DragAction d:
                var from = new Vector2(d.X1, d.Y1);
                var to = new Vector2(d.X2, d.Y2);
                double pressed = _now;
                yield return [new PointerDown(from)];
                while (true)
                {
                    double t = Math.Clamp((_now - pressed) / DragSeconds, 0, 1);
                    yield return [new PointerMove(Vector2.Lerp(from, to, (float)t))];
                    if (t >= 1) break;
                }
                yield return [new PointerUp(to)];
                break;
            case KeyAction k:
                yield return [new KeyDown(k.Key)];
                yield return [new KeyUp(k.Key)];
                break;
            case PadAction p:
                yield return [new PadDown(p.Button)];
                yield return [new PadUp(p.Button)];
                break;
            case AxisAction a:
                yield return [new AxisSet(a.Axis, a.Value)];
                break;
            case TypeAction t:
                yield return [new TextTyped(t.Text)];
                break;
            case ScreenshotAction s:
                yield return [new TakeScreenshot(s.File, s.Line)];
                break;
            case QuitAction:
                yield return [new QuitGame()];
                break;
        }
    }

    static IEnumerable<ScriptEvent[]> Click(Vector2 p)
    {
        yield return [new PointerDown(p)];
        yield return [new PointerUp(p)];
    }

    /// <summary>
    /// A pointer position in the engine's convention (window pixels, origin at the bottom left) as a point of the
    /// design screen (origin top-left, as a screenshot is read): the inverse of the engine's injection.
    /// </summary>
    public static Vector2 ToDesign(Vector2 pointer, float screenWidth, float screenHeight) =>
        new(pointer.X / screenWidth * InputScript.DesignWidth, (1 - pointer.Y / screenHeight) * InputScript.DesignHeight);
}
