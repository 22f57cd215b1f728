namespace Platform.Raylib;

/// <summary>
/// The backend's parts (input, audio, text entry, 3D) hook themselves into the window here, each in
/// a file of its own that implements one of these partial methods.
/// </summary>
internal static partial class RaylibModules
{
    /// <summary>Starts what can get ready while the window opens.</summary>
    internal static void Begin() => BeginAudio();

    internal static void Install(RaylibHost host)
    {
        InstallInput(host);
        InstallAudio(host);
        InstallText(host);
        InstallWorld3D(host);
    }

    internal static void Shutdown(RaylibHost host)
    {
        ShutdownAudio(host);
    }

    static partial void BeginAudio();

    static partial void InstallInput(RaylibHost host);

    static partial void InstallAudio(RaylibHost host);

    static partial void InstallText(RaylibHost host);

    static partial void InstallWorld3D(RaylibHost host);

    static partial void ShutdownAudio(RaylibHost host);
}
