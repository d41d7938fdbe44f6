using Tarmac.Engine;
using Tarmac.Engine.Render;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Flow;

/// <summary>Eight paint buttons that tint one target object's own material; the colours are not saved.</summary>
public class ColorChangeScript : Behaviour
{
    public Color Color_red;
    public Color Color_blue;
    public Color Color_green;
    public Color Color_yellow;
    public Color Color_Sg;
    public Color pnk;
    public Color Silver;
    public Color metallic;

    private GameObject? targetObject;

    /// <summary>The object whose material is tinted (a stored setting of the component).</summary>
    public GameObject? TargetObject
    {
        get => targetObject;
        set => targetObject = value;
    }

    public void SetColor_Red() => Paint(Color_red);

    public void SetColor_Green() => Paint(Color_green);

    public void SetColor_Blue() => Paint(Color_blue);

    public void SetColor_Sg() => Paint(Color_Sg);

    public void SetColor_Yellow() => Paint(Color_yellow);

    public void SetColor_Pnk() => Paint(pnk);

    public void SetColor_Silver() => Paint(Silver);

    public void SetColor_Metallic() => Paint(metallic);

    private void Paint(Color color)
    {
        if (targetObject == null || targetObject.IsDestroyed)
        {
            Log.Error("Traget Object is not assigned!");
            return;
        }

        MeshRenderer? renderer = targetObject.GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Error("Traget Object has no renderer!");
            return;
        }

        renderer.Material.Color = color;
    }
}
