using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using R3;
using static Brasshold.Scenes.DialogKit;

namespace Brasshold.Desktop.Platform;

/// <summary>The share dialog's widgets (canvas units of the 1920×1080 reference screen).</summary>
internal sealed class ShareDialogView : Component
{
    const float PanelWidth = 1240, PanelHeight = 960;
    const float PictureWidth = 960, PictureHeight = 540;
    const int MessageSize = 30, PathSize = 22;

    DesktopShareDialog _owner = null!;
    string _text = "", _folder = "";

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
        _folder = Path.GetDirectoryName(filePath) ?? "";

        var dialog = Stretch(transform, "Dialog");
        Backdrop(dialog);
        var panel = Panel(dialog, "Panel", new Vector2(PanelWidth, PanelHeight)).transform;
        var top = PanelHeight / 2;
        Label(panel, "Title", "Share", "Поделиться", new Vector2(0, top - 70), new Vector2(PanelWidth - 120, 70), TitleSize, Brass, bold: true);

        // A dark frame until the picture is decoded.
        var frame = Box(panel, "Picture", new Vector2(0, top - 140 - PictureHeight / 2), new Vector2(PictureWidth, PictureHeight));
        picture = Picture(frame, null, GunmetalLight);
        picture.preserveAspect = true;

        var textY = top - 140 - PictureHeight - 70;
        message = Label(panel, "Message", text, null, new Vector2(0, textY), new Vector2(PanelWidth - 120, 100), MessageSize, TextMain);
        location = Label(panel, "Location", filePath, null, new Vector2(0, textY - 70), new Vector2(PanelWidth - 120, 40), PathSize, TextSecondary);

        var buttonsY = -top + 90;
        copyButton = Button(panel, "CopyText", "Copy text", "Копировать текст", new Vector2(-390, buttonsY), new Vector2(360, 88), primary: true);
        folderButton = Button(panel, "OpenFolder", "Open folder", "Открыть папку", new Vector2(0, buttonsY), new Vector2(360, 88), primary: false);
        closeButton = Button(panel, "Close", "Close", "Закрыть", new Vector2(390, buttonsY), new Vector2(360, 88), primary: false);
        copyButton.onClick.Subscribe(this, static (_, v) => v._owner.CopyText(v._text));
        folderButton.onClick.Subscribe(this, static (_, v) => v._owner.OpenFolder(v._folder));
        closeButton.onClick.Subscribe(this, static (_, v) => Destroy(v.sceneObject));
        InputLayers.Register(this, InputLayers.Layer.Dialog);
    }

    protected internal override void Update()
    {
        if (InputLayers.BackDown(this)) Destroy(sceneObject);
    }

    internal void ShowPicture(SpriteImage image)
    {
        if (!IsAlive || !Alive(picture)) return;
        picture.sprite = new Sprite(image.Name, image);
        picture.color = Color.white;
    }
}
