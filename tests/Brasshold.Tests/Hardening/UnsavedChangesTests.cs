using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Tests.Engine.Preferences;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.UI;
using Microsoft.Data.Sqlite;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// The main scene on a real store whose file stops taking writes: the user hears once that
/// settings are not being saved, and the exit dialog says changes will be lost while they are
/// still unsaved, and that everything is kept once the store could write them after all.
/// </summary>
public sealed class UnsavedChangesTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("en", UnsavedNotice.English, SavedNote.LostEnglish, SavedNote.KeptEnglish)]
    [InlineData("ru", UnsavedNotice.Russian, SavedNote.LostRussian, SavedNote.KeptRussian)]
    public void The_exit_dialog_says_unsaved_changes_are_lost_and_a_toast_says_so_once(string language, string toast, string lost, string kept)
    {
        using var store = new SqlitePreferenceStore(_folder.File("preferences.db"), new CapturingLog());
        using var main = MainWorld.Load(prefs: store, language: language);
        main.WaitForCurtain();
        var exitMessage = main.screen.exitObj.GetComponentInChildren<SavedNote>(includeInactive: true)!.GetComponent<Text>()!;
        var toastPanel = EngineObject.FindInLoadedScenes<ZToast>()!;

        main.world.Keys.Back();
        main.world.Step();
        Assert.Equal(kept, exitMessage.text);
        main.world.Keys.Back();
        main.world.Step();

        Refuse(store, true);
        ZPreferences.soundEnabled.Value = !ZPreferences.soundEnabled.Value;
        Assert.True(store.HasUnsavedChanges);
        main.world.Step();
        Assert.Equal(toast, toastPanel.uiText.text);
        toastPanel.uiText.text = "";

        main.world.Keys.Back();
        main.world.Step();
        Assert.True(main.screen.exitObj.activeInHierarchy);
        Assert.Equal(lost, exitMessage.text);
        main.world.Keys.Back();
        main.world.Step();

        // Told once: a second refused change brings no second toast.
        ZPreferences.vibrationEnabled.Value = !ZPreferences.vibrationEnabled.Value;
        main.world.Step(5);
        Assert.Equal("", toastPanel.uiText.text);

        Refuse(store, false);
        main.world.Keys.Back();
        main.world.Step();
        Assert.Equal(kept, exitMessage.text);
        Assert.False(store.HasUnsavedChanges);
    }

    static void Refuse(SqlitePreferenceStore store, bool refuse)
    {
        using var command = store.Connection!.CreateCommand();
        command.CommandText = refuse ? "PRAGMA query_only = 1" : "PRAGMA query_only = 0";
        command.ExecuteNonQuery();
    }
}
