/*
 * Shows a picture, a message and a file path with three buttons, and lays them out for a wide or a
 * tall canvas. Build must come first: it creates every widget and wires the buttons to the owner.
 * Arrange then gives the widgets their real places, at the end of Build and again from LateUpdate
 * whenever the orientation flips. ShowPicture fills the frame later, once a decoded image is
 * ready. The close button and the back input both destroy the scene object, and OnDestroy then
 * releases the preview sprite.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using R3;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Desktop.Platform;

/// <summary>The share dialog's widgets (canvas units of the 1920×1080 reference screen).</summary>
internal sealed class ShareDialogView : Component
{
    /// <summary>
    /// PanelHeight is only the size at creation; Arrange replaces it with a sum of its parts, 1038
    /// for the wide layout.
    /// </summary>
    const float PanelWidth = 1240, PanelHeight = 960;
    const float PictureWidth = 960, PictureHeight = 540;
    const int MessageSize = 30, PathSize = 26;

    // Narrow windows: a narrower panel with the buttons one above the other.
    const float TallWidth = 1000, TallPictureWidth = 880, ButtonHeight = 88, ButtonGap = 22;

    DesktopShareDialog _owner = null!;
    string _text = "", _folder = "";
    RectTransform _panel = null!, _frame = null!;
    RectTransform _title = null!;
    /// <summary>
    /// The orientation last laid out; null until Arrange first succeeds, so the first comparison
    /// there can't match and the layout runs.
    /// </summary>
    bool? _tall;

    public Image picture { get; private set; } = null!;
    public Text message { get; private set; } = null!;
    public Text location { get; private set; } = null!;
    public Button copyButton { get; private set; } = null!;
    public Button folderButton { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;

    internal void Build(DesktopShareDialog owner, string text, string filePath)
    {
        _owner = owner;
        _text = text;
        // GetDirectoryName gives null for a root path, and the folder is then kept as an empty
        // string.
        _folder = Path.GetDirectoryName(filePath) ?? "";

        var dialog = Fill(transform, "Dialog");
        Backdrop(dialog);
        _panel = Panel(dialog, "Panel", new Vector2(PanelWidth, PanelHeight)).rectTransform;
        var panel = _panel;
        // The zero positions here and below are placeholders that Arrange overwrites. The name
        // "Title" must stay the same as in the Find call that follows.
        Label(panel, "Title", "Share", "Поделиться", Vector2.Zero, new Vector2(PanelWidth - 120, 70), TitleSize, Brass, bold: true);
        _title = (RectTransform)panel.Find("Title")!;

        // A dark frame until the picture is decoded.
        _frame = Box(panel, "Picture", Vector2.Zero, new Vector2(PictureWidth, PictureHeight));
        picture = Picture(_frame, null, Gunmetal3);
        picture.preserveAspect = true;

        message = Label(panel, "Message", text, null, Vector2.Zero, new Vector2(PanelWidth - 120, 100), MessageSize, TextMain);
        location = Label(panel, "Location", filePath, null, Vector2.Zero, new Vector2(PanelWidth - 120, 40), PathSize, TextSecondary);

        copyButton = Button(panel, "CopyText", "Copy text", "Копировать текст", Vector2.Zero, new Vector2(360, ButtonHeight), primary: true);
        folderButton = Button(panel, "OpenFolder", "Open folder", "Открыть папку", Vector2.Zero, new Vector2(360, ButtonHeight), primary: false);
        closeButton = Button(panel, "Close", "Close", "Закрыть", Vector2.Zero, new Vector2(360, ButtonHeight), primary: false);
        // The view is passed as state so the lambdas can be static and capture nothing; text and
        // folder are read at the click.
        copyButton.onClick.Subscribe(this, static (_, v) => v._owner.CopyText(v._text));
        folderButton.onClick.Subscribe(this, static (_, v) => v._owner.OpenFolder(v._folder));
        closeButton.onClick.Subscribe(this, static (_, v) => Destroy(v.sceneObject));
        Scenes.DialogFit.On(dialog.sceneObject, panel);
        InputLayers.Register(this, InputLayers.Layer.Dialog);
        // Last, because Arrange touches every widget made above. If it finds no canvas yet it
        // leaves _tall null, and LateUpdate tries again.
        Arrange();
    }

    protected internal override void Update()
    {
        if (InputLayers.BackDown(this)) Destroy(sceneObject);
    }

    protected internal override void LateUpdate() => Arrange();

    // Wide windows: the three buttons in a row under the text; portrait ones: stacked.
    void Arrange()
    {
        if (_panel == null || sceneObject.GetComponent<Canvas>() is not { } canvas) return;
        var size = canvas.size;
        // A square canvas counts as wide.
        var tall = size.X < size.Y;
        // Sizes depend on the orientation alone, so a resize that keeps it needs no new layout and
        // the call each frame stays cheap.
        if (_tall == tall) return;
        _tall = tall;
        var width = tall ? TallWidth : PanelWidth;
        var pictureWidth = tall ? TallPictureWidth : PictureWidth;
        // Keeps the frame's 16:9 shape: 880 wide gives 880 * 540 / 960 = 495 high.
        var pictureHeight = pictureWidth * PictureHeight / PictureWidth;
        var buttons = tall ? 3 * ButtonHeight + 2 * ButtonGap : ButtonHeight;
        // Under the picture: the message (centred 70 below it, 100 high) and the path line end 160
        // down; the buttons follow 50 below that, the panel's edge 60 below them.
        var height = 140 + pictureHeight + 160 + 50 + buttons + 60;
        // Wide: 140 + 540 + 160 + 50 + 88 + 60 = 1038. Tall, with 308 for the stacked buttons:
        // 1213.
        _panel.sizeDelta = new Vector2(width, height);
        // Positions count from the panel's centre with y upwards, so the top edge is at +height /
        // 2 and the bottom edge at -height / 2.
        var top = height / 2;
        _title.anchoredPosition = new Vector2(0, top - 70);
        _title.sizeDelta = new Vector2(width - 120, 70);
        _frame.anchoredPosition = new Vector2(0, top - 140 - pictureHeight / 2);
        _frame.sizeDelta = new Vector2(pictureWidth, pictureHeight);
        var textY = top - 140 - pictureHeight - 70;
        Place(message.rectTransform, new Vector2(0, textY), new Vector2(width - 120, 100));
        Place(location.rectTransform, new Vector2(0, textY - 70), new Vector2(width - 120, 40));
        // Centre of the lowest button: 60 above the panel's edge plus half a button, which is -519
        // + 60 + 44 = -415 when wide.
        var bottom = -top + 60 + ButtonHeight / 2;
        Button[] row = [copyButton, folderButton, closeButton];
        for (var i = 0; i < row.Length; i++)
        {
            // Stacked, the first button is highest, in steps of 110, and Close sits at the bottom.
            // In a row the centres are at -390, 0 and 390, leaving 30 between buttons 360 wide.
            var at = tall ? new Vector2(0, bottom + (2 - i) * (ButtonHeight + ButtonGap)) : new Vector2((i - 1) * 390, bottom);
            Place((RectTransform)row[i].transform, at, new Vector2(tall ? 560 : 360, ButtonHeight));
        }
    }

    static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    internal void ShowPicture(SpriteImage image)
    {
        // The dialog may have been closed before the image arrived; no sprite is made then, so
        // none is left to release.
        if (!IsAlive || !Alive(picture)) return;
        _preview?.Release();
        picture.sprite = _preview = new Sprite(image.Name, image);
        // White replaces the dark placeholder colour, which would otherwise tint the picture.
        picture.color = Color.white;
    }

    /// <summary>
    /// Owned by this view: null until ShowPicture, released when another picture replaces it or the
    /// dialog is destroyed.
    /// </summary>
    Sprite? _preview;

    // The preview is this dialog's own: it goes with it, its GPU copy at the renderer's next look.
    protected internal override void OnDestroy() => _preview?.Release();
}
