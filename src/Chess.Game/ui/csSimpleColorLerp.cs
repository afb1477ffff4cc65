using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>A colour that fades toward its on or off colour (pressed feedback), optionally flashing by itself.</summary>
public class csSimpleColorLerp : ScriptBehaviour
{
    public bool on;
    public Color onColor = Color.white;
    public Color offColor = Color.black;
    /// <summary>Flash period in seconds; 0 = no flashing.</summary>
    public float tAutoFlash;
    public float tElapse;
    public Color curColor;
    public string strProperty = "_TintColor";

    Renderer? rend;
    Light? lamp;

    protected override void Awake()
    {
        rend = GetComponent<Renderer>();
        lamp = GetComponent<Light>();
        var mat = rend?.material;
        if (mat != null && mat.HasProperty("_Color")) strProperty = "_Color";
        curColor = GetColor();
    }

    public Color GetColor()
    {
        var mat = rend?.material;
        if (mat != null && mat.HasProperty(strProperty)) return mat.GetColor(strProperty);
        return lamp != null ? lamp.color : curColor;
    }

    protected override void Update()
    {
        bool state = on;
        if (tAutoFlash != 0)
        {
            tElapse += Time.deltaTime;
            state = EffectMath.Flash(tElapse, tAutoFlash);
        }
        // the flashing picks the target; the rate follows `on` itself
        var v = EffectMath.ColorStep(curColor.ToVector4(), (state ? onColor : offColor).ToVector4(), on, Time.deltaTime);
        curColor = new Color(v.X, v.Y, v.Z, v.W);
        var mat = rend?.material;
        if (mat != null && mat.HasProperty(strProperty)) mat.SetColor(strProperty, curColor);
        if (lamp != null) lamp.color = curColor;
    }
}
