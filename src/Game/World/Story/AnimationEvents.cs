using Game.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The animation-event receiver of the story world's objects: steps on other objects' animators,
/// particles, the chapter card of the task bar, the task menu's buttons and the chapter reward.
/// </summary>
public class AnimationEvents : Behaviour
{
    public const string ChapterTextureFolder = "Textures/ChapterTextures/chapter_";

    /// <summary>Scene: the objects the index-based receivers address.</summary>
    public GameObject?[] targetObjects = Array.Empty<GameObject?>();

    /// <summary>Scene: the particle systems the particle receivers address.</summary>
    public ParticleSystem?[] particleSystems = Array.Empty<ParticleSystem?>();

    private GameObject? Target(int index) =>
        index >= 0 && index < targetObjects.Length && targetObjects[index] is { } t && EngineObject.IsAlive(t) ? t : null;

    /// <summary>Integer: layer; real: weight. Only once the runner's intro gate is open.</summary>
    public void SetWeight(AnimationEvent e)
    {
        if (MetaGame.Instance is { bIntroDone: true })
        {
            GetComponent<Animator>()?.SetLayerWeight(e.IntParameter, e.FloatParameter);
        }
    }

    public void CompleteIntro()
    {
    }

    /// <summary>Integer: index into the targets; text: the prop's animator step.</summary>
    public void SetFlagOnTarget(AnimationEvent e) => Target(e.IntParameter)?.GetComponent<AnimObject>()?.StartAnimEvent(e.StringParameter, false);

    /// <summary>The story skip replays a prop's own steps on other objects at once.</summary>
    public void SetFlagOnTargetSkip(int objectIndex, string parameter)
    {
        Debug.Log("SetFlagOnTarget Skip: index - " + objectIndex + ", param - " + parameter);
        Target(objectIndex)?.GetComponent<AnimObject>()?.StartAnimEvent(parameter, true);
    }

    /// <summary>Integer: index into the targets; text: the bool set true on its animator.</summary>
    public void PlayAnimOnTarget(AnimationEvent e) => Target(e.IntParameter)?.GetComponent<Animator>()?.SetBool(e.StringParameter, true);

    /// <summary>Integer: index into the particle systems; real: how many particles, cut to a whole number.</summary>
    public void EmitParticle(AnimationEvent e)
    {
        if (e.IntParameter >= 0 && e.IntParameter < particleSystems.Length && particleSystems[e.IntParameter] is { } ps && !ps.IsDestroyed)
        {
            ps.Emit((int)e.FloatParameter);
        }
    }

    public void PlayParticle(int index)
    {
        if (index >= 0 && index < particleSystems.Length && particleSystems[index] is { } ps && !ps.IsDestroyed)
        {
            ps.Play();
        }
    }

    // The puzzle HUD keeps one result text; there is nothing to choose between yet.
    public void SwitchResultText()
    {
    }

    public void Kill() => Destroy(GameObject);

    public void KillInGame()
    {
        if (game_controller.Instance is { levelEditorMode: false })
        {
            Destroy(GameObject);
        }
    }

    public void CreateTaskButtonsEvent()
    {
        main_menu_script.Instance?.CreateTaskButtons();
        Debug.Log("CreateTaskButtonsEvent");
    }

    public void Rewarded()
    {
        IChapterBar bar = WorldNeighbours.ChapterBar.Current;
        bar.currentTaskCount = 0;
        bar.bRewarded = true;
    }

    /// <summary>The chapter card of the task bar: the chapter's number, its title and its picture.</summary>
    public void SetChapter()
    {
        main_menu_script? hub = main_menu_script.Instance;
        hub?.taskPanel?.GetComponentInParent<Animator>(true)?.SetBool("open_new", false);
        SaveSystem? store = SaveSystem.Instance;
        int chapter = store?.progressData?.metaChapter ?? 1;
        RewardController? bar = RewardController.Instance;
        if (bar?.chapterCounter?.GetComponent<Localize>() is { } counter)
        {
            counter.SetTerm("UI_CHAPTER");
            counter.SetParameter("CHAPTER", chapter);
        }
        MetaGame? game = MetaGame.Instance;
        bool pastLast = game?.isNoMoreTask == true || (store != null && chapter > store.maxChapter);
        string term = pastLast ? "UI_COMING_SOON"
            : game != null && chapter >= 1 && chapter <= game.chapterNames.Length ? game.chapterNames[chapter - 1] : "";
        if (term.Length > 0)
        {
            bar?.chapterText?.GetComponent<Localize>()?.SetTerm(term);
        }
        if (bar?.chapterImg != null)
        {
            Texture2D? picture = Resources.Load<Texture2D>(ChapterTextureFolder + (pastLast ? 0 : chapter));
            bar.chapterImg.Sprite = picture != null ? (UISprite)picture : null;
        }
        if (!pastLast && hub?.playBtnInteract != null)
        {
            hub.playBtnInteract.Interactable = true;
        }
    }
}
