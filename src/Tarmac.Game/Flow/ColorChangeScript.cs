using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Flow;

/// <summary>
/// Eight paint buttons that tint one target object's own material. The colour painted last is saved
/// under <see cref="PaintKey"/>, and <see cref="SavedPaint"/> puts it on the car's wing in the levels
/// and in the garage after a relaunch.
/// </summary>
public class ColorChangeScript : Behaviour
{
    /// <summary>
    /// Saved key of the paint chosen last: 0 (or absent) for the wing's own colour, otherwise
    /// <see cref="PaintedFlag"/> plus red, green and blue as 0 … 255 in bits 16–23, 8–15 and 0–7.
    /// One key, so a paint is saved whole or not at all.
    /// </summary>
    public const string PaintKey = "wingpaint";

    /// <summary>Marks a saved paint (bit 24), so that black can be saved too.</summary>
    public const int PaintedFlag = 1 << 24;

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
        SaveStore.SetInt(PaintKey, Pack(color));
    }

    /// <summary>The saved form of an opaque colour (its alpha is not kept).</summary>
    public static int Pack(Color c) =>
        PaintedFlag | (Channel(c.R) << 16) | (Channel(c.G) << 8) | Channel(c.B);

    /// <summary>The colour a saved value stands for, or null for "not painted" and for a value that is not a paint.</summary>
    public static Color? Unpack(int saved)
    {
        if ((saved & ~0xFFFFFF) != PaintedFlag)
        {
            return null;
        }

        return new Color(((saved >> 16) & 0xFF) / 255f, ((saved >> 8) & 0xFF) / 255f, (saved & 0xFF) / 255f);
    }

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>On the car's paint target: at start, tints its own material with the saved paint, if any.</summary>
public sealed class SavedPaint : Behaviour
{
    protected override void OnStart()
    {
        int saved = SaveStore.GetInt(ColorChangeScript.PaintKey);
        if (saved == 0)
        {
            return;
        }

        if (ColorChangeScript.Unpack(saved) is not { } color)
        {
            Log.Warning($"saved paint {saved} is not a colour; the wing keeps its own");
            return;
        }

        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material.Color = color;
        }
    }
}
