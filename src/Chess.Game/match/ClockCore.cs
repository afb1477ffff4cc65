namespace Chess.Game.Match;

/// <summary>Colour of a clock's texts.</summary>
public enum ClockTint
{
    /// <summary>Main time.</summary>
    Black,
    /// <summary>Periods left, or expired.</summary>
    Orange,
    /// <summary>The last period.</summary>
    Red,
}

/// <summary>
/// One side's clock without its looks: a main time followed by countdown periods of 30 seconds.
/// A period is consumed only when it runs out; a move within a period restores it to 30 seconds.
/// Times handed in and out are whole sixteenths of a second.
/// </summary>
public sealed class ClockCore
{
    public const float Period = 30;
    /// <summary>Sixteenths at the start of a match: 300 seconds of main time and three periods.</summary>
    public const int StartTime = 6240;
    /// <summary>A report may be this many sixteenths ahead of the local clock without correcting it.</summary>
    public const int ReportSlack = 47;
    /// <summary>Seconds between two period warnings.</summary>
    public const float WarnInterval = 2;

    private readonly TimeProvider time;
    private readonly long startStamp;
    private int pendingWarnings;
    private float warnTimer;

    public ClockCore(TimeProvider? timeProvider = null, int nMaxCD = 3)
    {
        time = timeProvider ?? TimeProvider.System;
        startStamp = time.GetTimestamp();
        this.nMaxCD = nMaxCD;
        nCountDown = nMaxCD;
    }

    public int RID { get; set; }
    public int nMaxCD { get; }
    /// <summary>Periods left: nMaxCD in the main time, nMaxCD−1 … 0 in the periods, −1 once expired.</summary>
    public int nCountDown { get; private set; }
    /// <summary>Seconds left in the current stage.</summary>
    public float tmLeft { get; private set; } = 300;
    public bool bPaused { get; private set; } = true;
    public bool bDirty { get; private set; } = true;
    /// <summary>Real time since start-up when the application was paused; 0 when not paused.</summary>
    public float tAppPaused { get; private set; }
    /// <summary>The whole second last shown.</summary>
    public int tmLast { get; private set; } = int.MinValue;
    /// <summary>The clock's sounds are heard: it belongs to a player of this device and sound effects are on.</summary>
    public bool bAudible { get; set; }
    /// <summary>Its side is to move: the light shows it even while the clock stands (a match without time limit).</summary>
    public bool bToMove { get; set; }

    /// <summary>A second began in the last seconds of a period: the tick sound.</summary>
    public event Action? Tick;
    /// <summary>A period warning (played once per remaining period, 2 s apart).</summary>
    public event Action? Warn;
    /// <summary>A running period was stopped in time and restored: the restoration effect.</summary>
    public event Action? Restored;
    /// <summary>The last period ran out; the argument is the clock's RID.</summary>
    public event Action<int>? Expired;
    /// <summary>The display must be redrawn with <see cref="TimeText"/>, <see cref="PeriodText"/> and <see cref="Tint"/>.</summary>
    public event Action? Refresh;
    /// <summary>Enabled or disabled: the light and the body change.</summary>
    public event Action<bool>? Enabled;

    public bool IsExpired => nCountDown < 0;
    public bool InPeriods => nCountDown >= 0 && nCountDown < nMaxCD;

    /// <summary>Sets the time left from sixteenths of a second.</summary>
    public void Set(int rid, int tmLeftSecond)
    {
        RID = rid;
        float a = tmLeftSecond / 16f;
        nCountDown = Math.Min((int)MathF.Floor(a / Period), nMaxCD);
        tmLeft = a - Period * nCountDown;
        if (tmLeft == 0 && a <= Period * nMaxCD)
        {
            nCountDown--;
            tmLeft = Period;
        }
        bDirty = true;
    }

    /// <summary>Total time left in sixteenths of a second (an expired clock counts −30 s for its −1).</summary>
    public int Get() => (int)((tmLeft + nCountDown * Period) * 16);

    public void Pause(bool bPause) => bPaused = bPause;

    public int GetCountDown() => nCountDown;

    /// <summary>Stopped within the periods with a full period on it.</summary>
    public bool IsCountdowned() => bPaused && InPeriods && tmLeft == Period;

