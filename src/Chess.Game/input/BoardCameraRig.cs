using System.Numerics;

namespace Chess.Game.Input;

/// <summary>Where the board camera stands: local position, local rotation and vertical field of view (degrees).</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView);

/// <summary>
/// The board camera's two views and the smooth change between them: straight above the board (top view)
/// or at a slant from the player's side (side view). Times are game seconds; angles are degrees, applied
/// as rotations about z, then x, then y, as the scene's Euler angles are.
/// </summary>
public sealed class BoardCameraRig
{
    public const float Idle = -1;
    /// <summary>A start so far back that the change completes in the next frame.</summary>
    public const float Immediate = float.NegativeInfinity;
    /// <summary>Width and height of the screen the interface is designed for.</summary>
    public const float DesignWidth = 800, DesignHeight = 480;

    public bool bTopView { get; private set; }
    public bool bWantTopView { get; private set; }
    public bool bFocusOnBottom { get; private set; } = true;
    public float tStart { get; private set; } = Idle;
    public float tAnimation { get; set; } = 2;
    public Vector3 TopPosition { get; set; } = Vector3.Zero;
    public Vector3 TopRotation { get; set; } = new(90, 0, 0);
    public float TopFOV { get; set; } = 28.9f;
    public Vector3 SidePosition { get; set; } = new(0, -2.496014f, -15.91166f);
    public Vector3 SideRotation { get; set; } = new(48, 0, 0);
    public float SideFOV { get; set; } = 22;
    public bool FOVAdjust { get; set; } = true;

    /// <summary>Told when a change of view has finished, with the new view.</summary>
    public Action<bool>? cbViewChange { get; set; }

    public bool IsChanging => tStart != Idle;

    /// <summary>An animated change to the other view, starting now.</summary>
    public void ChangeView(float now)
    {
        bWantTopView = !bTopView;
        tStart = now;
    }

    /// <summary>Jumps to the given view in the next frame; nothing when the camera is in it already.</summary>
    public void setView(bool topView)
    {
        if (topView == bTopView) return;
        bWantTopView = topView;
        tStart = Immediate;
    }

    /// <summary>Applies the wanted view again in the next frame.</summary>
    public void Reset() => tStart = Immediate;

    /// <summary>Moves the side view to the other side of the board, after a pause as long as a change.</summary>
    public void UpdateView(bool focusOnBottom, float now)
    {
        if (focusOnBottom == bFocusOnBottom) return;
        bWantTopView = bTopView;
        bFocusOnBottom = focusOnBottom;
        tStart = now + tAnimation;
    }

    /// <summary>
    /// One frame: answers the pose to apply while a change runs, null when idle. Finishing a change
    /// switches the view and calls <see cref="cbViewChange"/>.
    /// </summary>
    public CameraPose? Update(float now, float screenWidth, float screenHeight)
    {
        if (!IsChanging) return null;
        float t = Math.Clamp((now - tStart) / tAnimation, 0, 1);
        var pose = Pose(bWantTopView ? 1 - t : t, screenWidth, screenHeight);
        if (t >= 1)
        {
            tStart = Idle;
            bTopView = bWantTopView;
            cbViewChange?.Invoke(bTopView);
        }
        return pose;
    }

    /// <summary>The pose with share <paramref name="k"/> of the side view (0 top view, 1 side view).</summary>
    public CameraPose Pose(float k, float screenWidth, float screenHeight)
    {
        float sideZ = bFocusOnBottom ? SidePosition.Z : -SidePosition.Z;
        var pos = new Vector3(
            TopPosition.X + (SidePosition.X - TopPosition.X) * k,
            TopPosition.Y + (SidePosition.Y - TopPosition.Y) * k,
            TopPosition.Z + (sideZ - TopPosition.Z) * k);
        // From the far side the slant view looks back across the board: the same tilt, turned half round.
        var sideEuler = bFocusOnBottom ? SideRotation : SideRotation + new Vector3(0, 180, 0);
        var rot = Quaternion.Slerp(FromEuler(TopRotation), FromEuler(sideEuler), k);
        float fov = TopFOV + (SideFOV - TopFOV) * k;
        return new CameraPose(pos, rot, FitFieldOfView(fov, screenWidth, screenHeight));
    }

    /// <summary>The share of its camera's width a match's board is fitted to: a margin keeps its frame off the column beside it.</summary>
    public const float FitShare = 0.94f;

    /// <summary>Widens the field of view on screens narrower than the 5:3 design screen.</summary>
    public float FitFieldOfView(float fov, float screenWidth, float screenHeight)
    {
        if (!FOVAdjust || screenWidth <= 0 || screenHeight <= 0) return fov;
        float a = screenWidth / DesignWidth / (screenHeight / DesignHeight);
        return a < 1 ? fov / a : fov;
    }

    /// <summary>A rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float r = MathF.PI / 180;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * r);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * r);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * r);
        // System.Numerics composes right to left when concatenating: qz first, then qx, then qy.
        return qy * qx * qz;
    }
}
