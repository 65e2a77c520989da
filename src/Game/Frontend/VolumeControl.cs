using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>One volume row of the option panel: its word (a text image in the player's region),
/// a quieter button, a gauge of the level and a louder button.</summary>
public sealed class VolumeControl : Node
{
    private const float GaugeWidth = 170;

    public readonly Button quieterBtn;
    public readonly Button louderBtn;
    public readonly Sprite fill;

    public VolumeControl(Node parent, string name, string wordEndingInEn, Vector2 position, Action quieter, Action louder) : base(name, parent)
    {
        LocalPosition = new Vector3(position, 0);
        Ui.PinEdge(Img_local.On(this, "caption", wordEndingInEn, Vector2.Zero), new Vector2(-240, 0));
        quieterBtn = Ui.Circle(this, "quieterBtn", new Vector2(-36, 0), 72, "icon_minus", quieter);
        _ = new Sprite("gaugeBg", "gauge_bg", this) { LocalPosition = new Vector3(GaugeX, 0, 0), Width = GaugeWidth + 8, Height = 26 };
        fill = new Sprite("fill", "gauge_fill", this) { LocalPosition = new Vector3(GaugeX, 0, 0), Width = GaugeWidth, Height = 18, Color = Palette.Accent };
        louderBtn = Ui.Circle(this, "louderBtn", new Vector2(220, 0), 72, "icon_plus", louder);
    }

    private const float GaugeX = 92;

    /// <summary>Shows a volume in percent; a button that could go no further is dimmed.</summary>
    public void Show(int percent)
    {
        fill.FillAmount = percent / 100f;
        Ui.SetEnabled(quieterBtn, percent > 0);
        Ui.SetEnabled(louderBtn, percent < 100);
    }
}
