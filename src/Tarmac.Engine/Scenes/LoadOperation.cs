namespace Tarmac.Engine;

/// <summary>
/// A background scene load. Progress runs to exactly 0.9 while the scene is built; it stays there until
/// <see cref="AllowActivation"/> is on, then the scene is activated at the end of a frame and the load is done.
/// </summary>
public sealed class LoadOperation
{
    private volatile float _buildProgress;
    private volatile bool _built;

    internal LoadOperation(string name, int index)
    {
        SceneName = name;
        SceneIndex = index;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    internal int SceneIndex { get; }

    internal Scene? Built { get; set; }

    internal Exception? Failure { get; set; }

    /// <summary>0 … 1; exactly 0.9 once everything but the activation is done.</summary>
    public float Progress => IsDone ? 1f : _built ? 0.9f : Math.Min(0.9f, _buildProgress * 0.9f);

    /// <summary>True once the loaded scene has been activated.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>While off, the loaded scene is not activated and the load does not finish.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True when the scene is built and waiting for activation.</summary>
    internal bool ReadyToActivate => _built && !IsDone;

    internal void ReportBuildProgress(float fraction) => _buildProgress = Math.Clamp(fraction, 0f, 1f);

    internal void MarkBuilt() => _built = true;
}

/// <summary>Priority of background loading (Low 0, Below normal 1, Normal 2, High 4).</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
