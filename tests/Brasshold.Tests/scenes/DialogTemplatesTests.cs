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
    public void Every_text_of_the_dialogs_is_in_the_users_language(string language)
    {
        using var world = TestWorld.Create(language);
        foreach (var template in new[] { PolicyDialogTemplate.Build(), RateUsDialogTemplate.Build("com.example") })
        {
            var texts = template.GetComponentsInChildren<Text>(includeInactive: true)
                .Select(t => t.text).Where(t => t.Length > 0).ToArray();
            Assert.True(texts.Length >= 5, $"{template.name} has only {texts.Length} texts");
            foreach (var text in texts)
                Assert.True(text.Any(IsCyrillic) == (language == "ru"), $"{template.name}: \"{text}\" is not in {language}");
        }
        Assert.Empty(world.Log.Warnings);
    }
}
