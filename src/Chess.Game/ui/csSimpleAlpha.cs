using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Opaque for <see cref="tDelay"/> seconds, then fading out over <see cref="tRuntime"/> through the material float "_Alpha".</summary>
public class csSimpleAlpha : csMobileHelper
{
    public float tDelay = 1;
    public float tRuntime = 1;
    public float tRun;

    protected override void Update()
    {
        tRun += Time.deltaTime;
        var r = GetComponent<Renderer>();
        if (r == null) return;
        float a = EffectMath.Alpha(tRun, tDelay, tRuntime);
        r.material.SetFloat("_Alpha", a);
        var c = r.material.color;
        r.material.color = new Color(c.r, c.g, c.b, a);
    }
}
