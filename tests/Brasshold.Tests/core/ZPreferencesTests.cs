/*
 * Checks ZPreferences, a set of observable settings backed by the world's preference store: they
 * load on first use, write back a normalised value and store later changes. WorldWith fills a
 * RecordingPreferenceStore before the world is created over it; the tests then read or change
 * settings and compare them with the store. The settings are static, so each new world has to make
 * them load again from its own store. Camera and light are tied together, and turning one on turns
 * the other off.
 */
using Brasshold.Core;
using Brasshold.Engine.Preferences;
using Brasshold.Testing;
using R3;

namespace Brasshold.Tests.core;

public class ZPreferencesTests
{
    /// <summary>
    /// The order matters: the test of a fresh store compares the defaults with this list by
    /// position.
    /// </summary>
    static readonly string[] BoolKeys =
        ["SoundEnabled", "MusicEnabled", "VibrationEnabled", "CameraEnabled", "LightEnabled", "SleepEnabled", "AutoReloadEnabled"];

    static TestWorld WorldWith(params (string key, int value)[] stored)
    {
        var prefs = new RecordingPreferenceStore();
        foreach (var (k, v) in stored) prefs.SetInt(k, v);
        // Forgets the seeding, so that Writes lists only what happens after the world exists.
        prefs.Writes.Clear();
        return TestWorld.Create(prefs: prefs);
    }

    [Fact]
    public void First_use_on_a_fresh_store_writes_every_key_with_its_default()
    {
        using var world = WorldWith();
        // Reading one setting is enough to load them all, which is why the other keys can be
        // checked below.
        _ = ZPreferences.soundEnabled.Value;
        // The default of -1 tells a key that was never written from one stored as 0.
        Assert.Equal(new[] { 1, 1, 1, 0, 1, 0, 0 }, BoolKeys.Select(k => world.Prefs.GetInt(k, -1)));
        Assert.Equal(1.0f, world.Prefs.GetFloat("SpeedMain", -1));
    }

    /// <summary>
    /// A value above zero counts as on, and the store is put right at loading: 5 loads as true and
    /// becomes 1, -3 loads as false and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(5, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    public void Stored_integers_load_by_the_greater_than_zero_rule_and_are_written_back_normalised(int stored, bool expected, int rewritten)
    {
        using var world = WorldWith(("SoundEnabled", stored));
        Assert.Equal(expected, ZPreferences.soundEnabled.Value);
        Assert.Equal(rewritten, world.Prefs.GetInt("SoundEnabled", -1));
    }

    [Theory]
    // stored camera, stored light → loaded camera, light (a store with both on keeps light)
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, false, true)]
    public void Camera_and_light_load_exclusive(int camera, int light, bool expectCamera, bool expectLight)
    {
        using var world = WorldWith(("CameraEnabled", camera), ("LightEnabled", light));
        Assert.Equal(expectCamera, ZPreferences.cameraEnabled.Value);
        Assert.Equal(expectLight, ZPreferences.lightEnabled.Value);
        // The store has to agree with the settings, so with both stored as on the camera key is
        // rewritten to 0.
        Assert.Equal(expectCamera ? 1 : 0, world.Prefs.GetInt("CameraEnabled", -1));
        Assert.Equal(expectLight ? 1 : 0, world.Prefs.GetInt("LightEnabled", -1));
    }

    [Fact]
    public void Turning_one_of_camera_and_light_on_turns_the_other_off_and_off_leaves_it()
    {
        using var world = WorldWith();
        var lightSeen = new List<bool>();
        // Subscribing delivers the current value at once, so the list opens with the default true
        // before any change.
        ZPreferences.lightEnabled.Subscribe(lightSeen.Add);

        ZPreferences.cameraEnabled.Value = true;
        Assert.Equal((1, 0), (world.Prefs.GetInt("CameraEnabled"), world.Prefs.GetInt("LightEnabled")));
        Assert.Equal(new[] { true, false }, lightSeen);

        ZPreferences.cameraEnabled.Value = false; // light stays off
        Assert.False(ZPreferences.lightEnabled.Value);

        // Turns the camera on again, so that the next line tests the rule in the other direction.
        ZPreferences.cameraEnabled.Value = true;
        ZPreferences.lightEnabled.Value = true;
        Assert.Equal((0, 1), (world.Prefs.GetInt("CameraEnabled"), world.Prefs.GetInt("LightEnabled")));
        Assert.False(ZPreferences.cameraEnabled.Value);
    }

    [Fact]
    public void The_store_is_written_before_other_subscribers_hear_a_change_and_equal_values_write_nothing()
    {
        using var world = WorldWith();
        var store = (RecordingPreferenceStore)world.Prefs;
        var storedWhenNotified = new List<int>();
        // The callback runs once on subscribing and finds the default 1, then again on the change;
        // a store written after the notification would give 1 twice.
        ZPreferences.vibrationEnabled.Subscribe(_ => storedWhenNotified.Add(world.Prefs.GetInt("VibrationEnabled", -1)));

        ZPreferences.vibrationEnabled.Value = false;
        Assert.Equal(new[] { 1, 0 }, storedWhenNotified);

        // Loading and the vibration change have already left entries, so the list is emptied
        // before the assignment of an equal value.
        store.Writes.Clear();
        ZPreferences.soundEnabled.Value = ZPreferences.soundEnabled.Value;
        Assert.Empty(store.Writes);
    }

    [Fact]
    public void A_stored_speed_loads_and_stays()
    {
        var prefs = new RecordingPreferenceStore();
        // Seeds the store directly, because WorldWith takes only integers.
        prefs.SetFloat("SpeedMain", 2.5f);
        using var world = TestWorld.Create(prefs: prefs);
        Assert.Equal(2.5f, ZPreferences.speedMain.Value);
        Assert.Equal(2.5f, world.Prefs.GetFloat("SpeedMain"));
    }

    [Fact]
    public void Each_world_loads_its_own_store_afresh()
    {
        // The first world is disposed before the second is created; a value carried over in the
        // static setting would make the second assertion fail.
        using (WorldWith(("SleepEnabled", 1))) Assert.True(ZPreferences.sleepEnabled.Value);
        using (WorldWith()) Assert.False(ZPreferences.sleepEnabled.Value);
    }
}

/// <summary>An in-memory store that records every write.</summary>
sealed class RecordingPreferenceStore : IPreferenceStore
{
    readonly MemoryPreferenceStore _inner = new();
    /// <summary>
    /// Holds keys, not values, in the order of writing, and a key written twice appears twice.
    /// </summary>
    public List<string> Writes { get; } = new();
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    /// <summary>
    /// All three setters note the key and then pass the value on, so reads through the inner store
    /// see it.
    /// </summary>
    public void SetInt(string key, int value) { Writes.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes.Add(key); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    /// <summary>
    /// Removals and transactions go straight to the inner store and leave no entry in Writes.
    /// </summary>
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public IPreferenceTransaction BeginTransaction() => _inner.BeginTransaction();
    public void Dispose() { }
}
