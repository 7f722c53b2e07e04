using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Game.Level;

/// <summary>
/// Lays its active children out side by side, centred in the row, each at its own width with <see cref="Spacing"/>
/// between them, so a panel whose buttons come and go (Next level) never shows a gap. Works in <c>LateUpdate</c>, and
/// only when which children are active has changed.
/// </summary>
public sealed class ButtonRow : Component
{
    private int _signature = -1;

    /// <summary>Gap between neighbours, canvas units.</summary>
    public float Spacing { get; set; } = 20f;

    protected override void LateUpdate()
    {
        var t = Transform;
        int signature = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) signature |= 1 << (i & 31);
        signature ^= t.ChildCount << 24;
        if (signature == _signature) return;
        _signature = signature;
        Layout();
    }

    /// <summary>Places the active children now.</summary>
    public void Layout()
    {
        var t = Transform;
        float total = 0f;
        int shown = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            total += rt.SizeDelta.X;
            shown++;
        }
        if (shown == 0) return;
        total += Spacing * (shown - 1);
        float x = -total * 0.5f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            float w = rt.SizeDelta.X;
            rt.Place(Anchor.Center, new Vector2(x + w * 0.5f, 0f), rt.SizeDelta, new Vector2(0.5f, 0.5f));
            x += w + Spacing;
        }
    }
}
