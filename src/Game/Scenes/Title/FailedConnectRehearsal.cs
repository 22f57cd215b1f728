namespace Game.Scenes.Title;

/// <summary>
/// Developer option: once the title's buttons show, it walks gear → save progress → Google and,
/// when the connect has answered, presses the sync panel's close button, as a player would, so a
/// picture shows what the title looks like after a failed connection.
/// </summary>
public class FailedConnectRehearsal : Behaviour
{
    public TitleScreen? title;
    private int _step;

    protected override void Update()
    {
        SettingsMenu? menu = title?.titleSettings;
        if (title == null || menu == null || Game.World.MetaGame.Instance is not { isMetaProgressLoaded: true } || title.Load is not { IsDone: true })
        {
            return;
        }
        switch (_step)
        {
            case 0:
                title.OnSettings();
                _step++;
                break;
            case 1:
                menu.OpenSaveProgressPanel();
                _step++;
                break;
            case 2:
                menu.OnRegisterWithGoogle();
                _step++;
                break;
            case 3:
                if (menu.panelButton is { ActiveSelf: true })
                {
                    Debug.Log("Title rehearsal: the connect answered \"" + menu.syncState + "\"; closing the sync panel");
                    menu.CloseSyncPanel();
                    _step++;
                }
                break;
        }
    }
}
