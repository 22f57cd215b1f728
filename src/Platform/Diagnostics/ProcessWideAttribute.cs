namespace Platform;

/// <summary>
/// Marks a static that is truly the process's, not one engine run's: the audio device, type and
/// reflection caches, pictures drawn by code or rasterised from their sources (the same for every
/// run), counters whose only promise is to be unique. Everything else a run changes lives on its
/// engine (<see cref="Timing.Engine.State{T}"/>), so two engines side by side share nothing; a test
/// reads the compiled assemblies and fails on a static that may change and carries no such mark.
/// On a class, it covers every static of that class. The reason says why sharing is safe.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
