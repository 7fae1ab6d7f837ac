using System.Numerics;
using Brasshold.Core;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.Weapons;
using R3;

namespace Brasshold.Scenes;

/// <summary>
/// A bench for the guns until the real screens exist: one gun at a time, worked with the mouse
/// (trigger, slide, magazine), Space to fire, R to reload, 1–6 or Left/Right to change the gun.
/// Each change puts a fresh copy of the gun's template on the stage. The cartridge count and the
/// gun's name sit on a canvas that lets every press through to the gun.
/// </summary>
public sealed class GunViewerScene : Component, IGunBench
{
    public const string Name = "GunViewer";
    public const string Hint = "drag the slide, pull the trigger, press the magazine — Space fires, R reloads";
    public const string SwitchHint = "1–6 or ← → change the gun";
    public const string CountSizeTag = "<size=50>";
    public const int CountFontSize = 120;

    static readonly Color Background = Color.FromHex("#121418");
    static readonly Color Ink = Color.FromHex("#F2ECE1");
    static readonly Color Brass = Color.FromHex("#D69C3C");
    static readonly Color Dim = Color.FromHex("#9AA0A8");

    public Transform stage = null!;
    public Text ammoText = null!;
    public Text nameText = null!;
    public Weapon? weapon { get; private set; }
    public int gunIndex;

    IDisposable? _countSubscription;

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("MainCamera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.backgroundColor = Background;

        var stage = new SceneObject("Stage");

        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        canvas.sortingOrder = 1;
        var name = Label(canvas, "GunName", new Vector2(0, 1), new Vector2(48, -40), new Vector2(1200, 80), 52, TextAnchor.UpperLeft, Ink);
        name.bold = true;
        var count = Label(canvas, "Ammo", new Vector2(1, 0), new Vector2(-64, 40), new Vector2(600, 170), CountFontSize, TextAnchor.LowerRight, Brass);
        count.bold = true;
        // Beside the gun, above the count: the magazine drops into the bottom middle.
        var hint = Label(canvas, "Hint", new Vector2(1, 0), new Vector2(-64, 230), new Vector2(580, 200), 28, TextAnchor.LowerRight, Dim);
        hint.text = Hint.Replace("trigger, ", "trigger,\n", StringComparison.Ordinal) + "\n" + SwitchHint;

        var viewer = new SceneObject(Name).AddComponent<GunViewerScene>();
        viewer.stage = stage.transform;
        viewer.ammoText = count;
        viewer.nameText = name;
    }

    static Text Label(Canvas canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment, Color colour)
    {
        var o = new SceneObject(name, canvas.transform, rect: true);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var text = o.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = colour;
        text.raycastTarget = false; // presses belong to the gun under the labels
        return text;
    }

    protected override void Start() => Show(gunIndex);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) weapon?.ShotUI();
        if (Input.GetKeyDown(Key.R)) weapon?.Reload();
        if (Input.GetKeyDown(Key.Right)) Show(gunIndex + 1);
        if (Input.GetKeyDown(Key.Left)) Show(gunIndex - 1);
        var n = Math.Min(GunTemplates.Ids.Count, 9);
        for (var i = 0; i < n; i++)
            if (Input.GetKeyDown(Key.D1 + i)) Show(i);
    }

    /// <summary>Puts a fresh copy of gun <paramref name="index"/> (wrapping around) on the stage; a gun that cannot be loaded leaves the last one there.</summary>
    public void Show(int index)
    {
        var ids = GunTemplates.Ids;
        index = ((index % ids.Count) + ids.Count) % ids.Count;
        gunIndex = index;
        var id = ids[index];
        SceneObject template;
        GunDefinition definition;
        try
        {
            template = GunTemplates.Load(id);
            definition = GunTemplates.Definition(id);
        }
        catch (DataAssetException e)
        {
            GameEngine.Require().Log.Error($"Gun '{id}' cannot be shown: {e.Message}");
            nameText.text = $"{id}: cannot be loaded ({e.fault})";
            return;
        }

        _countSubscription?.Dispose();
        ZLab.DestroyAllChild(stage, null);
        var t = template.transform;
        var gun = ZLab.SpawnObj(template, stage, t.localPosition, t.localScale, isLocal: true);
        gun.SetActive(true);
        weapon = gun.GetComponent<Weapon>();
        nameText.text = $"{definition.name}  <size=32>{index + 1}/{ids.Count}</size>";
        _countSubscription = weapon?.ammoCurrent.Subscribe(this, static (n, v) => v.ShowCount(n));
    }

    void ShowCount(int n)
    {
        if (weapon == null) return;
        // A gun spawned this frame loads itself at its start, next frame; until then it reads full.
        if (weapon.lifecycleState != LifecycleState.Started) n = weapon.ammo;
        ammoText.text = $"{n} {CountSizeTag}/{weapon.ammo}</size>";
    }

    protected override void OnDestroy() => _countSubscription?.Dispose();
}
