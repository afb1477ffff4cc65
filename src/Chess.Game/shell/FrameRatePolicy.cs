namespace Chess.Game.Shell;

/// <summary>
/// How fast the game draws: 60 frames normally; with battery saving on, 45 while something asked for full speed
/// recently (a touch, a banner, a moving piece, a scene load) and 8 otherwise. Vertical sync is as the player chose.
/// </summary>
public sealed class FrameRatePolicy
{
    public const int FullRate = 60;
    public const int AcceleratedRate = 45;
    public const int IdleRate = 8;

    /// <summary>Seconds of full frame rate left.</summary>
    public float tAccelated { get; private set; } = 30;

    /// <summary>The target the policy last applied; 0 before the first application.</summary>
    public int CurrentTarget { get; private set; }

    /// <summary>Frames wait for the screen's refresh (the player's choice; off unless chosen).</summary>
    public bool VSync { get; set; }
    bool appliedVSync;

    /// <summary>Keeps full frame rate for at least <paramref name="tMinimum"/> seconds from now.</summary>
    public void SetFullFrameRate(float tMinimum) => tAccelated = Math.Max(tAccelated, tMinimum);

    /// <summary>Sets the remaining full-rate time outright (scene loads).</summary>
    public void SetAccelerated(float t) => tAccelated = t;

    /// <summary>
    /// One fixed-rate step: counts the full-rate time down, keeps it up while a banner waits (5 s) or the
    /// pointer went down (3 s), then applies the rule through <paramref name="apply"/> (target, vertical sync).
    /// </summary>
    public void FixedStep(float fixedDt, bool bannerQueued, bool keyDown, bool batterySave, Action<int, bool> apply)
    {
        tAccelated = Math.Max(0, tAccelated - fixedDt);
        if (bannerQueued) SetFullFrameRate(5);
        if (keyDown) SetFullFrameRate(3);
        Update(batterySave, apply);
    }

    /// <summary>Applies the rule: always 60 without battery saving; otherwise 45 or 8, applied only on a change (of the vertical sync too).</summary>
    public void Update(bool batterySave, Action<int, bool> apply)
    {
        if (!batterySave)
        {
            CurrentTarget = FullRate;
            appliedVSync = VSync;
            apply(FullRate, VSync);
            return;
        }
        int target = tAccelated > 0 ? AcceleratedRate : IdleRate;
        if (target == CurrentTarget && VSync == appliedVSync) return;
        CurrentTarget = target;
        appliedVSync = VSync;
        apply(target, VSync);
    }
}
