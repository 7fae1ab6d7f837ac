using Brasshold.Engine;

namespace Brasshold.Social;

/// <summary>The toasts of a screenshot that could not be written, naming the problem, in Russian or English.</summary>
internal static class ShotTexts
{
    const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122;

    public static string SaveFailed(Exception e, string? folder) =>
        (IsRussian() ? "Не удалось сохранить снимок: " : "Could not save the picture: ") + Problem(e, folder);

    public static string ShareFailed(Exception e, string? folder) =>
        (IsRussian() ? "Не удалось поделиться снимком: " : "Could not share the picture: ") + Problem(e, folder);

    /// <summary>Failures of the disk or folder, which the user can do something about.</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    static string Problem(Exception e, string? folder)
    {
        var ru = IsRussian();
        if (e is IOException { HResult: NoSpace or QuotaExceeded })
            return ru ? "на диске нет места." : "the disk is full.";
        if (e is UnauthorizedAccessException || e is IOException { HResult: ReadOnlyFileSystem })
            return folder == null
                ? (ru ? "нет права записи." : "writing is not allowed there.")
                : (ru ? $"в папку {folder} нельзя записать." : $"the folder {folder} cannot be written.");
        return e.Message;
    }

    static bool IsRussian()
    {
        return Brasshold.Core.LanguageController.IsRussian(GameEngine.Require().App.systemLanguage);
    }
}
