/*
 * Runs the UI widgets on a headless host fed by a scripted pointer, keyboard and gamepad, and
 * checks what they do and what input they leave for the game. The constructor installs the pointer
 * and keyboard scripts; Widget places a control on the canvas, and Click and Press script input
 * for the coming frame and then step the host. Input must be scripted before its frame is stepped,
 * as samples are looked up by frame number. PressWatcher and KeyWatcher play the part of the game
 * and count the input that no widget has claimed.
 */
using System.Numerics;
using Pounce.Host.Input;
using Pounce.Host.UI;

namespace Pounce.Host.Tests.UI;

/// <summary>
/// A 540 x 960 window over a canvas of 1080 x 1920 reference units: one screen pixel is two canvas
/// units. Script positions are window pixels (y down).
/// </summary>
public sealed class WidgetTests : IDisposable
{
    private readonly GameHost host;
    private readonly ScriptedPointer pointer = new();
    private readonly ScriptedKeyboard keys = new();
    private readonly GameObject canvas;
    /// <summary>
    /// Sits on an object outside the canvas, so its counts stand for what ordinary game code would
    /// see.
    /// </summary>
    private readonly PressWatcher game;

    public WidgetTests()
    {
        var options = Pounce.Host.Testing.HeadlessHost.Options();
        options.WindowWidth = 540;
        options.WindowHeight = 960;
        host = new GameHost(options);
        // Both sources are replaced before the first step, so the frames the tests run read the
        // scripts.
        host.Pointer.Source = pointer;
        host.Keyboard.Source = keys;
        canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        game = host.CreateObject("Game").AddComponent<PressWatcher>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Counts the presses and releases the game gets to see.</summary>
    private sealed class PressWatcher : Component
    {
        public int Presses, Releases;

        protected internal override void OnFrame()
        {
            // Reads false once a widget has claimed the press, so this works because the widgets
            // handle the frame's input before OnFrame runs.
            if (Host.Pointer.WasPressed) Presses++;
            if (Host.Pointer.WasReleased) Releases++;
        }
    }

    private sealed class ScriptedKeyboard : IKeyboardSource
    {
        /// <summary>
        /// Keyed by frame number: the keys that go down in that frame and the text typed in it, if
        /// any.
        /// </summary>
        public readonly Dictionary<long, (Key[] Keys, string? Typed)> At = new();
        /// <summary>
        /// Goes into every sample until the test takes the key out again, which is how Shift is
        /// held across several presses.
        /// </summary>
        public readonly List<Key> Held = new();

        /// <summary>
        /// A frame with no script still gives a sample, with nothing pressed or typed but with the
        /// held keys.
        /// </summary>
        public KeyboardSample Sample(long frame) =>
            At.TryGetValue(frame, out var k) ? new KeyboardSample(k.Keys, Array.Empty<Key>(), Held, k.Typed) : new KeyboardSample(Array.Empty<Key>(), Array.Empty<Key>(), Held, null);
    }

    private T Widget<T>(string name, Vector2 centre, Vector2 size, GameObject? parent = null) where T : UiWidget, new()
    {
        // Without a parent the widget goes straight on the canvas. The order of creation matters
        // to callers, as Tab follows it.
        var o = host.CreateObject(name, parent: parent ?? canvas);
        o.AddComponent(new UiRect { AnchoredPosition = centre, Size = size });
        return o.AddComponent<T>();
    }

    // Canvas (0,0) is the centre of the canvas; the window pixel is (270 + x/2, 480 - y/2).
    private void Click(float x, float y, int holdFrames = 1)
    {
        var f = host.Clock.FrameCount;
        // Halves the canvas units and flips y, which grows upwards on the canvas and downwards in
        // the window: canvas (100, 50) becomes pixel (320, 455).
        pointer.Add(f, ScriptedPointer.Kind.Press, 270 + x / 2, 480 - y / 2);
        pointer.Add(f + holdFrames, ScriptedPointer.Kind.Release, 270 + x / 2, 480 - y / 2);
        // The press is in frame f and the release in f + holdFrames, so one step more than
        // holdFrames is needed to get through both.
        host.Step(holdFrames + 1);
    }

    private void Press(Key key, string? typed = null)
    {
        // Scripted for the frame the next line runs, so each call takes exactly one frame and
        // successive calls act as separate key presses.
        keys.At[host.Clock.FrameCount] = (new[] { key }, typed);
        host.Step();
    }

    [Fact]
    public void A_press_on_a_widget_is_its_own_and_the_game_sees_neither_it_nor_its_release()
    {
        var clicks = 0;
        var button = Widget<UiButton>("Start", new(0, 0), new(400, 200));
        button.OnClick.Add(UiEvent.Of(() => clicks++));
        var blocked = Widget<UiButton>("Greyed", new(0, 400), new(400, 200));
        blocked.Interactable = false;
        // Adds 100, so a click that wrongly got through would stand out as 101 in place of 1.
        blocked.OnClick.Add(UiEvent.Of(() => clicks += 100));

        Click(100, 50);
        Click(0, 400); // greyed out: no click, but the press is still not the game's
        Assert.Equal(1, clicks);
        Assert.Equal(0, game.Presses);
        Assert.Equal(0, game.Releases);

        Click(0, -600); // nothing there
        Assert.Equal(1, game.Presses);
        Assert.Equal(1, game.Releases);

        // A hidden button no longer claims the press: the same click as before now reaches the
        // game and leaves the click count at 1.
        button.GameObject.SetActive(false);
        Click(100, 50);
        Assert.Equal(2, game.Presses);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_is_a_release_over_the_widget_the_press_went_down_on()
    {
        var clicks = new List<string>();
        var a = Widget<UiButton>("A", new(0, 0), new(300, 200));
        a.OnClick.Add(UiEvent.Of(() => clicks.Add("A")));
        var b = Widget<UiButton>("B", new(0, 400), new(300, 200));
        b.OnClick.Add(UiEvent.Of(() => clicks.Add("B")));

        var f = host.Clock.FrameCount;
        // Pixel (270, 480) is canvas (0, 0), the middle of A. Pixel y 280 in the move below is
        // (480 - 280) * 2 = 400, the middle of B.
        pointer.Add(f, ScriptedPointer.Kind.Press, 270, 480);
        host.Step();
        Assert.Equal(WidgetLook.Pressed, a.Look);
        pointer.Add(f + 1, ScriptedPointer.Kind.Move, 270, 280); // over B
        pointer.Add(f + 2, ScriptedPointer.Kind.Release, 270, 280);
        host.Step(2);
        Assert.Empty(clicks);
        Assert.Equal(0, game.Releases); // the release still belonged to A's press
        // B shows the hover as the pointer rests on it, yet it gets no click, because the press
        // began on A.
        Assert.Equal(WidgetLook.Hovered, b.Look);
        Assert.Equal(WidgetLook.Normal, a.Look);

        Click(0, 0); // pressed and let go over A: it clicks and no longer looks pressed under the pointer
        Assert.Equal(new[] { "A" }, clicks);
        Assert.Equal(WidgetLook.Hovered, a.Look);
        Assert.Equal(a.HoveredColor, a.Tint);
    }

    [Fact]
    public void Of_two_widgets_under_the_pointer_the_later_one_takes_the_press()
    {
        var clicks = new List<string>();
        var back = Widget<UiButton>("Back", new(0, 0), new(800, 800));
        back.OnClick.Add(UiEvent.Of(() => clicks.Add("back")));
        // Front is a child of Back, so it comes later and lies on top. It covers 100 units each
        // way from the centre, and Back covers 400.
        var front = Widget<UiButton>("Front", new(0, 0), new(200, 200), parent: back.GameObject);
        front.OnClick.Add(UiEvent.Of(() => clicks.Add("front")));
        Click(0, 0);
        // Outside Front but inside Back, so the larger button takes this one.
        Click(300, 300);
        Assert.Equal(new[] { "front", "back" }, clicks);
    }

    [Fact]
    public void A_toggle_flips_and_tells_its_listeners_the_new_value()
    {
        var heard = new List<bool>();
        var toggle = Widget<UiToggle>("Timer Toggle", new(0, 0), new(200, 200));
        var check = host.CreateObject("Check", parent: toggle.GameObject);
        // The toggle switches this object on and off with its value. It starts out on, so the
        // first click turns both off.
        toggle.Checkmark = check;
        toggle.OnValueChanged.Add(UiEvent.Of((bool on) => heard.Add(on)));
        host.Step();
        Click(0, 0);
        Assert.False(toggle.isOn);
        Assert.False(check.ActiveSelf);
        Click(0, 0);
        toggle.SetIsOn(true); // no change, no news
        Assert.Equal(new[] { false, true }, heard);
        Assert.True(check.ActiveSelf);
    }

    [Fact]
    public void A_slider_jumps_to_the_press_follows_the_drag_and_stays_in_its_range()
    {
        var heard = new List<float>();
        var slider = Widget<UiSlider>("Music", new(0, 0), new(800, 100));
        // Set before the listener is added, so the list holds just the changes the pointer makes.
        slider.Value = 1;
        slider.OnValueChanged.Add(UiEvent.Of((float v) => heard.Add(v)));

        var f = host.Clock.FrameCount;
        // The slider is 800 wide and centred, so it runs from -400 to 400, and canvas x -200 gives
        // (-200 + 400) / 800 = 0.25.
        pointer.Add(f, ScriptedPointer.Kind.Press, 270 - 100, 480); // canvas x -200: a quarter along
        pointer.Add(f + 1, ScriptedPointer.Kind.Move, 270 + 100, 480); // three quarters
        // Canvas x 800 lies beyond the right end at 400, so the value is held at 1. The release at
        // the same place changes nothing and adds no entry.
        pointer.Add(f + 2, ScriptedPointer.Kind.Move, 270 + 400, 480); // past the end
        pointer.Add(f + 3, ScriptedPointer.Kind.Release, 270 + 400, 480);
        host.Step(4);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, heard);
        Assert.Equal(0, game.Presses);
    }

    [Fact]
    public void Tab_reaches_the_widgets_on_screen_in_order_and_Enter_or_Space_press_the_focused_one()
    {
        var clicks = new List<string>();
        // The canvas reaches 960 units up and down from its centre, so the one at 5000 cannot be
        // seen and Tab has to pass it by.
        foreach (var (name, y) in new[] { ("First", 400f), ("Second", 0f), ("Off Screen", 5000f), ("Third", -400f) })
            Widget<UiButton>(name, new(0, y), new(300, 200)).OnClick.Add(UiEvent.Of(() => clicks.Add(name)));
        var greyed = Widget<UiButton>("Greyed", new(0, -800), new(300, 200));
        greyed.Interactable = false;
        var input = host.Widgets;

        Press(Key.Tab);
        Assert.Equal("First", input.Focused!.GameObject.Name);
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.Tab);
        Press(Key.Space);
        // From Third the order goes on to Greyed, which is skipped for not being interactable, and
        // then round to First.
        Press(Key.Tab); // wraps round past the ones that cannot be used
        Assert.Equal("First", input.Focused!.GameObject.Name);
        // Held Shift turns Tab backwards, so from First it wraps round to Third.
        keys.Held.Add(Key.LeftShift);
        Press(Key.Tab);
        Assert.Equal("Third", input.Focused!.GameObject.Name);
        Assert.Equal(new[] { "Second", "Third" }, clicks);
        Assert.False(host.Keyboard.WasPressed(Key.Tab)); // the widgets used the key
    }

