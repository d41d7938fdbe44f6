namespace Tarmac.Engine;

/// <summary>
/// Marks a static field (or a static auto-property) as deliberately process-wide: it belongs to no
/// running game's <see cref="EngineContext"/>, so a new context does not start it afresh, for the
/// reason given (a cache, an asset shared by every scene, an id counter).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string reason) => Reason = reason;

    /// <summary>Why the field lives for the whole process.</summary>
    public string Reason { get; }
}
