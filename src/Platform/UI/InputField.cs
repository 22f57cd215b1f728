/*
 * Turns keyboard input into edits of one string, frame by frame, and mirrors that string into a
 * text component and a placeholder. OnSelect starts an edit by setting _focused and keeping a copy
 * of the text; Update then runs ReadKeys and Show until EndEdit clears the flag. ReadKeys changes
 * a StringBuilder and _caret together and stores the result in _text before it raises
 * OnValueChanged. Assignments from code go through SetText instead. Submitting, cancelling and
 * disabling leave through DeactivateInputField, and OnEndEdit is raised in EndEdit alone.
 */
using System.Text;
using Platform.Input;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.UI;

/// <summary>
/// Filters typed characters through Accepts; Password and Pin also make Show mask the text. Text
/// assigned from code is not checked against it.
/// </summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

public enum LineType
{
    SingleLine,

    /// <summary>Wraps, and Return submits.</summary>
    MultiLineSubmit,

    /// <summary>Return starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text a person types into. Pressing the field takes the keyboard; typed characters (from
/// <see cref="Platform.Input.Input.InputString"/>) go in at the caret, Backspace and Delete remove, the arrows, Home
/// and End move the caret, Return submits a single-line field, Escape gives the text back as it was.
/// Pressing elsewhere ends the edit. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    [NonCloned]
    private bool _focused;

    /// <summary>
    /// Copy of the text taken when the edit began, which Escape puts back.
    /// </summary>
    [NonCloned]
    private string _original = "";

    /// <summary>
    /// Insertion index from 0 (before the first character) to the text length. While ReadKeys runs
    /// it belongs to the working copy, whose length may differ from that of _text.
    /// </summary>
    [NonCloned]
    private int _caret;

    [NonCloned]
    private float _blink;

    public Text? TextComponent;
    public Graphic? Placeholder;

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;

    public ContentType ContentType = ContentType.Standard;
    public LineType LineType = LineType.SingleLine;

    /// <summary>Shows its text and takes the keyboard for selection only; typing changes nothing.</summary>
    public bool ReadOnly;

    /// <summary>
    /// Blink cycles per second; zero or less keeps the caret lit.
    /// </summary>
    public float CaretBlinkRate = 0.85f;
    public char AsteriskChar = '*';

