namespace Game.Core;

/// <summary>Crash-report collection on a desktop: a switch only; nothing leaves the machine.</summary>
public static class CrashReporting
{
    public static bool IsCollectionEnabled { get; set; }
}
