using Platform.Services;

namespace Game.Core;

/// <summary>The store's downloader of the app's main expansion file.</summary>
public interface IExpansionFileDownloader
{
    /// <summary>The main expansion file's path; null or empty when it is not on the device.</summary>
    string? GetMainExpansionFilePath();

    /// <summary>Starts fetching; the platform then runs its own download screen.</summary>
    void FetchExpansionFiles();
}

/// <summary>Where the expansion-file downloader comes from: none on a desktop, so the check never runs.</summary>
public static class ExpansionFiles
{
    public static readonly ServiceSeam<Func<IExpansionFileDownloader?>> Seam = new(() => null);

    public static IExpansionFileDownloader? Obtain() => Seam.Current();
}

/// <summary>
/// In a start-up scene: a moment after start, asks whether the main expansion file is on the device
/// and, when it is not, starts its download and goes to the title.
/// </summary>
public class DownloadObb : Behaviour
{
    public float delay = 2f;
    public GameObject? obbDialog;

    private IExpansionFileDownloader? m_obbDownloader;

    protected override void Start() => m_obbDownloader = ExpansionFiles.Obtain();

    protected override void Update()
    {
        // A delay of 0 (also one set so in the scene) means the check is done or not wanted.
        if (delay == 0f || m_obbDownloader == null)
        {
            return;
        }
        delay -= Time.DeltaTime;
        // At or below 0: a countdown that lands exactly on 0 still checks.
        if (delay <= 0f)
        {
            delay = 0f;
            if (string.IsNullOrEmpty(m_obbDownloader.GetMainExpansionFilePath()))
            {
                Download();
            }
        }
    }

    public void Download()
    {
        obbDialog?.SetActive(false);
        FirebaseSystem.Instance?.AnalyticsLogEvent(AnalyticsEvents.obbdownload_start);
        m_obbDownloader?.FetchExpansionFiles();
        SceneManager.LoadScene(SceneNames.Title);
    }
}
