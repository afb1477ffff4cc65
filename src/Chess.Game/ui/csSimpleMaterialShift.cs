/*
 * Moves the texture offset of the object's Renderer by velocity times frame time, starting from
 * fXPos, fYPos; with no Renderer it does nothing.
 */
using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Scrolls a material's main texture at a constant speed.</summary>
public class csSimpleMaterialShift : ScriptBehaviour
{
    public float fXPos, fYPos;
    public float fVX;
    public float fVY = 0.1f;

    protected override void Start()
    {
        SetPos(fXPos, fYPos);
        // From here the vertical speed is 0.2, whatever fVY held before Start; fVX keeps its
        // value.
        fVY = 0.2f;
    }

    protected override void Update()
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.material.mainTextureOffset += new Vector2(fVX, fVY) * Time.deltaTime;
    }

    public void SetPos(float x, float y)
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.material.mainTextureOffset = new Vector2(x, y);
    }

    public void SetVelocity(float vx, float vy) { fVX = vx; fVY = vy; }

    public void SetMaterial(Material mat)
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.sharedMaterial = mat;
    }
}
