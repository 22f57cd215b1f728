namespace Game.Scenes;

/// <summary>
/// Plays the first scene's first frame once where nobody sees it: in an engine of its own, on a data
/// folder (and an application folder, where developer tools write) of its own, without a cloud,
/// sound, input or window, drawing to nothing. The program does this while the window opens. Most
/// of a first frame is the runtime doing things for the first time (binding calls, loading types,
/// filling caches of its own), and that stays done for the process, so the frame the player sees
/// comes sooner. What the rehearsal builds is thrown away with its engine; the program's own engine,
/// which the rehearsal never touches, configures its own data folder, as every test host does.
/// </summary>
public static class FirstFrameRehearsal
{
    /// <summary>
    /// Rehearses <paramref name="scene"/> at the given screen size in an engine of its own, current
    /// for this flow of work only and ended afterwards: the program's engine, with its options and
    /// developer flag, is left as it was, and nothing needs putting back. The rehearsal's run state
    /// (its data folder, settings, log, application folder) goes with its engine.
    /// <paramref name="awaitSharing"/> waits for other work that reads resources while the rehearsal
    /// runs: the rehearsal's engine ends only once that has ended. The rehearsal's data folder is a
    /// folder of its own, which the caller deletes with <see cref="Discard"/> when the program ends
    /// (the rehearsal's own work may still be closing files there). Nothing it does is logged to
    /// the console, and a rehearsal that fails changes nothing: the real start does the same work
    /// and reports its own faults.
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
        // The program's options and developer flag, which the scene reads, are the rehearsal's too.
        bool developer = Application.IsDeveloperMode;
        ProgramOptions options = ProgramOptions.Current;
        var engine = new Engine();
        using (Engine.Use(engine))
        {
            try
            {
                Debug.WriteToConsole = false;
                Application.IsDeveloperMode = developer;
                ProgramOptions.Current = options;
                ApplicationFolder.Path = Path.Combine(folder, "application");
                Application.Configure(productName, folder);
                GameScenes.RegisterAll();
                if (SceneManager.IsRegistered(scene))
                {
                    Screen.SetSize(width, height);
                    SceneManager.LoadScene(scene);
                    engine.Graphics = new NullGraphicsDevice();
                    engine.Step(1f / 60f);
                }
            }
            catch (Exception)
            {
                // Whatever failed here fails again in the real start, where it is reported.
            }
            finally
            {
                awaitSharing?.Invoke();
                engine.Dispose();
            }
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
