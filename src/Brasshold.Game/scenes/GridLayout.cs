using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Scenes;

/// <summary>
/// Places its children in rows of <see cref="columns"/> cells, left to right and top down from the
/// top-centre of its rectangle. It lays out again whenever the number of children changes, so
/// tiles spawned at run time (all at position zero) find their cells on the next frame.
/// </summary>
public sealed class GridLayout : Component
{
    public int columns = 2;
    public Vector2 cellSize = new(200, 120);
    public Vector2 spacing = new(20, 20);

    int _laidOut = -1;

    protected override void LateUpdate()
    {
        if (transform.childCount != _laidOut) Arrange();
    }

    public void Arrange()
    {
        var t = transform;
        _laidOut = t.childCount;
        var cols = Math.Max(1, columns);
        var rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        var n = 0;
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform cell) continue;
            var col = n % cols;
            var row = n / cols;
            cell.anchorMin = cell.anchorMax = new Vector2(0.5f, 1);
            cell.pivot = new Vector2(0.5f, 0.5f);
            cell.sizeDelta = cellSize;
            cell.anchoredPosition = new Vector2(
                -rowWidth / 2 + cellSize.X / 2 + col * (cellSize.X + spacing.X),
                -cellSize.Y / 2 - row * (cellSize.Y + spacing.Y));
            n++;
        }
    }
}
