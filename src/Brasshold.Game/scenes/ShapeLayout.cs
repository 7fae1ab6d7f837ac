using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.UI;

namespace Brasshold.Scenes;

/// <summary>
/// Re-places the start panel whenever the window changes shape. The canvas is at least
/// 1920 × 1080 units in a landscape window and 1080 × 1920 in a portrait one, so two arrangements
/// cover every shape: in portrait the title goes under the coin box and the carousel arrows under
/// the gun, either side of the dots; in both, the background picker stands between the coin box and
/// the bottom rows, with as many columns as its height needs. Checked each frame; it writes only
/// when the panel's size changed.
/// </summary>
public sealed class ShapeLayout : Component
{
    public StartScreen screen = null!;
    public RectTransform panel = null!;
    public RectTransform title = null!;
    public RectTransform wallet = null!;
    public RectTransform leftArrow = null!;
    public RectTransform rightArrow = null!;
    public RectTransform dots = null!;
    public RectTransform sidePanel = null!;
    public RectTransform tiles = null!;
    public GridLayout grid = null!;

    /// <summary>Height of the bottom rows (menu buttons, play) from the panel's lower edge.</summary>
    public float bottomRows = 150;

    public const float Gap = 20;
    const float PickerTop = 110, PickerBottom = 40, PickerSides = 60;

    Vector2 _arranged = new(-1);
    Vector2 _titlePos, _arrowPos;
    bool _authored;

    /// <summary>True while the portrait arrangement is in place.</summary>
    public bool isPortrait { get; private set; }

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (panel is not { IsAlive: true }) return;
        var size = panel.Size();
        if (size == _arranged || size.X <= 0 || size.Y <= 0) return;
        _arranged = size;
        if (!_authored)
        {
            _authored = true;
            _titlePos = title.anchoredPosition;
            _arrowPos = rightArrow.anchoredPosition;
        }
        isPortrait = size.X < size.Y;

        var walletBottom = -wallet.anchoredPosition.Y + wallet.sizeDelta.Y;
        Move(title, isPortrait ? new Vector2(_titlePos.X, -(walletBottom + Gap)) : _titlePos);

        // Beside the dots under the gun in portrait, else either side of the gun.
        var arrow = isPortrait
            ? new Vector2(size.X / 2 - Gap - rightArrow.sizeDelta.X / 2, dots.anchoredPosition.Y)
            : _arrowPos;
        Move(rightArrow, arrow);
        Move(leftArrow, arrow with { X = -arrow.X });

        ArrangePicker(size, walletBottom);
    }

    void ArrangePicker(Vector2 size, float walletBottom)
    {
        var top = walletBottom + Gap;
        var free = size.Y - top - bottomRows - Gap;
        var cell = grid.cellSize;
        var spacing = grid.spacing;
        var count = Math.Max(1, tiles.childCount > 0 ? tiles.childCount : MainScene.BackgroundIds.Count);
        var columns = 2;
        while (columns < count && Height(Rows(count, columns)) > free) columns++;
        var rows = Rows(count, columns);
        var width = columns * cell.X + (columns - 1) * spacing.X;
        var height = Height(rows);
        if (grid.columns != columns)
        {
            grid.columns = columns;
            grid.Arrange();
        }
        tiles.sizeDelta = new Vector2(width, rows * cell.Y + (rows - 1) * spacing.Y);
        var panelWidth = width + PickerSides;
        sidePanel.sizeDelta = new Vector2(panelWidth, height);
        // Centred in the band between the coin box and the bottom rows.
        var bandCentre = size.Y / 2 - top - free / 2;
        sidePanel.anchoredPosition = sidePanel.anchoredPosition with { Y = bandCentre };
        // Out or in by the new width; a slide begun for the old one is replaced.
        if (screen != null) screen.ShowHidePanel(screen.isShowRightPanel.Value);

        float Height(int r) => PickerTop + r * cell.Y + (r - 1) * spacing.Y + PickerBottom;
    }

    static int Rows(int count, int columns) => (count + columns - 1) / columns;

    // A popped-in piece comes back to its state-0 place on every showing: that place moves too.
    static void Move(RectTransform rt, Vector2 position)
    {
        rt.anchoredPosition = position;
        if (rt.sceneObject.GetComponent<ZUIAnimator>() is { stateList.Count: > 0 } a && a.stateList[0].pos != ZUIAnimator.KeepPos)
            a.stateList[0].pos = position;
    }
}