    /// <summary>Running within the periods.</summary>
    public bool Extendable() => !bPaused && InPeriods;

    /// <summary>
    /// Starts or stops the clock; starting or stopping within a period restores the period. A stopped clock
    /// enabled within its periods gets its full period back and runs.
    /// </summary>
    public void Enable(bool bEnable)
    {
        if (bPaused && bEnable && InPeriods) tmLeft = Period;
        if (!bPaused && !bEnable && InPeriods)
        {
            Restored?.Invoke();
            bPaused = true;
            tmLeft = Period;
        }
        else bPaused = !bEnable;
        Enabled?.Invoke(bEnable);
        bDirty = true;
    }

    /// <summary>Stops the clock for good and tells the controller.</summary>
    public void Expire()
    {
        bPaused = true;
        nCountDown = -1;
        pendingWarnings = 0;
        bDirty = true;
        Expired?.Invoke(RID);
    }

    /// <summary>
    /// Accepts a time report unless it is at most <see cref="ReportSlack"/> sixteenths ahead of this clock;
    /// with <paramref name="bRaiseOnly"/> a report below this clock is refused too. Answers whether the clock was set.
    /// </summary>
    public bool Correct(int rid, int tLeft, bool bRaiseOnly = false)
    {
        int d = tLeft - Get();
        if (d >= 0 && d <= ReportSlack) return false;
        if (bRaiseOnly && d < 0) return false;
        Set(rid, tLeft);
        return true;
    }

    /// <summary>One frame.</summary>
    public void Update(float dt)
    {
        if (!bPaused) tmLeft -= dt;
        RunWarnings(dt);
        if ((int)MathF.Ceiling(tmLeft) != tmLast) NewSecond();
        if (bDirty)
        {
            bDirty = false;
            tmLast = (int)MathF.Ceiling(tmLeft);
            Refresh?.Invoke();
        }
    }

    private void NewSecond()
    {
        if (bPaused) return;
        if (tmLeft <= 0)
        {
            int before = nCountDown;
            nCountDown--;
            if (before <= 0)
            {
                Expire();
                return;
            }
            tmLeft = Period;
            if (bAudible)
            {
                pendingWarnings = nCountDown;
                warnTimer = 0;
                RunWarnings(0);
            }
        }
        else if (bAudible && ((tmLeft <= 10 && nCountDown < nMaxCD) || nCountDown == 0))
            Tick?.Invoke();
        bDirty = true;
    }

    private void RunWarnings(float dt)
    {
        if (pendingWarnings <= 0) return;
        warnTimer -= dt;
        if (warnTimer > 0) return;
        pendingWarnings--;
        warnTimer = WarnInterval;
        Warn?.Invoke();
    }

    /// <summary>The application was paused or resumed: a running clock keeps running in the background.</summary>
    public void OnApplicationPause(bool paused)
    {
        float now = (float)time.GetElapsedTime(startStamp).TotalSeconds;
        if (paused)
        {
            tAppPaused = now;
            return;
        }
        if (!bPaused && tAppPaused != 0)
        {
            tmLeft -= now - tAppPaused;
            bDirty = true;
        }
        tAppPaused = 0;
    }

    /// <summary>The countdown light is lit: it flashes once a second while the clock runs within the periods.</summary>
    public bool LightLit => !bPaused && nCountDown < nMaxCD && tmLeft - MathF.Floor(tmLeft) >= 0.5f;

    public ClockTint Tint => nCountDown >= nMaxCD ? ClockTint.Black : nCountDown == 0 ? ClockTint.Red : ClockTint.Orange;

    /// <summary>"mm:ss" of the stage, "**:**" once expired, "--:--" below zero.</summary>
    public string TimeText
    {
        get
        {
            // An expired clock shows its stars even when the frame that ended it overshot below zero.
            if (IsExpired) return "**:**";
            int s = (int)MathF.Ceiling(tmLeft);
            if (s < 0) return "--:--";
            return string.Format("{0:00}:{1:00}", s / 60, s % 60);
        }
    }

    public string PeriodText => IsExpired ? "*" : nCountDown.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
