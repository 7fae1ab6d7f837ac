using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Core;

/// <summary>
/// The user's settings as app-wide observable values. Loaded from the preference store on first
/// use; every change is written straight back (the write-back is each value's first subscriber,
/// so the store is current before anyone else hears of the change). Camera and light exclude
/// each other.
/// </summary>
public static class ZPreferences
{
    sealed class Values
    {
        public readonly ObservableValue<bool> soundEnabled = new(true);
        public readonly ObservableValue<bool> musicEnabled = new(true);
        public readonly ObservableValue<bool> vibrationEnabled = new(true);
        public readonly ObservableValue<bool> cameraEnabled = new(false);
        public readonly ObservableValue<bool> lightEnabled = new(true);
        public readonly ObservableValue<bool> sleepEnabled = new(false);
        public readonly ObservableValue<bool> autoReloadEnabled = new(false);
        public readonly ObservableValue<float> speedMain = new(1.0f);
    }

    static Values? s_values;

    static ZPreferences() => GameEngine.RegisterStaticReset(static () => s_values = null);

    static Values V => s_values ??= Initialise();

    public static ObservableValue<bool> soundEnabled => V.soundEnabled;
    public static ObservableValue<bool> musicEnabled => V.musicEnabled;
    public static ObservableValue<bool> vibrationEnabled => V.vibrationEnabled;
    public static ObservableValue<bool> cameraEnabled => V.cameraEnabled;
    public static ObservableValue<bool> lightEnabled => V.lightEnabled;
    public static ObservableValue<bool> sleepEnabled => V.sleepEnabled;
    public static ObservableValue<bool> autoReloadEnabled => V.autoReloadEnabled;
    public static ObservableValue<float> speedMain => V.speedMain;

    static Values Initialise()
    {
        var v = new Values();
        // Published before the chains attach: the coupling below reads the other value through it.
        s_values = v;
        Bind(v.soundEnabled, "SoundEnabled", true, null);
        Bind(v.musicEnabled, "MusicEnabled", true, null);
        Bind(v.vibrationEnabled, "VibrationEnabled", true, null);
        Bind(v.cameraEnabled, "CameraEnabled", false, static () => V.lightEnabled.Value = V.lightEnabled.Value && !V.cameraEnabled.Value);
        Bind(v.lightEnabled, "LightEnabled", true, static () => V.cameraEnabled.Value = V.cameraEnabled.Value && !V.lightEnabled.Value);
        Bind(v.sleepEnabled, "SleepEnabled", false, null);
        Bind(v.autoReloadEnabled, "AutoReloadEnabled", false, null);

        v.speedMain.SetValueAndForceNotify(PreferenceStore.GetFloat("SpeedMain", 1.0f));
        v.speedMain.Subscribe(static x => PreferenceStore.SetFloat("SpeedMain", x));
        return v;
    }

    static void Bind(ObservableValue<bool> cell, string key, bool defaultValue, Action? afterWrite)
    {
        cell.Value = PreferenceStore.GetInt(key, defaultValue ? 1 : 0) > 0;
        cell.Subscribe((key, afterWrite), static (on, s) =>
        {
            if (s.afterWrite == null)
            {
                PreferenceStore.SetInt(s.key, on ? 1 : 0);
                return;
            }
            // Camera on and light off (or the reverse) are one change on disk.
            using var change = PreferenceStore.BeginTransaction();
            PreferenceStore.SetInt(s.key, on ? 1 : 0);
            s.afterWrite();
            change.Commit();
        });
    }
}
