namespace Tarmac.Game.Flow;

/// <summary>The progress-bar loader under its second name; it behaves exactly as <see cref="Loading1"/>.</summary>
public class Loadingg : Loading1
{
}
