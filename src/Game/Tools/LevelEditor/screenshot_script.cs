namespace Game.Tools;

/// <summary>
/// The editor's thumbnail camera. Each save switches it on; late in that frame it renders the
/// board without the editor's grid into a picture and writes it as "Resources/Levels/Snapshots/
/// &lt;level name&gt;.png" beside the working copies, where the level browser finds it, then switches
/// itself off again.
/// </summary>
public sealed class screenshot_script : Behaviour
{
    public Camera? snapCam;
    public int resWidth = 512;
    public int resHeight = 256;

    /// <summary>The last picture written (a test reads it back); null before the first.</summary>
    public string? LastWritten { get; private set; }

    protected override void Awake()
    {
        snapCam = GetComponent<Camera>();
        if (snapCam != null)
        {
            if (snapCam.TargetTexture == null)
            {
                snapCam.TargetTexture = new RenderTexture(resWidth, resHeight);
            }
            else
            {
                resWidth = snapCam.TargetTexture.Width;
                resHeight = snapCam.TargetTexture.Height;
            }
        }
        GameObject.SetActive(false);
    }

    /// <summary>Switches the camera on; the picture is taken late in this frame.</summary>
    public void CallTakeSnapshot() => GameObject.SetActive(true);

    /// <summary>The file of the board's level's snapshot; null when the level's name is not plain.</summary>
    public static string? SnapshotName() => LevelFiles.SnapshotPath(game_controller.Instance?.levelName ?? "");

    protected override void LateUpdate()
    {
        try
        {
            Take();
        }
        finally
        {
            GameObject.SetActive(false);
        }
    }

    private void Take()
    {
        string? file = SnapshotName();
        if (snapCam == null || file == null)
        {
            return;
        }
        GameObject? grid = level_designer_script.Instance?.grid_obj;
        bool gridShown = grid != null && grid.ActiveSelf;
        grid?.SetActive(false);
        try
        {
            Directory.CreateDirectory(LevelFiles.SnapshotFolder);
            Texture2D? picture = CameraSnapshots.Capture(snapCam, snapCam.TargetTexture ?? new RenderTexture(resWidth, resHeight));
            if (picture == null)
            {
                return;
            }
            // Red, green and blue only: a thumbnail has nothing behind it to show through.
            Color32[] px = picture.Pixels;
            for (int k = 0; k < px.Length; k++)
            {
                px[k].A = 255;
            }
            Png.Save(file, picture.Width, picture.Height, px);
            LastWritten = file;
            Debug.Log("Snapshot taken");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Snapshot of " + file + " could not be written: " + e.Message);
        }
        finally
        {
            if (gridShown)
            {
                grid!.SetActive(true);
            }
        }
    }
}
