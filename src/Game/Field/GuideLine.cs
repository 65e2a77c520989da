using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Field;

/// <summary>The aim guide: dots 40 apart along the next launch, mirrored once at a side wall.
/// It sits at the launch marker; the dot positions are relative to the launch point.</summary>
public sealed class GuideLine : Node
{
    /// <summary>The guide has its own degree factor, a touch smaller than the ball's.</summary>
    public const float DegreeFactor = 0.017452778f;
    public const float DotSpacing = 40f;
    public const int DotCount = 20;

    public readonly List<Sprite> points = new();
    public float posX, posY;
    public float r = 350f;
    public int firstShowNum = 20;
    public bool isShow;

    public GuideLine(Node parent) : base("guide", parent)
    {
        for (int i = 0; i < DotCount; i++)
        {
            var dot = new Sprite($"dot_{i}", "guide_dot", this) { Width = 14, Height = 14 };
            dot.SetActive(false);
            points.Add(dot);
        }
    }

    protected override void Start() => firstShowNum = points.Count;

    public void checkShow() => isShow = true;

    public void checkHide()
    {
        isShow = false;
        for (int i = 0; i < firstShowNum && i < points.Count; i++) points[i].SetActive(false);
    }

    /// <summary>Places the dots for heading <paramref name="a"/> from a launch point at play-field x <paramref name="_x"/>.</summary>
    public void setAngle(float a, float _x)
    {
        posX = 0;
        posY = 0;
        float dx = MathF.Cos(a * DegreeFactor) * DotSpacing, dy = MathF.Sin(a * DegreeFactor) * DotSpacing;
        float right = r - _x, left = -r - _x;
        for (int i = 0; i < firstShowNum && i < points.Count; i++)
        {
            var dot = points[i];
            if (isShow) dot.SetActive(true);
            posX += dx;
            posY += dy;
            float x = posX;
            if (posX > right)
            {
                x = right - (posX - right);
                dot.RotationZ = -a;
            }
            else if (posX < left)
            {
                x = left + (left - posX);
                dot.RotationZ = -a;
            }
            dot.LocalPosition = new Vector3(x, posY, 0);
        }
    }

    /// <summary>Every dot takes the theme's ball colour.</summary>
    public void setColor()
    {
        foreach (var dot in points) dot.Color = ColorManager.ballColor[ColorManager.Theme];
    }
}
