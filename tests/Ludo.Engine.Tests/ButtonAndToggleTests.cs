/*
 * Checks how pointer input turns into button clicks and toggle changes. Each test places controls
 * at known canvas points on a TestLoop, drives its InputSystem with presses, moves, taps or drags,
 * then compares counters or an ordered log with what the handlers should have seen. Positions are
 * control centres, so the coordinates decide which control is hit. The toggle tests share the
 * Group helper, which builds three toggles in one ToggleGroup.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Input;

namespace Ludo.Engine.Tests;

public class ButtonAndToggleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no controls or errors carry
    /// over between them.
    /// </summary>
    private readonly TestLoop _t = new();
    private InputSystem Input => _t.Loop.Input;

    [Fact]
    public void Press_and_release_on_the_same_button_clicks_it_once_with_the_click_hook_first()
    {
        var b = _t.Button("BtnRoll", new Vector2(100, 100), new Vector2(80, 80));
        var log = new List<string>();
        Input.Clicking += c => log.Add("hook:" + c.Name);
        b.Click += () => log.Add("click");
        // The button spans 60 to 140 on both axes, so the press, the move and the release all stay
        // inside it.
        Input.PointerDown(new Vector2(90, 90));
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedTint, b.Tint);
        Input.PointerMove(new Vector2(95, 95));
        Input.PointerUp(new Vector2(95, 95));
        Assert.Equal(new[] { "hook:BtnRoll", "click" }, log);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// The text selects the branch in the test's switch; the flag says whether button A should get
    /// its click.
    /// </summary>
    public static TheoryData<string, bool> ReleaseCases => new()
    {
        { "released on another button", false },
        { "released off any control", false },
        { "released back on it after wandering", true },
        { "made non-interactable while held", false },
        { "hidden while held", false },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void Click_needs_release_on_the_same_live_interactable_button(string @case, bool clicks)
    {
        var a = _t.Button("A", new Vector2(100, 100), new Vector2(80, 80));
        var other = _t.Button("B", new Vector2(300, 100), new Vector2(80, 80));
        var clicked = 0;
        var otherClicked = 0;
        a.Click += () => clicked++;
        other.Click += () => otherClicked++;
        Input.PointerDown(new Vector2(100, 100));
        // Cases that do not change this release over A's centre, so only the state of A or the
        // path taken differs.
        var up = new Vector2(100, 100);
        switch (@case)
        {
            case "released on another button":
                up = new Vector2(300, 100);
                break;
            case "released off any control":
                up = new Vector2(600, 900);
                break;
            case "released back on it after wandering":
                // Only the move leaves the button; the release point is still (100, 100), so the
                // click must survive the detour.
                Input.PointerMove(new Vector2(600, 900));
                break;
            case "made non-interactable while held":
                a.Interactable = false;
                break;
            case "hidden while held":
                a.Node.SetActive(false);
                break;
        }
        Input.PointerUp(up);
        Assert.Equal(clicks ? 1 : 0, clicked);
        // B gets no click even when the release lands on it, because it did not take the press.
        Assert.Equal(0, otherClicked);
    }

    [Fact]
    public void Non_interactable_button_blocks_what_is_behind_it_and_plays_no_click_hook()
    {
        var behind = _t.Button("Behind", new Vector2(100, 100), new Vector2(200, 200));
        var front = _t.Button("Front", new Vector2(100, 100), new Vector2(80, 80));
        front.Interactable = false;
        var hooks = 0;
        var behindClicks = 0;
        Input.Clicking += _ => hooks++;
        behind.Click += () => behindClicks++;
        // The point lies inside both buttons. Front takes the tap although it is disabled, so
        // neither the hook nor Behind's handler runs.
        Input.Tap(new Vector2(100, 100));
        Assert.Equal(0, hooks);
        Assert.Equal(0, behindClicks);
        Assert.Equal(front.DisabledTint, front.Tint);
        Assert.False(front.PerformClick());
    }

    [Fact]
    public void Tap_by_node_uses_its_centre_and_refuses_hidden_nodes()
    {
        var panel = _t.Child("Panel", new Vector2(300, 300));
        // The rotation means the button's centre on the canvas is not a plain sum of offsets; the
        // tap has to go through the panel's transform to hit it.
        panel.Rotation = 45;
        var b = _t.Button("BtnOk", new Vector2(40, 40), new Vector2(40, 40), panel);
        var n = 0;
        b.Click += () => n++;
        Assert.True(Input.Tap(b.Node));
        // Hiding the parent is enough: the button's own flag is untouched, yet the tap returns
        // false and the count stays at 1.
        panel.SetActive(false);
        Assert.False(Input.Tap(b.Node));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Press_and_release_events_frame_every_press_including_one_taken_by_a_drag()
    {
        var listNode = _t.Root.CreateChild("List");
        listNode.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        var list = listNode.AddComponent<ScrollList>();
        // Content of 2000 in a 400 high list leaves plenty of room, so the 80 unit drag is not cut
        // short at an end.
        list.SetContentHeight(2000);
        var b = _t.Button("Row", new Vector2(200, 100), new Vector2(300, 80), list.Content);
        var log = new List<string>();
        b.Pressed += () => log.Add("down");
        b.Released += () => log.Add("up");
        b.Click += () => log.Add("click");
        Input.Tap(new Vector2(200, 100));
        // Moving from y 100 to y 20 hands the press to the list: the button still gets its
        // release, which keeps the pair balanced, but no click, and the list scrolls by 80.
        Input.Drag(new Vector2(200, 100), new Vector2(200, 20));
        Assert.Equal(new[] { "down", "up", "click", "down", "up" }, log);
        Assert.Equal(80f, list.ScrollOffset);
    }

    [Fact]
    public void Click_handler_exception_is_reported_not_thrown()
    {
        var b = _t.Button("Bad", new Vector2(100, 100), new Vector2(80, 80));
        b.Click += () => throw new InvalidOperationException("handler");
        // If the exception escaped the tap the test would fail here; it must end up as exactly one
        // entry in the loop's errors.
        Input.Tap(new Vector2(100, 100));
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// Builds three toggles centred at x 100, 250 and 400 on y 100, each 100 wide, so a tap at one
    /// of those points hits just that toggle. The log records each change as index and new value.
    /// </summary>
    private (ToggleGroup Group, Toggle[] Toggles, List<string> Log) Group(bool allowOff)
    {
        var g = _t.Root.CreateChild("Group").AddComponent<ToggleGroup>();
        g.AllowSwitchOff = allowOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var n = _t.Root.CreateChild("T" + i);
            n.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100 + 150 * i, 100), new Vector2(100, 100));
            var t = n.AddComponent<Toggle>();
            var check = n.CreateChild("Check");
            t.Checkmark = check;
            t.Group = g;
            // The lambda needs its own copy: a for loop has a single variable, so capturing i
            // would make all three log T3.
            var id = i;
            t.ValueChanged += v => log.Add($"T{id}={v}");
            toggles[i] = t;
        }
        return (g, toggles, log);
    }

    [Fact]
    public void Turning_one_on_turns_the_others_off_and_notifies_both()
    {
        var (g, t, log) = Group(allowOff: false);
        Input.Tap(new Vector2(100, 100));
        Input.Tap(new Vector2(250, 100));
        // The order matters: the toggle being replaced reports off before the new one reports on.
        Assert.Equal(new[] { "T0=True", "T0=False", "T1=True" }, log);
        Assert.Same(t[1], g.ActiveToggle);
        Assert.True(t[1].Checkmark!.Active);
        Assert.False(t[0].Checkmark!.Active);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Tapping_the_active_toggle_turns_it_off_only_if_the_group_allows(bool allowOff, bool staysOn)
    {
        var (g, t, _) = Group(allowOff);
        // Set from code first, so the tap at x 400 meets a toggle that is already on.
        t[2].IsOn = true;
        Input.Tap(new Vector2(400, 100));
        Assert.Equal(staysOn, t[2].IsOn);
        Assert.Equal(staysOn, g.AnyTogglesOn());
    }

    [Fact]
    public void Set_without_notify_changes_the_group_silently()
    {
        var (g, t, log) = Group(allowOff: false);
        t[0].IsOn = true;
        // Drops the T0=True entry from the set-up, so the log shows only what the silent calls
        // add.
        log.Clear();
        t[1].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.False(t[0].IsOn);
        Assert.Same(t[1], g.ActiveToggle);
        // This clears the group even though AllowSwitchOff is false; that flag stopped a tap from
        // doing the same in the test above.
        g.SetAllTogglesOff(notify: false);
        Assert.Empty(log);
        Assert.Null(g.ActiveToggle);
    }
}
