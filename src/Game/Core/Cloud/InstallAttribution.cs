namespace Game.Core;

/// <summary>The install-attribution client on a desktop: what it would report goes to the local log only.</summary>
public static class InstallAttribution
{
    public static void TrackEvent(string name) => Debug.Log("InstallAttribution: " + name);
}
