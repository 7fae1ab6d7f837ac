/*
 * Tests that the policy and rate-us dialogs show their texts in the chosen language. Both
 * templates are instantiated under a canvas in a world of that language, all their parts are
 * activated, and each non-empty text is checked for Cyrillic letters.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;

namespace Brasshold.Tests.scenes;

public class DialogTemplatesTests
{
    static bool IsCyrillic(char c) => c is >= '\u0400' and <= '\u04FF';

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_text_of_the_dialogs_shows_in_the_users_language(string language)
    {
        using var world = TestWorld.Create(language);
        var dialogs = new List<SceneObject>();
        world.Load(() =>
        {
            var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
            foreach (var template in new[] { PolicyDialogTemplate.Build(), RateUsDialogTemplate.Build("com.example") })
                dialogs.Add(EngineObject.Instantiate(template, canvas.transform));
        });
        foreach (var dialog in dialogs)
        {
            // Parts that start hidden take their language when first shown.
            dialog.Walk(static o => o.SetActive(true));
            var texts = dialog.GetComponentsInChildren<Text>().Select(t => t.text).Where(t => t.Length > 0).ToArray();
            // A minimum count, so that the loop below cannot pass on a dialog whose texts were not
            // found.
            Assert.True(texts.Length >= 5, $"{dialog.name} has only {texts.Length} texts");
            // One Cyrillic letter fails a text in English. In Russian one is enough, so a text
            // that mixes in Latin words passes, but one of digits alone would not.
            foreach (var text in texts)
                Assert.True(text.Any(IsCyrillic) == (language == "ru"), $"{dialog.name}: \"{text}\" is not in {language}");
        }
        Assert.Empty(world.Log.Warnings);
        Assert.Empty(world.Log.Errors);
    }
}
