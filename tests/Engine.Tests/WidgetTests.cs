/*
 * Sends taps, presses, drags and wheel turns through a headless host and checks which widget
 * answers and where a scroll list comes to rest. Widgets and pointer share one coordinate system,
 * so a tap at zero meets widgets left at their default position. Springs and released drags need
 * time, so the list is read after the host has run on.
 */
using System.Numerics;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Widgets;

namespace Brickshot.Engine.Tests;

public class WidgetTests
{
    [Fact]
    public void ButtonClicksOnReleaseOverItAndNotWithoutItsPressArea()
    {
        var host = new HeadlessHost();
        int clicks = 0;
        var button = new Button("b") { Width = 100, Height = 60, LocalPosition = new Vector3(0, -500, 0), OnClick = () => clicks++ };
        // The tap is 10 units off the button's position on both axes, inside its 100 by 60 area.
        host.Tap(new Vector2(10, -490));
        Assert.Equal(1, clicks);
        host.Press(new Vector2(0, -500));
        host.RunFrame();
        // The press began on the button, but the release is far outside it, so the count stays at
        // 1.
        host.Release(new Vector2(300, 300));
        host.RunFrame();
        Assert.Equal(1, clicks);
        button.RaycastTarget = false;
        host.Tap(new Vector2(0, -500));
        Assert.Equal(1, clicks);
        button.RaycastTarget = true;
        button.Interactable = false;
        host.Tap(new Vector2(0, -500));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTopmostWidgetTakesThePress()
    {
        var host = new HeadlessHost();
        int below = 0;
        _ = new Button("below") { Width = 200, Height = 200, OnClick = () => below++ };
        // Made after the button and at the same position, the cover takes the tap through
        // BlocksPointer although it has no click handler. Once inactive it lets the next tap reach
        // the button.
        var cover = new Sprite("cover", "dim") { Width = 720, Height = 1280, BlocksPointer = true };
        host.Tap(Vector2.Zero);
        Assert.Equal(0, below);
        cover.SetActive(false);
        host.Tap(Vector2.Zero);
        Assert.Equal(1, below);
    }

    [Fact]
    public void ScrollListSpringsToItsTargetAndFollowsDragsAndTheWheel()
    {
        var host = new HeadlessHost();
        var list = new ScrollList("list") { Width = 720, Height = 1000, MaxOffset = 5000 };
        list.SpringTo(320);
        host.RunSeconds(2);
        Assert.Equal(320, list.Offset);
        host.Drag(new Vector2(0, -100), new Vector2(0, 100), frames: 10);
        // The drag covers 200 units, so the offset goes from 320 to about 520; the range allows 20
        // either way.
        Assert.InRange(list.Offset, 500, 540);
        host.RunSeconds(2);
        // The list may still move after the drag is let go, so the wheel step is measured from
        // where it has settled.
        float settled = list.Offset;
        host.Wheel(Vector2.Zero, 1);
        host.RunSeconds(2);
        Assert.Equal(settled - list.WheelStep, list.Offset, 1);
        // Offsets do not go below 0, so a spring to -50 comes to rest at 0.
        list.SpringTo(-50);
        host.RunSeconds(2);
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void ButtonsOutsideAListsViewCannotBePressed()
    {
        var host = new HeadlessHost();
        var list = new ScrollList("list") { Width = 720, Height = 400 };
        int clicks = 0;
        // The list is 400 high around zero and so shows -200 to 200, while this button lies around
        // -400. Its own area contains the tap, so only the list's view can keep the click away.
        _ = new Button("far", parent: list.Content) { Width = 100, Height = 100, LocalPosition = new Vector3(0, -400, 0), OnClick = () => clicks++ };
        host.Tap(new Vector2(0, -400));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SpriteTakesItsNativeSizeFromTheManifest()
    {
        var host = new HeadlessHost();
        // The manifest maps a sprite name to its width and height. Below, a bare number in place
        // of the pair makes TryLoad return false with an error instead of throwing.
        Assert.True(host.World.Sprites.TryLoad("{\"star_2\": [120, 48]}", out _));
        var s = new Sprite("s", "star_2");
        s.SetNativeSize();
        Assert.Equal(new Vector2(120, 48), s.Size);
        Assert.False(host.World.Sprites.TryLoad("{\"bad\": 3}", out var error));
        Assert.NotNull(error);
    }
}
