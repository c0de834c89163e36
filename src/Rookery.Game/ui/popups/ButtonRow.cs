using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// Centres the shown buttons of a row side by side, so a popup with its No hidden keeps its Ok in
// the middle. Each button carries a ButtonRowItem that asks for a new layout as it is shown or hidden.
public sealed class ButtonRow : Component
{
    public Vector2 buttonSize = new(200f, 56f);
    public float spacing = 24f;

    protected override void OnEnabled() => Arrange();

    public void Arrange()
    {
        var row = Transform;
        int shown = 0;
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).SceneObject is { ActiveSelf: true, IsDestroyed: false }) shown++;
        if (shown == 0) return;

        var total = shown * buttonSize.X + (shown - 1) * spacing;
        var x = -total * 0.5f + buttonSize.X * 0.5f;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<RectLayout>();
            if (rect is null) continue;
            rect.Place(UIAnchor.Center, buttonSize, new Vector2(x, 0));
            x += buttonSize.X + spacing;
        }
    }
}

public sealed class ButtonRowItem : Component
{
    protected override void OnEnabled() => Row()?.Arrange();

    protected override void OnDisabled() => Row()?.Arrange();

    private ButtonRow? Row() => Transform.Parent?.SceneObject.GetComponent<ButtonRow>();
}
