namespace Chess.Game.UI;

/// <summary>What a dialog's count did in one frame.</summary>
public enum CountStep { None, Refresh, Answer }

/// <summary>
/// The count of a message dialog: down from n seconds to a time-out answer, up from 0 without end, or none.
/// The whole-second part (truncated toward zero) drives the refreshes; the shown number never goes below 0.
/// </summary>
public sealed class DialogCount
{
    /// <summary>-1 counting down, +1 counting up, 0 not counting.</summary>
    public int fCountDown;
    /// <summary>Count value in seconds.</summary>
    public float tmCountDown;
    bool bExpired;

    /// <summary>True when the message is a format with the count in it (the dialog was made counting).</summary>
    public bool HasCount { get; private set; }

    /// <summary>Positive n counts down from n, negative counts up from 0, zero does not count.</summary>
    public void Start(int nCountDown)
    {
        bExpired = false;
        HasCount = nCountDown != 0;
        if (nCountDown > 0) { tmCountDown = nCountDown; fCountDown = -1; }
        else if (nCountDown < 0) { tmCountDown = 0; fCountDown = 1; }
        else { tmCountDown = 0; fCountDown = 0; }
    }

    public bool Counting => fCountDown != 0;
    public bool CountingDown => fCountDown < 0;
    public bool CountingUp => fCountDown > 0;

    /// <summary>Ends the count: the next frame shows 0 and gives the time-out answer.</summary>
    public void Expire()
    {
        if (!Counting) return;
        tmCountDown = 0;
        bExpired = true;
    }

    /// <summary>Advances the count by one frame.</summary>
    public CountStep Step(float dt)
    {
        if (!Counting) return CountStep.None;
        if (bExpired)
        {
            bExpired = false;
            tmCountDown = 0;
            fCountDown = 0;
            return CountStep.Answer;
        }
        int before = (int)tmCountDown;
        tmCountDown += fCountDown * dt;
        int after = (int)tmCountDown;
        if (before == after) return CountStep.None;
        if (after < 0)
        {
            tmCountDown = 0;
            fCountDown = 0;
            return CountStep.Answer;
        }
        return CountStep.Refresh;
    }

    /// <summary>The shown number of seconds: the count rounded up, never below 0.</summary>
    public int ShownSeconds => Math.Max(0, (int)MathF.Ceiling(tmCountDown));

    /// <summary>The message while counting: {0} = seconds within the minute, {1} = minutes within the hour.</summary>
    public string Format(string format)
    {
        int s = ShownSeconds;
        try { return string.Format(format, s % 60, s / 60 % 60); }
        catch (FormatException) { return format; }
    }
}
