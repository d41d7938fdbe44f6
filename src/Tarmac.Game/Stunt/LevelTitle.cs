using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Engine;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenery;
using Tarmac.Vehicle;

namespace Tarmac.Game.Stunt;

/// <summary>Shows the level being played ("LEVEL 3 · KERB KISSER").</summary>
public sealed class LevelTitle : Behaviour
{
    public UIText? Label;

    /// <summary>The courses' names, level 1 first (filled by the scene builder).</summary>
    public IReadOnlyList<string> CourseNames = [];

    protected override void OnStart()
    {
        int n = MenuManager.LevelNo;
        if (Label != null && n >= 0 && n < CourseNames.Count)
        {
            Label.Text = "LEVEL " + (n + 1).ToString(CultureInfo.InvariantCulture) + "  ·  " + CourseNames[n].ToUpperInvariant();
        }
    }
}
