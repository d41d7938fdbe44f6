using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt;

/// <summary>Lights a level tile's stars from the course's saved best ("stars" + course number).</summary>
public sealed class LevelTileStars : Behaviour
{
    /// <summary>The course number, 1 … 20.</summary>
    public int Course;

    /// <summary>The tile's three stars, left to right.</summary>
    public UIImage?[] Stars = Array.Empty<UIImage?>();

    /// <summary>Colour of an earned star and of one not yet earned.</summary>
    public Color Earned = new(1f, 0.8f, 0.08f), Missed = new(0.45f, 0.38f, 0.45f, 0.6f);

    /// <summary>Stars the tile shows lit.</summary>
    public int Lit { get; private set; }

    protected override void OnEnabled()
    {
        Lit = Math.Clamp(SaveStore.GetInt(Tarmac.Game.Stunt.StuntRun.StarsKey(Course)), 0, Stars.Length);
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] != null)
            {
                Stars[i]!.Color = i < Lit ? Earned : Missed;
            }
        }
    }
}
