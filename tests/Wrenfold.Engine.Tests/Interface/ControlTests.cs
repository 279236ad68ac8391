/*
 * Drives buttons, text and integer fields, dropdowns and progress bars with simulated input and
 * checks their values, events, focus and drawing. Tests that need a layout call Place, which hangs
 * the control in a box at (100, 100) under the fixture's root, then send input through Panel or
 * the fixture's Click. Fixed coordinates such as (110, 110) rely on that position. Keys and text
 * go to the focused field, so a test must focus one before typing.
 */
using System.Numerics;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Tests.Interface;

public class ControlTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the panel, its focus and
    /// the recorded errors start fresh each time.
    /// </summary>
    private readonly PanelFixture _fixture = new();

    private InterfacePanel Panel => _fixture.Panel;

    /// <summary>
    /// Returns the element itself so a test can create and place it in one expression. The box is
    /// made with height 0 and then switched to automatic height, so it grows to fit the control. A
    /// second call puts its box at the same spot, so tests that click by coordinates should place a
    /// single control.
    /// </summary>
    private T Place<T>(T element, float width = 400) where T : VisualElement
    {
        var host = PanelFixture.Box(100, 100, width, 0);
        host.Style.Height = Length.Auto;
        host.Add(element);
        _fixture.Root.Add(host);
        return element;
    }

    [Fact]
    public void ButtonClicksOnAReleaseInsideItOnly()
    {
        var clicks = 0;
        var button = Place(new Button("Placer", () => clicks++));

        _fixture.Click(110, 110);
        Assert.Equal(1, clicks);

        // Press and release are sent separately here so that the pressed state can be seen in
        // between, and so that the release can land elsewhere.
        Panel.PointerDown(0, new Vector2(110, 110));
        Assert.True(button.IsPressed);
        Panel.PointerUp(0, new Vector2(900, 600)); // dragged off before letting go
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // A full press and release inside the button still adds no click when it comes from
        // pointer button 1.
        Panel.PointerDown(0, new Vector2(110, 110), button: 1);
        Panel.PointerUp(0, new Vector2(110, 110), button: 1);
        Assert.Equal(1, clicks);

        // A cancelled pointer ends the press without a click; the id 7 must match in both calls
        // because the press belongs to that pointer.
        Panel.PointerDown(7, new Vector2(110, 110));
        Panel.PointerCancel(7);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AFailingClickHandlerIsLoggedAndTheOthersStillRun()
    {
        var ran = new List<string>();
        var button = Place(new Button("Sauvegarder · F5"));
        button.Clicked += () => ran.Add("first");
        button.Clicked += () => throw new IOException("disk full");
        button.Clicked += () => ran.Add("third");

        // Two clicks show that the throwing handler stays subscribed and harms neither click: the
        // two good handlers run twice, giving four entries, and the bad one logs twice, giving two
        // errors.
        _fixture.Click(110, 110);
        _fixture.Click(110, 110);

        Assert.Equal(["first", "third", "first", "third"], ran);
        Assert.Equal(2, _fixture.Errors.Count);
        Assert.Contains("disk full", _fixture.Errors[0]);
    }

    [Fact]
    public void AClickHandlerThatClosesItsScreenStillReportsAFailureToThePanel()
    {
        var button = Place(new Button("Fermer"));
        // The first handler detaches the button's box, so the second one throws when the button is
        // no longer in the panel's tree. The error must still reach the panel's log.
        button.Clicked += () => button.Parent!.RemoveFromHierarchy();
        button.Clicked += () => throw new InvalidOperationException("after closing");

        _fixture.Click(110, 110);

        Assert.Single(_fixture.Errors);
        Assert.Contains("after closing", _fixture.Errors[0]);
    }

    [Fact]
    public void TextFieldTakesFocusOnClickAndEditsAtTheCaret()
    {
        var changes = new List<(string, string)>();
        var field = Place(new TextField("Serveur", "127.0.0.1"));
        field.RegisterValueChangedCallback(e => changes.Add((e.PreviousValue, e.NewValue)));

        // With nothing focused the panel reports the text as unhandled by returning false.
        Assert.False(Panel.TypeText("x"));
        _fixture.Click(300, 110);
        Assert.True(field.IsFocused);
        Panel.KeyDown(InterfaceKey.Backspace);
        Panel.TypeText("2");
        Panel.KeyDown(InterfaceKey.Home);
        Panel.KeyDown(InterfaceKey.Delete);
        Panel.TypeText("é\u0007");
        Panel.KeyDown(InterfaceKey.Right);
        Panel.KeyDown(InterfaceKey.Left);
        Panel.TypeText("→");

        Assert.Equal("é→27.0.0.2", field.Value);
        Assert.Equal(2, field.CaretIndex);
        Assert.Equal(("127.0.0.1", "127.0.0."), changes[0]);
        // Backspace, "2", Delete, "é" and the arrow each change the value once; the caret moves
        // and the dropped character report nothing.
        Assert.Equal(5, changes.Count);

        _fixture.Click(1000, 600); // elsewhere
        Assert.False(field.IsFocused);
        Assert.False(Panel.KeyDown(InterfaceKey.Backspace));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFieldHiddenWhileFocusedLosesTheFocusAndTakesNoMoreTyping(bool displayNone)
    {
        var field = Place(new TextField("Serveur", "abc"));
        var screen = field.Parent!;
        field.Focus();
        Assert.True(Panel.TypeText("d"));

        // The field's parent is hidden, not the field, so the loss of focus has to follow from an
        // ancestor's state. No update runs in between: the very next key must already be refused.
        if (displayNone)
            screen.Style.Display = DisplayStyle.None;
        else
            screen.Visible = false;

        Assert.False(Panel.TypeText("e"));
        Assert.False(Panel.KeyDown(InterfaceKey.Backspace));
        Assert.False(field.IsFocused);
        Assert.Equal("abcd", field.Value);
    }

    [Fact]
    public void CaretStepsOverSurrogatePairs()
    {
        // The emoji takes two UTF-16 units, so the text has length 3 and one step left from the
        // end must land on 1, not 2. Delete and Backspace must likewise remove both halves
        // together, or half a pair would stay in the value.
        var field = Place(new TextField(null, "a😀"));
        field.Focus();
        Panel.KeyDown(InterfaceKey.Left);
        Assert.Equal(1, field.CaretIndex);
        Panel.KeyDown(InterfaceKey.Delete);
        Assert.Equal("a", field.Value);
        Panel.TypeText("😀b");
        Panel.KeyDown(InterfaceKey.Backspace);
        Panel.KeyDown(InterfaceKey.Backspace);
        Assert.Equal("a", field.Value);
    }

    [Fact]
    public void FieldBoxesKeepOneLineAndTheirRowWidthWhateverTheirText()
    {
        var empty = Place(new TextField("Serveur", ""));
        var filled = Place(new TextField("Serveur", "127.0.0.1"));
        Assert.Equal(filled.Layout.Height, empty.Layout.Height);
        Assert.Equal(20 + 8 + 2, empty.Input.Layout.Height); // a line, padding and border

        filled.Value = new string('8', 100); // 800 units of text in a 400-unit field
        // The label column takes 146 of the 400 units, leaving 254 for the input box; the long
        // text must not widen it.
        Assert.Equal(400 - 146, filled.Input.Layout.Width);
        filled.Focus();
        // Filtering on a leading '8' leaves out the labels, so the single command found is the
        // visible slice of the long value.
        var shown = Panel.GetDrawList().Commands.Where(c => c.Kind == DrawCommandKind.Text && c.Text!.StartsWith('8')).ToList();
        var line = Assert.Single(shown);
        Assert.True(line.Rect.Right <= filled.Input.WorldBound.Right, line.Rect.ToString());
        // 254 less 16 leaves 238 units, and integer division by 8 units a character gives 29 whole
        // characters.
        Assert.Equal((400 - 146 - 16) / 8, line.Text!.Length); // the end of the text, where the caret is
    }

    [Fact]
    public void PasswordFieldDrawsOnlyTheMask()
    {
        var field = Place(new TextField("Code de session", "sécret") { IsPasswordField = true });
        var texts = Panel.GetDrawList().Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text).ToList();
        // Six bullets stand for the six characters; the mask affects drawing alone, and Value
        // keeps the real text.
        Assert.Contains("••••••", texts);
        Assert.DoesNotContain(texts, t => t!.Contains("sécret"));
        Assert.Equal("sécret", field.Value);
    }

    [Fact]
    public void IntegerFieldFollowsDigitsAndFallsBackToItsValue()
    {
        var values = new List<int>();
        var field = Place(new IntegerField("Port UDP", 7777));
        field.RegisterValueChangedCallback(e => values.Add(e.NewValue));
        field.Focus();

        // Three presses report 777, 77 and 7; the fourth empties the text and reports nothing.
        for (var i = 0; i < 4; i++)
            Panel.KeyDown(InterfaceKey.Backspace);
        Assert.Equal("", field.Text);
        Assert.Equal(7, field.Value); // an empty text reads as nothing and leaves the last number
        // Characters are read one at a time: "-" alone is no number, "-0" gives 0, "x" is refused,
        // then come -1 and -12.
        Panel.TypeText("-0x12");
        Assert.Equal("-012", field.Text); // the letter is refused, the text keeps what was typed
        Assert.Equal(-12, field.Value);
        // The first 9 gives -129, and further digits run past the int range, where the value stops
        // at int.MinValue while the text keeps growing. Enter rewrites the text from the value.
        Panel.TypeText("99999999999");
        Assert.Equal(int.MinValue, field.Value);
        Panel.KeyDown(InterfaceKey.Enter);
        Assert.Equal("-2147483648", field.Text);

        Panel.KeyDown(InterfaceKey.Home);
        // Removing the minus sign leaves 2147483648, one above int.MaxValue, so the value is
        // clamped again and the text is corrected on blur.
        Panel.KeyDown(InterfaceKey.Delete);
        Assert.Equal(int.MaxValue, field.Value);
        field.Blur();
        Assert.Equal("2147483647", field.Text);
        Assert.Equal([777, 77, 7, 0, -1, -12, -129], values.Take(7));
        Assert.Equal([int.MinValue, int.MaxValue], values.TakeLast(2));
    }

    [Fact]
    public void IntegerFieldWithoutSignTakesDigitsOnly()
    {
        var field = Place(new IntegerField("Port UDP", 7777) { AllowsSign = false });
        field.Focus();
        Panel.KeyDown(InterfaceKey.Home);
        Panel.TypeText("-");
        Assert.Equal(("7777", 7777), (field.Text, field.Value));

        Panel.KeyDown(InterfaceKey.End);
        // 77779 is accepted although the label speaks of a port: the field limits nothing here
        // beyond digits.
        Panel.TypeText("9x");
        Assert.Equal(("77779", 77779), (field.Text, field.Value));
    }

    [Fact]
    public void IntegerFieldShowsItsValueAgainWhenLeftWithAnUnreadableText()
    {
        var field = Place(new IntegerField("Port UDP", 7777));
        field.Focus();
        Panel.KeyDown(InterfaceKey.Home);
        Panel.TypeText("-");
        Assert.Equal(-7777, field.Value);

        Panel.KeyDown(InterfaceKey.End);
        // The values pass through -777, -77 and -7; the lone "-" cannot be read, so -7 remains and
        // is what Escape puts back in the text.
        for (var i = 0; i < 4; i++)
            Panel.KeyDown(InterfaceKey.Backspace);
        Assert.Equal("-", field.Text);
        Panel.KeyDown(InterfaceKey.Escape);

        Assert.False(field.IsFocused);
        Assert.Equal("-7", field.Text);
        Assert.Equal(-7, field.Value);
    }

    [Fact]
    public void SettingAValueWithoutNotifySendsNoChange()
    {
        var changes = 0;
        var field = Place(new IntegerField("Port", 1));
        field.RegisterValueChangedCallback(_ => changes++);
        field.SetValueWithoutNotify(5);
        // The value is already 5, so this assignment raises no event either; only a real change to
        // 6 does.
        field.Value = 5;
        Assert.Equal("5", field.Text);
        Assert.Equal(0, changes);
        field.Value = 6;
        Assert.Equal(1, changes);
    }

    [Fact]
    public void DropdownOpensOnPressAndSelectsAChoice()
    {
        var changes = new List<string?>();
        var dropdown = Place(new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1));
        dropdown.RegisterValueChangedCallback(e => changes.Add(e.NewValue));
        Assert.Equal("Joueur 2", dropdown.Value);

        var box = dropdown.Input.WorldBound;
        _fixture.Click(box.X + 5, box.Y + 5);
        Assert.True(dropdown.IsOpen);
        // The open list hangs directly below the box, so a point 8 units under its bottom edge
        // falls on the first choice.
        var first = Panel.Pick(new Vector2(box.X + 5, box.Bottom + 8));
        Assert.IsType<Label>(first, exactMatch: false);
        Assert.Equal("Joueur 1", ((Label)first!).Text);

        _fixture.Click(box.X + 5, box.Bottom + 8);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, dropdown.Index);
        Assert.Equal(["Joueur 1"], changes);

        _fixture.Click(box.X + 5, box.Y + 5);
        var clicks = 0;
        // The button is added while the list is open, so a click count of 0 shows that the closing
        // press was not passed on to what lies beneath.
        _fixture.Root.Add(new Button("behind", () => clicks++));
        _fixture.Click(5, 5); // a press beside the list only closes it
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, clicks);
        Assert.Equal(["Joueur 1"], changes);
    }

    [Fact]
    public void HidingAScreenClosesItsOpenListAndShowsNoTooltipForIt()
    {
        var dropdown = Place(new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1));
        dropdown.Tooltip = "Profil utilisé sur cet appareil";
        var box = dropdown.Input.WorldBound;
        _fixture.Click(box.X + 5, box.Y + 5);
        Panel.PointerMove(0, new Vector2(box.X + 6, box.Y + 5));
        Assert.True(dropdown.IsOpen);

        dropdown.Parent!.Style.Display = DisplayStyle.None;
        // Two seconds of panel time pass so that a tooltip still pending for the hidden dropdown
        // would have had time to appear.
        Panel.Update(1f);
        Panel.Update(1f);

        Assert.False(dropdown.IsOpen);
        Assert.Null(Panel.HoveredElement);
        Assert.Null(Panel.ShownTooltip);
        Assert.DoesNotContain(Panel.GetDrawList().Commands, c => c.Text is "Joueur 1" or "Profil utilisé sur cet appareil");
    }

    [Fact]
    public void ReplacingTheChoicesOfAnOpenDropdownClosesItsStaleList()
    {
        var dropdown = Place(new DropdownField("Profil local", ["Joueur 1", "Joueur 2", "Joueur 3"], 0));
        var box = dropdown.Input.WorldBound;
        _fixture.Click(box.X + 5, box.Y + 5);
        Assert.True(dropdown.IsOpen);

        // Index 0 is still valid in the shorter list, so the selection survives while the open
        // list, which still offered three choices, has to go.
        dropdown.Choices = ["Joueur 1"];

        Assert.False(dropdown.IsOpen);
        Assert.DoesNotContain(Panel.GetDrawList().Commands, c => c.Text == "Joueur 3");
        Assert.Equal("Joueur 1", dropdown.Value);
    }

    [Fact]
    public void DropdownIndexOutsideTheChoicesIsRefused()
    {
        var dropdown = new DropdownField("Profil", ["a"]);
        Assert.Equal(-1, dropdown.Index);
        // One choice makes 0 the last valid index, so 1 throws. A Value missing from the choices
        // is accepted instead and shows as index -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => dropdown.Index = 1);
        dropdown.Value = "elsewhere";
        Assert.Equal(-1, dropdown.Index);
    }

    /// <summary>
    /// Infinity clamps to the nearer bound, NaN falls back to the low one, and equal bounds give
    /// ratio 0 rather than 0 divided by 0. With bounds 100 to 0, the value 25 lies (25 - 100) / (0
    /// - 100) = 0.75 of the way.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 50f, 0.5f)]
    [InlineData(0f, 100f, 150f, 100f, 1f)]
    [InlineData(0f, 100f, -3f, 0f, 0f)]
    [InlineData(0f, 100f, float.NaN, 0f, 0f)]
    [InlineData(0f, 100f, float.PositiveInfinity, 100f, 1f)]
    [InlineData(10f, 10f, 10f, 10f, 0f)]
    [InlineData(100f, 0f, 25f, 25f, 0.75f)] // bounds given high to low
    public void ProgressBarClampsItsValue(float low, float high, float value, float expected, float ratio)
    {
        var bar = Place(new ProgressBar { LowValue = low, HighValue = high });
        bar.Value = value;
        Assert.Equal(expected, bar.Value);
        Assert.Equal(ratio, bar.Ratio, 4);
        Assert.Equal(400 * ratio, bar.Fill.Layout.Width, 2);
    }

    [Fact]
    public void ProgressBarReclampsWhenItsBoundsMove()
    {
        var bar = new ProgressBar { Value = 80 };
        // Moving a bound clamps the stored 80 down to 50 without Value being set again. A NaN
        // bound throws, unlike a NaN value, which is replaced.
        bar.HighValue = 50;
        Assert.Equal(50, bar.Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.LowValue = float.NaN);
    }
}
