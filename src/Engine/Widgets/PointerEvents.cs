using System.Numerics;
using Brickshot.Engine.Input;
using Brickshot.Engine.Platform;

namespace Brickshot.Engine.Widgets;

/// <summary>
/// Routes the pointer to widgets: a press on the topmost widget that takes presses, a click when
/// it is released over the same button, drags and the wheel to the scroll list under it.
/// </summary>
public sealed class PointerEvents
{
    /// <summary>Pointer travel, in canvas units, after which a press on a list becomes a drag.</summary>
    public const float DragThreshold = 12f;

    private Button? pressed;
    private ScrollList? dragList;
    private Vector2 pressPoint;
    private float lastDragY;
    private bool dragging;

    /// <summary>The widget the pointer went down on in this frame, if any.</summary>
    public Widget? PressedWidget { get; private set; }

    internal void Process(World world)
    {
        var input = world.Input;
        var point = world.Screen.PixelToCanvas(input.PointerPosition);
        PressedWidget = null;

        if (input.WheelDelta != 0 && FindList(world, point) is { } wheelList) wheelList.Wheel(input.WheelDelta);

        if (input.PointerDown)
        {
            var hit = HitTest(world, point);
            PressedWidget = hit;
            pressed = hit as Button;
            if (pressed != null) pressed.IsPressed = true;
            dragList = hit == null ? null : EnclosingList(hit);
            pressPoint = point;
            lastDragY = point.Y;
            dragging = false;
        }

        if (dragList != null && (input.PointerHeld || input.PointerUp))
        {
            if (!dragging && Vector2.Distance(point, pressPoint) > DragThreshold)
            {
                dragging = true;
                dragList.BeginDrag();
                if (pressed != null) pressed.IsPressed = false;
                pressed = null;
            }
            if (dragging) dragList.DragBy(point.Y - lastDragY, world.Time.unscaledDeltaTime);
            lastDragY = point.Y;
        }

        if (pressed != null && input.PointerHeld) pressed.IsPressed = pressed.Contains(point);

        if (input.PointerUp)
        {
            if (pressed != null)
            {
                pressed.IsPressed = false;
                if (!pressed.IsDestroyed && pressed.Contains(point)) pressed.Click();
            }
            if (dragging) dragList?.EndDrag();
            pressed = null;
            dragList = null;
            dragging = false;
        }
    }

    /// <summary>Drops the press held on <paramref name="button"/>, if it is the pressed one.</summary>
    internal void Cancel(Button button)
    {
        if (pressed != button) return;
        button.IsPressed = false;
        pressed = null;
    }

    /// <summary>The topmost widget that takes presses at a canvas point; later siblings lie on top.</summary>
    public static Widget? HitTest(World world, Vector2 point)
    {
        Widget? hit = null;
        foreach (var root in world.Roots) Visit(root, point, ref hit);
        return hit;
    }

    private static void Visit(Node node, Vector2 point, ref Widget? hit)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node is Widget { BlocksPointer: true } w && w.Contains(point)) hit = w;
        if (node is ScrollList list && !list.Contains(point)) return;
        foreach (var c in node.Children) Visit(c, point, ref hit);
    }

    private static ScrollList? EnclosingList(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n is ScrollList l) return l;
        return null;
    }

    private static ScrollList? FindList(World world, Vector2 point) =>
        HitTest(world, point) is { } hit ? EnclosingList(hit) : null;
}
