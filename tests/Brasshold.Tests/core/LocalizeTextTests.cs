/*
 * Checks that LocalizeText replaces a label's text with its Russian text on a Russian system,
 * turning each "[enter]" into a line break, and otherwise leaves the label as it was. Every label
 * is built with the English text already in place. The system language is set before the label is
 * created, because the choice is made once, at that moment.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;

namespace Brasshold.Tests.core;

public class LocalizeTextTests
{
    const string English = "Line one[enter]Line two";

    static Text Label(SceneObject parent, string textRu)
    {
        var label = UiKit.Label(parent.transform, "Label", English);
        // The tests rely on text_ru being read after this assignment and not inside AddComponent.
        label.sceneObject.AddComponent<LocalizeText>().text_ru = textRu;
        return label;
    }

    [Theory]
    [InlineData("ru", "Строка1[enter]Строка2", "Строка1\nСтрока2")]
    [InlineData("ru", "[enter]Один[enter][enter]", "\nОдин\n\n")]
    [InlineData("ru-RU", "Строка1[enter]Строка2", "Строка1\nСтрока2")]
    [InlineData("en", "Строка1[enter]Строка2", English)] // the English text keeps its "[enter]"
    [InlineData("uk", "Строка1[enter]Строка2", English)]
    [InlineData("be", "Строка1[enter]Строка2", English)]
    public void A_label_is_Russian_only_on_a_Russian_system(string language, string textRu, string expected)
    {
        using var world = TestWorld.Create(language);
        Text label = null!;
        world.Load(() => label = Label(UiKit.RootCanvas().sceneObject, textRu));

        Assert.Equal(expected, label.text);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void The_language_is_read_when_the_label_is_created_not_later()
    {
        using var world = TestWorld.Create("en");
        Text shown = null!, hidden = null!;
        world.Load(() =>
        {
            var canvas = UiKit.RootCanvas().sceneObject;
            shown = Label(canvas, "Сейчас");
            var panel = UiKit.Stretch(canvas.transform, "Panel").sceneObject;
            hidden = Label(panel, "Потом");
            panel.SetActive(false);
        });
        Assert.Equal(English, shown.text);

        // The shown label was created under "en" and keeps its text; the hidden one sits in a
        // panel switched off during loading, so it is created only now and picks Russian.
        world.App.systemLanguage = "ru";
        hidden.transform.parent!.sceneObject.SetActive(true); // created on its first showing

        Assert.Equal("Потом", hidden.text);
        Assert.Equal(English, shown.text);
    }

    [Fact]
    public void A_missing_label_is_logged_and_nothing_breaks()
    {
        using var world = TestWorld.Create("ru");
        // The object has no Text beside the component, so the test expects a logged error naming
        // the object instead of an exception.
        world.Load(() => new SceneObject("Bare").AddComponent<LocalizeText>().text_ru = "Текст");

        Assert.Contains(world.Log.Errors, e => e.message.Contains("LocalizeText on 'Bare'"));
    }
}
