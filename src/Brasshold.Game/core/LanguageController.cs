using System.Diagnostics.CodeAnalysis;
using Brasshold.Engine;

namespace Brasshold.Core;

/// <summary>
/// The few texts that code composes at run time, in Russian and English. The language is asked
/// of the platform on every lookup, so a change while running reaches the next call.
/// </summary>
public class LanguageController
{
    public sealed class Trans
    {
        public string code;

        /// <summary>Index 0 Russian, index 1 English.</summary>
        public string[] val;

        public Trans(string code, string[] val)
        {
            this.code = code;
            this.val = val;
        }
    }

    public static readonly Trans[] translations =
    [
        new("vidad_failed", ["Не удалось загрузить видео. Проверьте соединение с интернетом", "Failed to load the video. Check internet connection"]),
        new("error", ["Ошибка", "Error"]),
        new("record_failed", ["Не удалось определить голос", "Unable to determine the voice"]),
        new("save_image", ["Изображение сохранено", "Image saved"]),
        new("video", ["Открыть новый элемент за просмотр рекламы?", "Open new element for viewing ads?"]),
        new("yes", ["Да", "Yes"]),
        new("saved", ["Сохранено", "Saved"]),
        new("iplay", ["Посмотри, какой у меня есть пистолет!", "Look at my gun!"]),
        new("inapp", ["в приложении", "in the app"]),
        new("app_name", ["Брасхолд", "Brasshold"]),
    ];

    /// <summary>The text under <paramref name="s"/>; a key not in the table comes back unchanged, so it shows on screen.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? GetString(string? s)
    {
        for (var i = 0; i < translations.Length; i++)
        {
            var t = translations[i];
            if (string.Equals(t.code, s, StringComparison.Ordinal))
                return IsRussian(GameEngine.Require().App.systemLanguage) ? t.val[0] : t.val[1];
        }
        return s;
    }

    // The host reports a two-letter code; a region suffix ("ru-RU") is tolerated.
    internal static bool IsRussian(string? language) =>
        language != null && (string.Equals(language, "ru", StringComparison.OrdinalIgnoreCase)
                             || language.StartsWith("ru-", StringComparison.OrdinalIgnoreCase));
}
