namespace Cloud;

/// <summary>
/// Marks a static that is the process's, not one service's: the cloud knows no engine, so it says
/// so with its own copy of the engine's mark, which the run-state test recognises by name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
internal sealed class ProcessWideAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
