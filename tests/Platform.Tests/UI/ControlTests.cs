/*
 * Drives input fields, toggles and dropdowns as a user would: pointer and key events go into the
 * headless host, a step lets the controls handle them, and the test reads their state and the
 * events they raised. Each test builds its controls on a canvas from the shared fixture, whose
 * Click and Screen helpers turn canvas positions into presses. Listeners are added before the
 * first input, so the recorded lists hold every notification.
 */
using Platform.Input;
using Platform.UI;
using static Platform.Tests.UI.UiFixture;

namespace Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void AnInputFieldTakesTypingBackspaceAndSubmitAndEndsItsEditWhenPressedBeside()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        InputField field = UIFactory.CreateInputField("Field", canvas.Transform, "name");
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        field.OnSubmit.AddListener(submits.Add);
        host.Step();
        Assert.True(field.Placeholder!.Enabled);

        // The field keeps its default position, so the canvas point zero lies on it; the press
        // gives it the focus that typing needs.
        Click(host, Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        Assert.True(EventSystem.Current.IsEditingText);
        host.Input.Type("abc");
        host.Step();
        host.Input.KeyDown(KeyCode.Backspace);
        host.Step();
        // Released once a step has seen the press, so the key is not still held in the frames that
        // follow.
        host.Input.KeyUp(KeyCode.Backspace);
        host.Input.Type("xyz\u0001!");
        host.Step();
        // The limit of five characters stops the last ones; control characters are not text.
        Assert.Equal("abxyz", field.Text);
        Assert.Equal("abxyz", field.TextComponent!.Value);
        Assert.False(field.Placeholder.Enabled);
        // One notification for each frame's typing, not for each character: "abc" arrives as a
        // single change.
        Assert.Equal(new[] { "a" + "bc", "ab", "abxyz" }, changes);

        host.Input.KeyDown(KeyCode.Return);
        host.Step();
        host.Input.KeyUp(KeyCode.Return);
        Assert.Equal(new[] { "abxyz" }, submits);
        // Return both submits and ends the edit, so each list gets one entry.
        Assert.Equal(new[] { "abxyz" }, ends);
        Assert.False(field.IsFocused);
        Assert.False(EventSystem.Current.IsEditingText);

        Click(host, Screen(Vector2.Zero));
        host.Input.Type("q");
        host.Step();
        // A press 500 units off the field takes its focus and ends the edit, which adds the second
        // entry to ends.
        Click(host, Screen(new Vector2(0, 500)));
        Assert.False(field.IsFocused);
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void AReadOnlyFieldIgnoresTypingAndAPasswordFieldShowsAsterisks()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        InputField field = UIFactory.CreateInputField("Field", canvas.Transform, "pin");
        field.ReadOnly = true;
        // ReadOnly stops typing only; text set from code still gets in.
        field.Text = "1234";
        host.Step();
        Click(host, Screen(Vector2.Zero));
        host.Input.Type("5");
        host.Step();
        Assert.Equal("1234", field.Text);

        field.ReadOnly = false;
        field.ContentType = ContentType.Pin;
        // The field still has focus from the earlier click. The Pin type takes the digit and
        // refuses the letter, giving "12345".
        host.Input.Type("5a");
        host.Step();
        Assert.Equal("12345", field.Text);
        // Only the displayed text is masked, one asterisk per character; field.Text keeps the real
        // value.
        Assert.Equal("*****", field.TextComponent!.Value);
    }

    [Fact]
    public void TogglesOfAGroupAreExclusive()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        ToggleGroup group = canvas.GameObject.AddComponent<ToggleGroup>();
        Toggle a = UIFactory.CreateToggle("A", canvas.Transform, "a");
        Toggle b = UIFactory.CreateToggle("B", canvas.Transform, "b");
        // Moved away from A, as both would otherwise sit at the same default position and a click
        // could not pick one.
        b.RectTransform.AnchoredPosition = new Vector2(0, -200);
        a.Group = group;
        // Switched off before it joins, so the group starts with A as its only toggle on.
        b.IsOn = false;
        b.Group = group;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);
        host.Step();

        Click(host, b.RectTransform.ScreenRect.Center);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.Equal(new[] { false }, changes);
        Assert.False(a.Graphic!.Enabled);

        // The only toggle on cannot be switched off in a group that does not allow it.
        Click(host, b.RectTransform.ScreenRect.Center);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void ADropdownOpensItsListAndAChosenOptionBecomesItsValue()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Dropdown dd = UIFactory.CreateDropdown("Language", canvas.Transform, new[] { "English", "German", "Spanish" });
        dd.RectTransform.AnchoredPosition = new Vector2(0, 300);
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);
        host.Step();
        Assert.Equal("English", dd.CaptionText!.Value);

        Click(host, dd.RectTransform.ScreenRect.Center);
        Assert.True(dd.IsExpanded);
        // The list items are named by zero-based index and label, so "Item 2" is the third option
        // and choosing it gives the value 2.
        RectTransform item = canvas.Transform.FindDeep("Item 2: Spanish")!.GameObject.GetRectTransform();
        Click(host, item.ScreenRect.Center);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Spanish", dd.CaptionText.Value);
        // Opening the list raises no change; only the choice does, and just once.
        Assert.Equal(new[] { 2 }, values);

        // Pressing beside the open list closes it without a change.
        Click(host, dd.RectTransform.ScreenRect.Center);
        host.Step();
        Click(host, Screen(new Vector2(300, -600)));
        host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        // The Blocker object must go when the list closes, and the step before this gives the
        // canvas a frame to remove it.
        Assert.Null(canvas.Transform.FindDeep("Blocker"));
    }
}
