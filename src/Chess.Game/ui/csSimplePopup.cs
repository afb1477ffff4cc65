/*
 * Popup only sets the direction, as the sign of dV; Update then moves rAge, scales the recorded
 * size vO and deactivates the object once closing reaches zero. A reversal midway carries on from
 * the current rAge.
 */
using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Grows open along a / (2 − a) in half a second, and shrinks closed the same way.</summary>
public class csSimplePopup : ScriptBehaviour
{
    public Vector3 vO;
    public float rAge;
    public float dV = 2;

    bool started;

    protected override void Start()
    {
        vO = transform.localScale;
        rAge = 0;
        transform.localScale = Vector3.Zero;
        started = true;
    }

    protected override void Update()
    {
        rAge = MathF.Min(1, rAge + Time.deltaTime * dV);
        float s = EffectMath.PopupScale(rAge);
        transform.localScale = s * vO;
        if (s == 0 && dV < 0) gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Start copies the scale into vO, so zeroing it earlier would leave the popup invisible
        // for good.
        if (started) transform.localScale = Vector3.Zero;
    }

    public void Popup(bool bUp)
    {
        if (bUp)
        {
            if (dV > 0 && gameObject.activeSelf) return;
            dV = 2;
            gameObject.SetActive(true);
        }
        else
        {
            if (dV < 0) return;
            dV = -2;
        }
    }
}
