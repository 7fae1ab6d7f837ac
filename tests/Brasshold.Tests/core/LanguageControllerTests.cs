/*
 * Checks LanguageController.GetString, which looks a key up in a text table and picks Russian or
 * English from the system language at the moment of the call. The language is set through
 * TestWorld, and a key outside the table is handed back as it came.
 */
using Brasshold.Core;
using Brasshold.Testing;

namespace Brasshold.Tests.core;

public class LanguageControllerTests
{
    /// <summary>
    /// Only ru and ru-RU select Russian here. The codes uk, be and de all get the English text.
    /// </summary>
    [Theory]
    [InlineData("ru", "saved", "Сохранено")]
    [InlineData("en", "saved", "Saved")]
    [InlineData("uk", "saved", "Saved")]
    [InlineData("be", "saved", "Saved")]
    [InlineData("de", "saved", "Saved")]
    [InlineData("ru-RU", "saved", "Сохранено")]
    [InlineData("ru", "vidad_failed", "Не удалось загрузить видео. Проверьте соединение с интернетом")]
    [InlineData("en", "vidad_failed", "Failed to load the video. Check internet connection")]
    [InlineData("ru", "iplay", "Посмотри, какой у меня есть пистолет!")]
    [InlineData("en", "inapp", "in the app")]
    [InlineData("ru", "app_name", "Брасхолд")]
    [InlineData("en", "app_name", "Brasshold")]
    public void A_known_key_gives_Russian_only_on_a_Russian_system(string language, string key, string expected)
    {
        using var world = TestWorld.Create(language);
        Assert.Equal(expected, LanguageController.GetString(key));
    }

    [Theory]
    [InlineData("ru", "Saved")]   // keys are case-sensitive
    [InlineData("en", "Saved")]
    [InlineData("ru", "no_such_key")]
    [InlineData("ru", "")]
    [InlineData("en", null)]
    public void A_key_not_in_the_table_comes_back_unchanged_and_logs_nothing(string language, string? key)
    {
        using var world = TestWorld.Create(language);
        // For null the result must be null as well, not an exception or an empty string.
        Assert.Equal(key, LanguageController.GetString(key));
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void The_language_is_asked_again_on_every_call()
    {
        using var world = TestWorld.Create("en");
        Assert.Equal("Yes", LanguageController.GetString("yes"));
        // The language changes inside a running world with no reload, so a choice stored at the
        // first call would still answer Yes here.
        world.App.systemLanguage = "ru";
        Assert.Equal("Да", LanguageController.GetString("yes"));
        world.App.systemLanguage = "fr";
        Assert.Equal("Yes", LanguageController.GetString("yes"));
    }
}
