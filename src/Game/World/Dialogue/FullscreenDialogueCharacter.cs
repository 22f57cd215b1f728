namespace Game.World;

/// <summary>A conversation portrait: one animated picture per emotion, lit while its speaker talks.</summary>
public class FullscreenDialogueCharacter : Behaviour
{
    public Animator[] animators = Array.Empty<Animator>();
    public int currentEmotion;
    public bool isActive;

    public void ShowEmotion(int emotion)
    {
        currentEmotion = emotion;
        for (int i = 0; i < animators.Length; i++)
        {
            animators[i].SetBool("on", i == emotion);
        }
    }

    protected override void Update()
    {
        foreach (Animator a in animators)
        {
            a.SetBool("active", isActive);
        }
    }
}
