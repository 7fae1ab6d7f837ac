/*
 * Checks the consent gate PolicyAccept, which puts a dialog under its holder, stops time, and on
 * confirmation stores the answer, restores time and removes the dialog and itself. LoadGate builds
 * the scene and steps one frame, so a test begins after the gate has decided whether to show the
 * dialog. That decision depends on the AcceptKey preference and on the template the gate is given.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;

namespace Brasshold.Tests.core;

public class PolicyAcceptTests
{
    /// <summary>The first scene: a canvas holding the gate, which puts the dialog under itself.</summary>
    static PolicyAccept LoadGate(TestWorld world, float timeScale = 1, SceneObject? template = null)
    {
        PolicyAccept gate = null!;
        world.Load(() =>
        {
            var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
            var holder = new SceneObject("Gate", canvas.transform, rect: true);
            ((RectTransform)holder.transform).Stretch();
            gate = holder.AddComponent<PolicyAccept>();
            // Set inside the load callback, so the template is in place before the gate acts; a
            // test may pass its own to replace the standard dialog.
            gate.policyTemplate = template ?? PolicyDialogTemplate.Build();
        });
        // Set between loading and the first step: the first test finds this value in
        // timeScaleTemp, so the gate must read the scale during the step and not while loading.
        Time.timeScale = timeScale;
        world.Step();
        return gate;
    }

    static RectTransform Rect(Component c) => (RectTransform)c.transform;

    [Fact]
    public void First_launch_freezes_time_until_the_consent_is_ticked_and_confirmed()
    {
        using var world = TestWorld.Create();
        var gate = LoadGate(world, timeScale: 0.75f);
        var holder = gate.sceneObject;
        var dialog = holder.transform.GetChild(0).sceneObject;
        Button yes = gate.yesBtn!;
        Toggle consent = gate.toggleAccept!;

        Assert.Equal(0f, Time.timeScale);
        // The scale in force before the freeze is kept here, and confirming puts it back; 0.75
        // tells a true restore from a reset to 1.
        Assert.Equal(0.75f, gate.timeScaleTemp);
        Assert.True(dialog.activeInHierarchy);
        Assert.Equal("Accept", yes.name);
        Assert.NotNull(dialog.transform.Find("Panel")!.Find(PolicyDialogTemplate.PolicyButtonName)!.sceneObject.GetComponent<Button>());
        Assert.False(consent.isOn);
        Assert.False(yes.sceneObject.activeSelf);

        var frozenAt = world.Time;
        // The world's clock follows the time scale, so a run of one second must leave it where it
        // was.
        world.Run(1);
        Assert.Equal(frozenAt, world.Time);

        world.Pointer.Click(Rect(consent));
        Assert.True(consent.isOn);
        Assert.True(yes.sceneObject.activeSelf);
        // A second click unticks the consent, and the accept button has to disappear with it.
        world.Pointer.Click(Rect(consent));
        Assert.False(yes.sceneObject.activeSelf);

        // The back key is not the dialog's business.
        world.Keys.Back();
        Assert.True(dialog.IsAlive && dialog.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(world.Prefs.HasKey(PolicyAccept.AcceptKey));

        // The consent was left unticked above, so it needs another click before the accept button
        // can be reached.
        world.Pointer.Click(Rect(consent));
        world.Pointer.Click(Rect(yes));
        Assert.Equal(1, world.Prefs.GetInt(PolicyAccept.AcceptKey, -1));
        Assert.Equal(0.75f, Time.timeScale);
        Assert.False(dialog.IsAlive);
        // Only the gate component goes; the object that held it stays in the scene.
        Assert.False(gate.IsAlive);
        Assert.True(holder.IsAlive);
        Assert.Empty(world.Log.Warnings);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)] // only the key's presence counts
    public void A_stored_answer_skips_the_dialog_and_leaves_time_running(int stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PolicyAccept.AcceptKey, stored);
        using var world = TestWorld.Create(prefs: prefs);
        var gate = LoadGate(world);

        Assert.False(gate.IsAlive);
        Assert.True(gate.sceneObject.IsAlive);
        Assert.Equal(0, gate.sceneObject.transform.childCount);
        Assert.Empty(EngineObject.FindObjectsOfType<Toggle>(includeInactive: true));
        Assert.Equal(1f, Time.timeScale);
        // The default of -1 would expose a missing key, and the row with 0 shows that the stored
        // answer is not rewritten.
        Assert.Equal(stored, world.Prefs.GetInt(PolicyAccept.AcceptKey, -1));
    }

    [Fact]
    public void A_dialog_without_a_toggle_is_reported_and_does_not_freeze_the_app()
    {
        using var world = TestWorld.Create();
        var broken = SceneObject.CreateTemplate("Broken", rect: true);
        // The dialog gets a button but no toggle, so consent could not be given in it.
        new SceneObject("Ok", broken.transform, rect: true).AddComponent<Image>().sceneObject.AddComponent<Button>();
        var gate = LoadGate(world, template: broken);

        Assert.Contains(world.Log.Errors, e => e.message.Contains("no active toggle"));
        // With no dialog left there would be nothing to click to release a frozen clock, so time
        // has to be running.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gate.IsAlive);
        Assert.Equal(0, gate.sceneObject.transform.childCount);
        // No answer is stored, so the key's absence lets the question come up again at the next
        // launch.
        Assert.False(world.Prefs.HasKey(PolicyAccept.AcceptKey));
    }
}
