using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>A touch area that zooms its object in on a click and back on the next (or by itself after a while).</summary>
public class csSimpleMagnify : csSimpleButton
{
    public int nZoom = 2;
    public float tAutoShrink;
    public float tZoomed;
    public bool bOn;
    public Vector3 orgScale;

    protected override void Start()
    {
        orgScale = transform.localScale;
        base.Start();
    }

    protected override void Update()
    {
        tZoomed += Time.deltaTime;
        if (tAutoShrink != 0 && tZoomed > tAutoShrink) bOn = false;
        transform.localScale = Vector3.Lerp(transform.localScale, orgScale * (bOn ? nZoom : 1), Mathf.Clamp01(Time.deltaTime * 5));
        base.Update();
    }

    protected override void OnClick()
    {
        bOn = !bOn;
        tZoomed = 0;
    }
}
