using Platform.UI;

namespace Game.World;

/// <summary>
/// A typewriter for a text: reveals a string character by character over a total time, and can
/// take it back again. Scene texts start it on their own; scene events may call its operations.
/// </summary>
public class TextTyper : Behaviour
{
    public Text? targetTM;
    public string text = "";
    public bool playOnStart = true;
    public float totalTime = 0.2f;
    public float delay = 0.01f;
    public float timer;
    public int character;
    public bool bPlay;
    public bool bClear;

    protected override void Start()
    {
        targetTM ??= GetComponent<Text>();
        if (playOnStart)
        {
            bPlay = true;
        }
    }

    public void ShowText(string value)
    {
        character = 0;
        if (value.Length > 0)
        {
            text = value;
        }
        if (targetTM != null)
        {
            targetTM.Value = "";
        }
        bPlay = true;
        delay = text.Length > 0 ? totalTime / text.Length : 0f;
    }

    public void ShowAllText()
    {
        if (!bPlay)
        {
            return;
        }
        character = text.Length;
        Show();
        bPlay = false;
    }

    public void ClearText()
    {
        bClear = true;
        character = text.Length;
    }

    protected override void Update()
    {
        if (bClear)
        {
            if (timer > delay && character > 0)
            {
                while (timer > delay && character > 0)
                {
                    character--;
                    timer -= delay;
                }
                Show();
                timer = 0f;
            }
            else
            {
                timer += Time.DeltaTime;
                if (character <= 0)
                {
                    bClear = false;
                }
            }
            return;
        }
        if (!bPlay)
        {
            return;
        }
        if (timer > delay && character < text.Length)
        {
            // One frame reveals at least one character; the left-over time is dropped.
            while (timer > delay && character < text.Length)
            {
                character++;
                timer -= delay;
            }
            Show();
            timer = 0f;
        }
        else
        {
            timer += Time.DeltaTime;
            if (character >= text.Length)
            {
                bPlay = false;
            }
        }
    }

    private void Show()
    {
        if (targetTM != null)
        {
            targetTM.Value = text[..Math.Clamp(character, 0, text.Length)];
        }
    }
}