    [Fact]
    public void Widgets_under_a_blocker_are_out_of_the_keyboards_reach()
    {
        var clicks = new List<string>();
        var behind = Widget<UiButton>("Behind", new(0, 0), new(300, 200));
        behind.OnClick.Add(UiEvent.Of(() => clicks.Add("behind")));
        var aside = Widget<UiButton>("Aside", new(0, 800), new(300, 200)); // clear of the question below
        var input = host.Widgets;
        Press(Key.Tab);
        Assert.Same(behind, input.Focused);

        // A question later in the same canvas, over the focused button: the focus goes, Enter presses nothing.
        var question = Widget<UiBlocker>("Question", new(0, -100), new(800, 600));
        // A child of the blocker comes after it, so the answer is in front of it and can still be
        // reached.
        var answer = Widget<UiButton>("Answer", new(0, -300), new(200, 100), parent: question.GameObject);
        host.Step();
        // The focus is dropped by a plain step, with no key pressed, once the blocker lies over
        // the focused button.
        Assert.Null(input.Focused);
        Press(Key.Enter);
        Assert.Empty(clicks);
        var reached = new List<UiWidget?>();
        for (var i = 0; i < 3; i++)
        {
            Press(Key.Tab); // round the two that are reachable, past the one under the question
            reached.Add(input.Focused);
        }
        // With no focus, Tab begins at the first reachable widget. Behind is passed over both at
        // the start and on the way round.
        Assert.Equal(new UiWidget[] { aside, answer, aside }, reached);

        // A backdrop on a canvas drawn above covers everything of the lower one, whatever its order.
        question.GameObject.SetActive(false);
        var notice = host.CreateObject("Notice Canvas");
        notice.AddComponent<Canvas>().SortingOrder = 10;
        var dim = host.CreateObject("Dim", parent: notice);
        // Anchors from zero to one stretch the rectangle over its whole canvas, so no size is
        // needed.
        dim.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One });
        dim.AddComponent<UiBlocker>();
        host.Step();
        Assert.Null(input.Focused);
        Press(Key.Tab);
        // With every widget covered, Tab has nowhere to go and must leave the focus empty.
        Assert.Null(input.Focused);
        Assert.True(input.IsUnderBlocker(behind) && input.IsUnderBlocker(aside));
        // The question is still hidden as well, so the buttons on the lower canvas can be reached
        // again.
        dim.SetActive(false);
        Press(Key.Tab);
        Assert.NotNull(input.Focused);
    }

    [Fact]
    public void An_input_field_takes_typed_characters_and_backspace_while_edited()
    {
        var ended = new List<string>();
        var field = Widget<UiInputField>("Name", new(0, 0), new(600, 120));
        field.OnEndEdit.Add(UiEvent.Of((string s) => ended.Add(s)));
        Click(0, 0);
        Assert.True(field.IsEditing);
        Assert.Same(field, host.Keyboard.TextFocus);
        // Key.None carries typed text without a real key. From here the field goes "ab c|", "ab
        // |", "ab| " and then "abX| ", where | is the caret.
        Press(Key.None, "ab c");
        Press(Key.Backspace);
        Press(Key.Left);
        Press(Key.None, "X");
        Assert.Equal("abX ", field.text);
        // Shown is the text with the caret drawn in; text holds the bare characters.
        Assert.Equal("abX| ", field.Shown);
        // Sent as a key and as typed text together, as a real space bar would be. The character
        // goes in at the caret, between the X and the old space.
        Press(Key.Space, " "); // types a space, does not press anything
        Assert.Equal("abX  ", field.text);
        Press(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.Null(host.Keyboard.TextFocus);
        Assert.Equal(new[] { "abX  " }, ended);
        Press(Key.None, "zz"); // no longer edited
        Assert.Equal("abX  ", field.text);
    }

    /// <summary>
    /// A letter is dropped, a minus is kept only in first place, and a limit of 0 means no limit,
    /// as the first two rows keep all their digits. A limit of 3 cuts "98765" to "987".
    /// </summary>
    [Theory]
    [InlineData("12a3", 0, "123")]
    [InlineData("-4-5", 0, "-45")]
    [InlineData("98765", 3, "987")]
    public void An_integer_field_keeps_only_a_whole_number(string typed, int limit, string kept)
    {
        var field = Widget<UiInputField>("Count", new(0, 0), new(600, 120));
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = limit;
        Click(0, 0);
        Press(Key.None, typed);
        Assert.Equal(kept, field.text);
        // Text set from code goes by the same rules as typed text.
        field.SetText(typed);
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_editing_and_is_the_games()
    {
        var field = Widget<UiInputField>("Name", new(0, 0), new(600, 120));
        Click(0, 0);
        Click(0, -700);
        Assert.False(field.IsEditing);
        // The first click belonged to the field. The second ends the editing and is still passed
        // on, so the game counts one press, not two.
        Assert.Equal(1, game.Presses);
    }

    [Fact]
    public void Left_and_Right_move_a_focused_slider_by_a_tenth_or_by_one_and_the_game_does_not_see_them()
    {
        var slider = Widget<UiSlider>("Music", new(0, 0), new(800, 100));
        slider.Value = 0.5f;
        var watcher = host.CreateObject("Keys").AddComponent<KeyWatcher>();
        Press(Key.Tab);
        Press(Key.Left);
        // The range here is 0 to 1, so a tenth of it is 0.1. One step left from 0.5 gives 0.4, and
        // two steps right then give 0.6.
        Assert.Equal(0.4f, slider.Value, 0.0001);
        Assert.Equal(0.4f, slider.Fraction, 0.0001);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(0.6f, slider.Value, 0.0001);
        Assert.Equal(0, watcher.Arrows);

        slider.WholeNumbers = true;
        slider.MaxValue = 10;
        Press(Key.Right);
        // The value was 0.6 when whole numbers were switched on, so a step right must not leave a
        // fraction behind.
        Assert.Equal(2, slider.Value); // whole numbers step by one, rounded
        // NaN must not stick in the slider: the next call still works, and 99 is held to the
        // maximum of 10, a fraction of 1.
        slider.SetValue(float.NaN);
        slider.SetValue(99);
        Assert.Equal(10, slider.Value);
        Assert.Equal(1, slider.Fraction);
    }

    /// <summary>Counts the keys the game gets to see.</summary>
    private sealed class KeyWatcher : Component
    {
        public int Arrows, Enters, Escapes, Spaces;

        protected internal override void OnFrame()
        {
            // Reads false for a key that a widget has used in this frame. Left and Right share one
            // counter, so both in one frame would count once.
            if (Host.Keyboard.WasPressed(Key.Left) || Host.Keyboard.WasPressed(Key.Right)) Arrows++;
            if (Host.Keyboard.WasPressed(Key.Enter)) Enters++;
            if (Host.Keyboard.WasPressed(Key.Escape)) Escapes++;
            if (Host.Keyboard.WasPressed(Key.Space)) Spaces++;
        }
    }

    [Fact]
    public void Keys_a_widget_uses_are_taken_from_the_game_and_others_are_left_to_it()
    {
        var clicks = 0;
        Widget<UiButton>("Start", new(0, 0), new(300, 200)).OnClick.Add(UiEvent.Of(() => clicks++));
        var watcher = host.CreateObject("Keys").AddComponent<KeyWatcher>();
        Press(Key.Enter); // nothing focused: Enter is the game's
        Assert.Equal(1, watcher.Enters);
        Press(Key.Tab);
        Assert.True(host.Widgets.FocusShown);
        Press(Key.Enter);
        Press(Key.Space);
        Press(Key.Escape);
        Assert.Equal(2, clicks);
        // Enter counts once, from before anything had the focus. Escape gets through because a
        // focused button has no use for it.
        Assert.Equal((1, 0, 1), (watcher.Enters, watcher.Spaces, watcher.Escapes));

        Click(0, -700); // a press elsewhere drops the focus
        Assert.Null(host.Widgets.Focused);
        Click(0, 0); // a click focuses, but the focus is not drawn
        Assert.NotNull(host.Widgets.Focused);
        // Tab shows the focus and a click hides it, though in both cases the button is focused and
        // would answer to keys.
        Assert.False(host.Widgets.FocusShown);
    }

    [Fact]
    public void Shift_Tab_from_nothing_goes_to_the_last_widget_and_a_widget_shown_again_keeps_its_place()
    {
        var first = Widget<UiButton>("First", new(0, 400), new(300, 200));
        Widget<UiButton>("Second", new(0, 0), new(300, 200));
        var last = Widget<UiButton>("Last", new(0, -400), new(300, 200));
        var input = host.Widgets;
        keys.Held.Add(Key.LeftShift);
        Press(Key.Tab);
        Assert.Same(last, input.Focused);
        // Shift must be let go here, or the Tabs below would go on walking backwards.
        keys.Held.Clear();

        first.GameObject.SetActive(false);
        // The focus goes from Last round to Second while First is hidden. The next two Tabs go to
        // Last and then to First.
        Press(Key.Tab); // round past the hidden one
        Assert.Equal("Second", input.Focused!.GameObject.Name);
        first.GameObject.SetActive(true);
        Press(Key.Tab);
        Press(Key.Tab); // round again to the first, which is back in its place
        Assert.Same(first, input.Focused);

        // Unlike the first time it was hidden, this button now has the focus, which must not stay
        // on something the player cannot see.
        first.GameObject.SetActive(false); // a focused widget that goes away takes the focus with it
        host.Step();
        Assert.Null(input.Focused);
    }

    [Fact]
    public void A_widget_that_goes_away_mid_press_lets_the_release_go_to_the_game_and_looks_normal_again()
    {
        var button = Widget<UiButton>("Start", new(0, 0), new(300, 200));
        var f = host.Clock.FrameCount;
        pointer.Add(f, ScriptedPointer.Kind.Press, 270, 480);
        host.Step();
        Assert.True(button.IsPressed);
        // Switched off between press and release. Both flags must clear at once, since no step is
        // run before they are read.
        button.Enabled = false;
        Assert.False(button.IsPressed);
        Assert.False(button.IsHovered);
        pointer.Add(f + 1, ScriptedPointer.Kind.Release, 270, 480);
        host.Step();
        // The press was the widget's, but with the widget gone nobody claims the release, so the
        // game sees a release without a press.
        Assert.Equal(1, game.Releases);
        button.Enabled = true;
        button.Interactable = false;
        host.Step();
        // Enabled again but not interactable, which has a look and a colour of its own.
        Assert.Equal(WidgetLook.Disabled, button.Look);
        Assert.Equal(button.DisabledColor, button.Tint);
    }

    [Fact]
    public void An_input_field_edits_at_its_caret_tells_of_each_change_and_keeps_Escape_from_the_game()
    {
        var changes = new List<string>();
        var field = Widget<UiInputField>("Name", new(0, 0), new(600, 120));
        // Set without telling the listeners, and before one is added, so the list starts empty.
        field.SetText("cat", notify: false);
        field.OnValueChanged.Add(UiEvent.Of((string s) => changes.Add(s)));
        var watcher = host.CreateObject("Keys").AddComponent<KeyWatcher>();
        Press(Key.Tab); // Tab to a field starts editing it, caret at the end
        Assert.True(field.IsEditing);
        Assert.Equal("cat|", field.Shown);
        // From "cat|" the keys give "|cat", "|at", "a|t", "au|t", "aut|", "au|" and "a|u". Three
        // of them change the text and are reported; moving the caret is not.
        Press(Key.Home);
        Press(Key.Delete);
        Press(Key.Right);
        Press(Key.None, "u");
        Press(Key.End);
        Press(Key.Backspace);
        Press(Key.Left);
        Assert.Equal("a|u", field.Shown);
        Assert.Equal(new[] { "at", "aut", "au" }, changes);
        Press(Key.Escape);
        Assert.False(field.IsEditing);
        // Outside editing no caret is drawn, so Shown equals the text.
        Assert.Equal("au", field.Shown);
        Assert.Equal(0, watcher.Escapes);
        Press(Key.Enter); // still focused: Enter edits again
        Assert.True(field.IsEditing);
        // Hiding the field ends the editing and gives up the keyboard's text focus straight away,
        // with no step in between.
        field.GameObject.SetActive(false);
        Assert.False(field.IsEditing);
        Assert.Null(host.Keyboard.TextFocus);
    }

    // The caret is drawn where the keys put it, before anything is typed there, and no key takes it past either end.
    [Theory]
    [InlineData("|cat", Key.Home)]
    [InlineData("ca|t", Key.Left)]
    [InlineData("c|at", Key.Home, Key.Right)]
    [InlineData("cat|", Key.Home, Key.End)]
    [InlineData("cat|", Key.Right, Key.Delete)]
    [InlineData("|cat", Key.Home, Key.Left, Key.Backspace)]
    public void The_caret_is_shown_where_the_keys_move_it_and_stays_within_the_text(string shown, params Key[] keys)
    {
        var field = Widget<UiInputField>("Name", new(0, 0), new(600, 120));
        field.SetText("cat", notify: false);
        Press(Key.Tab);
        // The parameter hides the field of the same name here, while Press still writes to the
        // scripted keyboard. Delete at the end and Backspace at the start find nothing to remove,
        // so the text stays "cat".
        foreach (var key in keys) Press(key);
        Assert.Equal(shown, field.Shown);
        Assert.Equal("cat", field.text);
    }

    [Fact]
    public void The_pads_dpad_walks_the_focus_and_its_face_button_presses_the_focused_widget()
    {
        var clicks = new List<string>();
        foreach (var (name, y) in new[] { ("First", 400f), ("Second", 0f) })
            Widget<UiButton>(name, new(0, y), new(300, 200)).OnClick.Add(UiEvent.Of(() => clicks.Add(name)));
        var slider = Widget<UiSlider>("Music", new(0, -400), new(800, 100));
        slider.Value = 0.5f;
        // Attached to the host by its constructor. A tap is noticed on the next step, so a step
        // follows each one.
        var pad = new Pounce.Host.Testing.TestGamepad(host);
        var input = host.Widgets;

        pad.Tap(PadButton.South); // nothing focused: nothing pressed
        host.Step();
        Assert.Empty(clicks);
        // Down works like Tab: with no focus it goes to the first widget, and the next tap moves
        // on to Second.
        pad.Tap(PadButton.DpadDown);
        host.Step();
        Assert.Equal("First", input.Focused!.GameObject.Name);
        Assert.True(input.FocusShown);
        Assert.False(host.Gamepad.WasPressed(PadButton.DpadDown)); // the widgets used it
        pad.Tap(PadButton.DpadDown);
        host.Step();
        pad.Tap(PadButton.South);
        host.Step();
        Assert.False(host.Gamepad.WasPressed(PadButton.South)); // the widget took it
        pad.Tap(PadButton.DpadUp); // back, wrapping round
        host.Step();
        // The tap before went from Second to First, so this one wraps round to the slider, the
        // last widget.
        pad.Tap(PadButton.DpadUp);
        host.Step();
        Assert.Equal("Music", input.Focused!.GameObject.Name);
        // On a slider, left and right change the value and leave the focus alone: one step up to
        // 0.6, then two down to 0.4.
        pad.Tap(PadButton.DpadRight); // a slider takes left and right
        host.Step();
        Assert.Equal(0.6f, slider.Value, 0.0001);
        pad.Tap(PadButton.DpadLeft);
        host.Step();
        pad.Tap(PadButton.DpadLeft);
        host.Step();
        Assert.Equal(0.4f, slider.Value, 0.0001);
        Assert.Equal("Music", input.Focused!.GameObject.Name);
        Assert.False(host.Gamepad.WasPressed(PadButton.DpadLeft));
        Assert.Equal(new[] { "Second" }, clicks);

        // Down would otherwise have moved the focus on to First, so a focus still on Music shows
        // that the tap was ignored.
        pad.Connected = false; // unplugged: nothing moves
        pad.Tap(PadButton.DpadDown);
        host.Step();
        Assert.Equal("Music", input.Focused!.GameObject.Name);
    }

    [Fact]
    public void While_the_game_takes_the_aim_keys_only_a_focus_put_there_by_Tab_takes_Space_or_the_face_button()
    {
        var clicks = 0;
        Widget<UiButton>("Settings Arrow", new(0, 0), new(300, 200)).OnClick.Add(UiEvent.Of(() => clicks++));
        var watcher = host.CreateObject("Keys").AddComponent<KeyWatcher>();
        var pad = new Pounce.Host.Testing.TestGamepad(host);
        var input = host.Widgets;
        // In this mode Space, the face button and the d-pad belong to the game unless the focus is
        // visibly shown.
        input.PlayTakesKeys = true;

        Click(0, 0); // clicked, so focused unseen
        Assert.Equal(1, clicks);
        Press(Key.Space);
        pad.Tap(PadButton.South);
        host.Step();
        // Still the one click from the pointer: neither Space nor the face button reached the
        // button, though it has the focus.
        Assert.Equal(1, clicks);
        Assert.Equal(1, watcher.Spaces); // the game's jump
        pad.Tap(PadButton.DpadDown); // the game's aim, not the focus's
        host.Step();
        Assert.False(input.FocusShown);

        Press(Key.Tab); // a focus the player sees takes them
        Press(Key.Space);
        pad.Tap(PadButton.South);
        host.Step();
        // One click from the pointer, one from Space and one from the face button. The game's
        // count of spaces stays at 1, as the widget used the second.
        Assert.Equal(3, clicks);
        Assert.Equal(1, watcher.Spaces);
    }
}
