namespace Game.Scenes;

/// <summary>
/// Plays the first scene's first frame once where nobody sees it: in an engine of its own, on a data
/// folder (and an application folder, where developer tools write) of its own, without a cloud,
/// sound, input or window, drawing to nothing. The program does this while the window opens. Most
/// of a first frame is the runtime doing things for the first time (binding calls, loading types,
/// filling caches of its own), and that stays done for the process, so the frame the player sees
/// comes sooner. What the rehearsal builds is thrown away with its engine; the run that follows
/// starts from a new engine and configures its own data folder, as every test host does.
/// </summary>
public static class FirstFrameRehearsal
{
    /// <summary>
    /// Rehearses <paramref name="scene"/> at the given screen size in the current engine, which must
    /// hold no scene yet, and leaves a fresh engine current with the same program options and
    /// developer flag. <paramref name="awaitSharing"/> waits for other work on the current engine
    /// (warm-ups that read resources through it): the engine is replaced only once that has ended.
    /// Call this before the program's data folder and cloud are configured: it points the data
    /// folder at a folder of its own, which the caller deletes with <see cref="Discard"/> when the
    /// program ends (the rehearsal's own work may still be closing files there). Nothing it does is
    /// logged to the console, and a rehearsal that fails changes nothing: the real start does the
    /// same work and reports its own faults.
    /// </summary>
    /// <returns>The rehearsal's data folder, or null if none could be made.</returns>
    public static string? Run(string productName, string scene, int width, int height, Action? awaitSharing = null)
    {
        string folder;
        try
        {
            folder = Directory.CreateTempSubdirectory("glimmet-rehearsal-").FullName;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        bool console = Debug.WriteToConsole;
        // What the program gave this engine's run before the rehearsal, carried to the new engine.
        bool developer = Application.IsDeveloperMode;
        ProgramOptions options = ProgramOptions.Current;
        string applicationFolder = ApplicationFolder.Path;
        Debug.WriteToConsole = false;
        try
        {
            ApplicationFolder.Path = Path.Combine(folder, "application");
            Application.Configure(productName, folder);
            StoredSettings.Reload();
            GameScenes.RegisterAll();
            if (SceneManager.IsRegistered(scene))
            {
                Screen.SetSize(width, height);
                SceneManager.LoadScene(scene);
                Engine.Current.Graphics = new NullGraphicsDevice();
                Engine.Current.Step(1f / 60f);
            }
        }
        catch (Exception)
        {
            // Whatever failed here fails again in the real start, where it is reported.
        }
        finally
        {
            awaitSharing?.Invoke();
            Engine.StartNew();
            Application.IsDeveloperMode = developer;
            ProgramOptions.Current = options;
            StoredSettings.Reload();
            Debug.CloseLogFile();
            ApplicationFolder.Path = applicationFolder;
            Debug.WriteToConsole = console;
        }
        return folder;
    }

    /// <summary>Deletes a rehearsal's data folder; a folder that cannot be deleted is left to the system's temporary files.</summary>
    public static void Discard(string? folder)
    {
        if (folder == null)
        {
            return;
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
