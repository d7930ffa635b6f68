/*
 * Drives InputField through the loop's InputSystem the way a player would: a test places a field
 * on the canvas, taps it to give it focus, then sends text and key events and checks text, caret
 * and raised events. Characters arrive through TextInput and editing commands through KeyDown, so
 * a test that needs both sends both. Focus decides where a key goes: a focused field consumes it,
 * otherwise it may become a GameAction.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Input;
using Ludo.Engine.Testing;

namespace Ludo.Engine.Tests;

public class InputFieldTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the loop, focus and
    /// clipboard start fresh each time.
    /// </summary>
    private readonly TestLoop _t = new();
    private InputSystem Input => _t.Loop.Input;

    /// <summary>
    /// The position is measured from the canvas's top-left corner to the field's centre, and the
    /// field is 60 high. Fields at y 200 and 300 cover 170 to 230 and 270 to 330, so a tap on one
    /// can't land on the other. A limit of 0 means no limit.
    /// </summary>
    private InputField Field(string name, float y, ContentType type = ContentType.Standard, int limit = 0)
    {
        var n = _t.Root.CreateChild(name);
        n.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, y), new Vector2(400, 60));
        var f = n.AddComponent<InputField>();
        f.ContentType = type;
        f.CharacterLimit = limit;
        return f;
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "Ab 1-x!", "Ab 1-x!")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(ContentType.IntegerNumber, 0, "5-5", "55")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "ab_12 C", "ab12C")]
    [InlineData(ContentType.Pin, 4, "12a345", "1234")]
    [InlineData(ContentType.Standard, 10, "98765432101", "9876543210")]
    // the limit counts what a reader counts: emoji with skin tones, accents, other scripts
    [InlineData(ContentType.Standard, 12, "😀🎲👍🏽 Émilie", "😀🎲👍🏽 Émilie")]
    [InlineData(ContentType.Standard, 12, "李小龍 محمد", "李小龍 محمد")]
    [InlineData(ContentType.Standard, 3, "👍🏽👍🏽👍🏽👍🏽", "👍🏽👍🏽👍🏽")]
    [InlineData(ContentType.Standard, 4, "Re\u0301my!", "Re\u0301my")]
    public void Typing_is_filtered_by_content_type_and_cut_at_the_limit(ContentType type, int limit, string typed, string expected)
    {
        var f = Field("InputMobile", 200, type, limit);
        // Text goes to the focused field, so the tap has to come before TextInput.
        Input.Tap(f.Node);
        Assert.True(f.IsFocused);
        Input.TextInput(typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Pasted_text_is_cut_between_whole_characters_and_editing_keys_step_over_them()
    {
        var f = Field("InputName", 200, limit: 4);
        Input.Tap(f.Node);
        // The thumb with its skin tone takes 4 UTF-16 units and the die 2. The limit of 4 counts
        // a, b, thumb and die as one each, so only the x is cut and the caret ends at unit 8.
        f.InsertText("ab👍🏽🎲x");
        Assert.Equal("ab👍🏽🎲", f.Text);
        Input.KeyDown(Key.Left);
        Assert.Equal(6, f.CaretPosition); // before the die, not inside the thumb's pair
        // Removes the thumb's 4 units in one step, which leaves the caret at 2, right before the
        // die that Delete then removes.
        Input.KeyDown(Key.Backspace);
        Assert.Equal("ab🎲", f.Text);
        Input.KeyDown(Key.Delete);
        Assert.Equal("ab", f.Text);
    }

    [Fact]
    public void Hidden_types_show_dots_and_never_copy()
    {
        var f = Field("InputPin", 200, ContentType.Pin, 4);
        Input.Tap(f.Node);
        Input.TextInput("4821");
        Assert.Equal("4821", f.Text);
        Assert.Equal(new string(InputField.HiddenChar, 4), f.DisplayText);
        var clip = (FakeClipboard)_t.Loop.Platform.Clipboard;
        // A known value is put in first, so that a copy of either the digits or the dots would
        // show up as a change.
        clip.Text = "keep";
        Input.KeyDown(Key.C, KeyModifiers.Control);
        Assert.Equal("keep", clip.Text);
        var r = new RecordingRenderer();
        // Checks what is really drawn as well, since DisplayText alone wouldn't show that the
        // renderer is given the dots.
        _t.Loop.Canvas.Render(r);
        Assert.DoesNotContain(r.Texts, d => d.Text.Contains("4821"));
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_and_each_change_is_reported()
    {
        var f = Field("InputName", 200);
        var changes = new List<string>();
        f.ValueChanged += changes.Add;
        Input.Tap(f.Node);
        // A string is reported one character at a time, so these four letters raise ValueChanged
        // four times. Keys that only move the caret raise nothing.
        Input.TextInput("abcd");
        Input.KeyDown(Key.Backspace);
        Input.KeyDown(Key.Home);
        Input.KeyDown(Key.Delete);
        Input.KeyDown(Key.Right);
        Input.TextInput('X');
        Input.KeyDown(Key.End);
        Input.KeyDown(Key.Left);
        // The caret stood at 3 after End and at 2 after Left, so this removes the X and leaves
        // "bc" with the caret at 1.
        Input.KeyDown(Key.Backspace);
        Assert.Equal("bc", f.Text);
        Assert.Equal(new[] { "a", "ab", "abc", "abcd", "abc", "bc", "bXc", "bc" }, changes);
        Assert.Equal(1, f.CaretPosition);
    }

    [Fact]
    public void EndEdit_on_enter_tab_and_tapping_elsewhere_and_tab_moves_to_the_next_field()
    {
        var a = Field("InputA", 200);
        var b = Field("InputB", 300);
        var ended = new List<string>();
        var submitted = new List<string>();
        a.EndEdit += v => ended.Add("A:" + v);
        b.EndEdit += v => ended.Add("B:" + v);
        a.Submit += submitted.Add;
        Input.Tap(a.Node);
        Input.TextInput("1");
        Input.KeyDown(Key.Tab);
        Assert.True(b.IsFocused);
        Input.TextInput("2");
        // No node lies at this point, so the tap clears the focus, and that ends B's edit.
        Input.Tap(new Vector2(360, 1000));
        Assert.Null(Input.Focused);
        Input.Tap(a.Node);
        // Enter raises both Submit and EndEdit, even though the text didn't change since the last
        // edit. Tab and tapping away raise EndEdit only, hence one entry in submitted against two
        // for A in ended.
        Input.KeyDown(Key.Enter);
        Assert.Equal(new[] { "A:1", "B:2", "A:1" }, ended);
        Assert.Equal(new[] { "1" }, submitted);
        Assert.False(a.IsFocused);
    }

    [Fact]
    public void Paste_is_filtered_and_limited_like_typing()
    {
        var f = Field("InputMobile", 200, ContentType.IntegerNumber, 10);
        ((FakeClipboard)_t.Loop.Platform.Clipboard).Text = "+91 98765-43210 99";
        Input.Tap(f.Node);
        Input.TextInput("0");
        Input.KeyDown(Key.V, KeyModifiers.Control);
        // The typed 0 counts towards the limit of 10, so only the first nine pasted digits,
        // 919876543, fit. The plus sign, spaces and dash are filtered out before the cut and use
        // up no room.
        Assert.Equal("0919876543", f.Text);
    }

    [Fact]
    public void Keys_go_to_the_focused_field_and_otherwise_become_actions()
    {
        var f = Field("InputCode", 200);
        var actions = new List<GameAction>();
        Input.ActionTriggered += actions.Add;
        Input.KeyDown(Key.D2);
        Input.KeyDown(Key.Space);
        Assert.Equal(new[] { GameAction.ChoosePawn2, GameAction.Roll }, actions);
        Input.Tap(f.Node);
        // With the field focused, the key press itself adds no text and triggers no action. The
        // character comes from the TextInput call that follows.
        Input.KeyDown(Key.D2);
        Input.TextInput('2');
        Input.KeyDown(Key.Space);
        // The first Escape only leaves the field. Back is triggered by the second one, when
        // nothing has the focus.
        Input.KeyDown(Key.Escape);
        Assert.Equal(new[] { GameAction.ChoosePawn2, GameAction.Roll }, actions);
        Assert.False(f.IsFocused);
        Input.KeyDown(Key.Escape);
        Assert.Equal(GameAction.Back, actions[^1]);
        Assert.Equal("2", f.Text);
    }

    [Fact]
    public void Setting_text_in_code_is_filtered_and_can_skip_notification()
    {
        var f = Field("InputAmount", 200, ContentType.IntegerNumber, 5);
        var changes = 0;
        f.ValueChanged += _ => changes++;
        // Letters are dropped before the limit is applied: 12x34567 becomes 1234567 and is then
        // cut to 12345.
        f.SetTextWithoutNotify("12x34567");
        Assert.Equal("12345", f.Text);
        Assert.Equal(0, changes);
        f.Text = "7";
        Assert.Equal(1, changes);
        // Assigning the value the field already holds is not a change, so the count stays at 1.
        f.Text = "7";
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_the_edit_and_frees_the_keyboard()
    {
        var f = Field("InputA", 200);
        var ended = 0;
        f.EndEdit += _ => ended++;
        Input.Tap(f.Node);
        // Deactivating the node has to release the focus as well. Otherwise the hidden field would
        // keep swallowing keys, and the Space below would never become Roll.
        f.Node.SetActive(false);
        Assert.Null(Input.Focused);
        Assert.Equal(1, ended);
        var actions = new List<GameAction>();
        Input.ActionTriggered += actions.Add;
        Input.KeyDown(Key.Space);
        Assert.Equal(new[] { GameAction.Roll }, actions);
    }
}
