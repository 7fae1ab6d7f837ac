/*
 * Drives an InputField through simulated pointer and keyboard input and checks its text, focus,
 * placeholder, caret and end-of-edit events. Build lays out the field with a second image below
 * it, so tests can press the field, another element or empty space. A press gives the field focus,
 * typed characters then reach it, and Enter, a press elsewhere or deactivation ends the edit.
 * Subscriptions are made before the input they observe, because the tests count the notifications.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using R3;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length unrestricted, which the eleven character test depends on. The
    /// "elsewhere" image is not returned, since tests reach it by screen position.
    /// </summary>
    static InputField Build(TestWorld world, int limit = 0)
    {
        InputField field = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            var box = Picture(canvas, "name", new(0, 200), new(600, 80));
            field = Add<InputField>(box);
            field.textComponent = Label(box, "text", "");
            field.placeholder = Label(box, "placeholder", "Enter a name…");
            field.characterLimit = limit;
            Picture(canvas, "elsewhere", new(0, -200), new(200, 200));
        });
        return field;
    }

    [Fact]
    public void A_press_focuses_the_field_and_typed_text_Cyrillic_included_lands_in_it()
    {
        using var world = TestWorld.Create();
        var field = Build(world);
        var values = new List<string>();
        field.onValueChanged.Subscribe(values.Add);

        // Typing before the press proves that keys need focus: the text stays empty and the
        // placeholder stays shown.
        world.Keys.Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        world.Pointer.Click((RectTransform)field.transform);
        Assert.True(field.isFocused);
        world.Keys.Type("Привет, ");
        world.Keys.Type("мир");
        Assert.Equal("Привет, мир", field.text);
        Assert.Equal("Привет, мир", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);

        world.Keys.Press(Key.Backspace);
        world.Keys.Press(Key.Backspace);
        Assert.Equal("Привет, м", field.text);
        Assert.Equal("Привет, м", values[^1]);
        Assert.Equal(11 + 2, values.Count); // one per character, one per backspace
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_editing_once_and_keys_no_longer_reach_the_field()
    {
        using var world = TestWorld.Create();
        var field = Build(world);
        var ended = new List<string>();
        field.onEndEdit.Subscribe(ended.Add);

        world.Pointer.Click((RectTransform)field.transform);
        world.Keys.Type("ab");
        world.Keys.Press(Key.Enter);
        Assert.False(field.isFocused);
        world.Keys.Type("c");
        world.Keys.Press(Key.Backspace);
        Assert.Equal("ab", field.text);

        world.Pointer.Click((RectTransform)field.transform);
        // Screen position (960, 540) is the canvas centre, so subtracting 200 lands on the
        // "elsewhere" image.
        world.Pointer.Click(new Vector2(960, 540 - 200)); // another image
        Assert.False(field.isFocused);
        world.Pointer.Click((RectTransform)field.transform);
        world.Pointer.Click(new Vector2(50, 50)); // nothing at all
        Assert.False(field.isFocused);
        // Three edits ended, by Enter, by the other image and by empty space. Each reports once
        // with the unchanged text, and the presses made after focus was already lost add nothing.
        Assert.Equal(new[] { "ab", "ab", "ab" }, ended);
    }

    [Fact]
    public void The_character_limit_holds_and_surrogate_pairs_are_kept_whole()
    {
        using var world = TestWorld.Create();
        var field = Build(world, limit: 4);
        world.Pointer.Click((RectTransform)field.transform);
        world.Keys.Type("ab😀cd");
        // The limit counts UTF-16 units: a, b and the two halves of the emoji make 4, so c and d
        // are dropped. One backspace then removes both halves together.
        Assert.Equal("ab😀", field.text);
        world.Keys.Press(Key.Backspace);
        Assert.Equal("ab", field.text);
        world.Keys.Type("xyz\t\n");
        // Two places are free after "ab", so x and y fit while z, the tab and the newline leave no
        // trace.
        Assert.Equal("abxy", field.text);

        // Assigning text from code is cut to the limit just like typing.
        field.text = "123456";
        Assert.Equal("1234", field.text);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_focused_and_typing_shows_it_again()
    {
        using var world = TestWorld.Create();
        var field = Build(world);
        Assert.False(field.caretVisible);
        world.Pointer.Press((RectTransform)field.transform);
        Assert.True(field.caretVisible);
        // Stopping scaled time shows that the blink runs on real time. One blink lasts 1 / 0.85,
        // about 1.18 s, so 0.8 s falls in the hidden half, which starts near 0.59 s.
        world.Engine.timeScale = 0;
        world.Run(0.8); // past half a blink at 0.85 blinks a second
        Assert.False(field.caretVisible);
        world.Keys.Type("a");
        Assert.True(field.caretVisible);
    }

    [Fact]
    public void A_field_that_is_disabled_while_editing_reports_the_end_of_the_edit()
    {
        using var world = TestWorld.Create();
        var field = Build(world);
        var ended = 0;
        field.onEndEdit.Subscribe(_ => ended++);
        world.Pointer.Click((RectTransform)field.transform);
        // Deactivating the object while it has focus must raise onEndEdit once and also clear the
        // event system's selection, so no inactive object stays selected.
        field.sceneObject.SetActive(false);
        Assert.Equal(1, ended);
        Assert.False(field.isFocused);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
    }
}