    public readonly UIEvent<string> OnValueChanged = new();
    public readonly UIEvent<string> OnEndEdit = new();
    public readonly UIEvent<string> OnSubmit = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool MultiLine => LineType != LineType.SingleLine;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        // The limit is applied before the comparison. With a limit of 3 and "abc" held, assigning
        // "abcd" is cut to "abc", counts as no change and raises nothing.
        string v = Limit(value ?? "");
        if (v == _text)
        {
            return;
        }
        _text = v;
        // Text set by code while editing puts the caret at its end.
        _caret = _focused ? _text.Length : Math.Min(_caret, _text.Length);
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
        Show();
    }

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    protected override bool SelectsOnPress => true;

    /// <summary>Takes the keyboard.</summary>
    public void ActivateInputField() => Select();

    /// <summary>Ends the edit and gives the keyboard back.</summary>
    public void DeactivateInputField()
    {
        // While the field holds the selection, clearing it leaves the end of the edit to
        // OnDeselect. If the selection is already elsewhere, EndEdit has to be called directly.
        if (EventSystem.Current.CurrentSelectedGameObject == GameObject)
        {
            EventSystem.Current.SetSelectedGameObject(null);
        }
        else
        {
            EndEdit();
        }
    }

    public override void OnSelect()
    {
        base.OnSelect();
        // A field that is not interactable can be selected but never gains focus, so Update reads
        // no keys for it.
        if (!IsInteractable())
        {
            return;
        }
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        _blink = 0f;
        Show();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    private void EndEdit()
    {
        // Both OnDeselect and DeactivateInputField can lead here, so the flag lets OnEndEdit fire
        // once per edit. It is cleared before the event, so a listener that deactivates the field
        // again returns at once.
        if (!_focused)
        {
            return;
        }
        _focused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused)
        {
            DeactivateInputField();
        }
    }

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (!_focused)
        {
            // Settings such as ContentType and AsteriskChar are plain fields that announce no
            // change, so an idle field is redrawn too.
            Show();
            return;
        }
        _blink += Time.UnscaledDeltaTime;
        if (!ReadOnly)
        {
            ReadKeys();
        }
        Show();
    }

    private void ReadKeys()
    {
        string typed = Input.Input.InputString;
        // A backend may report Backspace and Return as characters, as key presses, or both; each
        // press counts once.
        bool backspaceInText = typed.Contains('\b');
        bool returnInText = typed.Contains('\n') || typed.Contains('\r');
        // Working copy for this frame. Changes and caret moves are made against it, and _text
        // stays as it was until the copy is stored.
        var sb = new StringBuilder(_text);
        bool changed = false;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                changed |= Backspace(sb);
            }
            else if (c == '\n' || c == '\r')
            {
                // True means the text is already stored and submitted, so the rest of the typed
                // characters and key checks are dropped.
                if (Return(sb, ref changed))
                {
                    return;
                }
            }
            else if (!char.IsControl(c) && Accepts(c, sb))
            {
                if (CharacterLimit <= 0 || sb.Length < CharacterLimit)
                {
                    sb.Insert(_caret, c);
                    _caret++;
                    changed = true;
                }
            }
        }
        // Runs only when the typed text carried no backspace character, so a press reported both
        // ways removes one character, not two.
        if (!backspaceInText && Input.Input.GetKeyDown(KeyCode.Backspace))
        {
            changed |= Backspace(sb);
        }
        // Removes the character after the caret, so the caret stays put and needs no check beyond
        // the end of the text.
        if (Input.Input.GetKeyDown(KeyCode.Delete) && _caret < sb.Length)
        {
            sb.Remove(_caret, 1);
            changed = true;
        }
        // Caret moves come after the typed characters, which therefore went in at the old
        // position. The bounds use the working copy because _text is not updated yet.
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow))
        {
            _caret = Math.Max(0, _caret - 1);
        }
        if (Input.Input.GetKeyDown(KeyCode.RightArrow))
        {
            _caret = Math.Min(sb.Length, _caret + 1);
        }
        if (Input.Input.GetKeyDown(KeyCode.Home))
        {
            _caret = 0;
        }
        if (Input.Input.GetKeyDown(KeyCode.End))
        {
            _caret = sb.Length;
        }
        if (changed)
        {
            _text = sb.ToString();
            // Restarts the blink in its lit half, so the caret is visible right after a change.
            _blink = 0f;
            OnValueChanged.Invoke(_text);
        }
        if (!returnInText && Input.Input.GetKeyDown(KeyCode.Return))
        {
            if (Return(sb, ref changed))
            {
                return;
            }
            if (changed)
            {
                _text = sb.ToString();
                OnValueChanged.Invoke(_text);
            }
        }
        if (Input.Input.GetKeyDown(KeyCode.Escape))
        {
            // The old text is put back before the edit ends, so OnEndEdit receives the restored
            // value. OnValueChanged is raised only if something really differed.
            bool differs = _text != _original;
            _text = _original;
            _caret = _text.Length;
            if (differs)
            {
                OnValueChanged.Invoke(_text);
            }
            DeactivateInputField();
        }
    }

    private bool Backspace(StringBuilder sb)
    {
        // At the start of the text there is nothing to remove. Otherwise "abc" with the caret at 2
        // becomes "ac" with the caret at 1.
        if (_caret <= 0 || sb.Length == 0)
        {
            return false;
        }
        sb.Remove(_caret - 1, 1);
        _caret--;
        return true;
    }

    // True when the edit ended (submitted).
    private bool Return(StringBuilder sb, ref bool changed)
    {
        // Only this line type inserts a line break; the other two submit. At the character limit
        // the break is dropped and the edit goes on.
        if (LineType == LineType.MultiLineNewline)
        {
            if (CharacterLimit <= 0 || sb.Length < CharacterLimit)
            {
                sb.Insert(_caret, '\n');
                _caret++;
                changed = true;
            }
            return false;
        }
        // Characters typed earlier in the same frame may exist only in the working copy, so they
        // are stored before OnSubmit hands out _text.
        if (changed)
        {
            _text = sb.ToString();
            OnValueChanged.Invoke(_text);
        }
        OnSubmit.Invoke(_text);
        DeactivateInputField();
        return true;
    }

    /// <summary>
    /// Judges one character against the working copy as it stands, so earlier characters of the
    /// same frame count. Typing "1.2.3" at once into an empty DecimalNumber field gives "1.23", as
    /// the second point is refused. A minus is taken only at caret 0 and only if there is none yet.
    /// </summary>
    private bool Accepts(char c, StringBuilder sb)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !sb.ToString().Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !sb.ToString().Contains('-')) || (c == '.' && !sb.ToString().Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return char.IsLetterOrDigit(c) || "@._-+!#$%&'*/=?^`{|}~".Contains(c);
            default:
                return true;
        }
    }

    private void Show()
    {
        if (TextComponent != null)
        {
            bool masked = ContentType is ContentType.Password or ContentType.Pin;
            TextComponent.SupportRichText = false;
            // One mask character per character of text keeps the caret index valid for the masked
            // string.
            TextComponent.Value = masked ? new string(AsteriskChar, _text.Length) : _text;
            // The caret is lit for the first half of each period: at 0.85 the period is about 1.18
            // seconds, lit for about 0.59. The test for zero or less comes first and so also
            // prevents a division by zero. An index of -1 stands for no caret.
            bool caretOn = _focused && !ReadOnly && (CaretBlinkRate <= 0f || _blink % (1f / CaretBlinkRate) < 0.5f / CaretBlinkRate);
            TextComponent.CaretIndex = caretOn ? _caret : -1;
        }
        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
