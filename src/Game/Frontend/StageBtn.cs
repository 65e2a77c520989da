using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;

namespace Brickshot.Game.Frontend;

/// <summary>
/// One stage of the stage-select list: the button face, its caption image, the stage number,
/// the star row and the clear or lock mark. Five widgets and nothing that runs per frame, so
/// the whole list of 1800 is built within a frame.
/// </summary>
public sealed class StageBtn : Button
{
    public const float FaceWidth = 150, FaceHeight = 160;

    private static readonly Vector2 NumberAt = new(0, 2);

    /// <summary>Where the lock or check badge sits: in the face's top-right corner.</summary>
    public static readonly Vector2 BadgeAt = new(54, 54);
    private static readonly Vector2 CurrentNumberAt = new(0, -14);
    private const float NumberSize = Ui.Large, CurrentNumberSize = 47;
    private static readonly string[] StarRows = { "", "star_1", "star_2", "star_3" };

    public StageBtn(Node parent) : base("STAGE", "stage_03", parent)
    {
        Width = FaceWidth;
        Height = FaceHeight;
        OnClick = btnClick;
        // The caption keeps to the left of the corner badge, so no letter hides under it.
        levelTxtImg = new Sprite("levelTxtImg", "txt_level", this) { Width = 86, Height = 32, LocalPosition = new Vector3(-19, 47, 0) };
        stageTxt = new Label("stageTxt", "", NumberSize, this) { LocalPosition = new Vector3(NumberAt, 0) };
        star = new Sprite("star", "star_1", this) { Width = 120, Height = 40, LocalPosition = new Vector3(0, -44, 0) };
        lockTxtImg = new Sprite("lockTxtImg", "lock", this) { Width = 34, Height = 34, LocalPosition = new Vector3(BadgeAt, 0) };
    }

    /// <summary>The button face: the button itself.</summary>
    public Sprite img => this;

    public readonly Sprite star;
    public readonly Sprite levelTxtImg;
    public readonly Sprite lockTxtImg;
    public readonly Label stageTxt;

    /// <summary>The stage the button starts, from 1.</summary>
    public int stageNum;

    /// <summary>"_kr" or "_jp" for the regional caption images, empty in the base region.</summary>
    public string regionSuffix = "";

    /// <summary>Sets the button's look: locked when <paramref name="isLock"/>, else current when
    /// <paramref name="cur"/>, else cleared with <paramref name="num"/> stars. A button dressed
    /// again for another stage looks as a new one would.</summary>
    public void stageSet(int num, bool isLock, bool cur)
    {
        stageTxt.Text = NumberText.Of(stageNum);
        stageTxt.Alpha = 1;
        levelTxtImg.Alpha = 1;
        stageTxt.Color = Palette.Text;
        stageTxt.FontSize = NumberSize;
        stageTxt.LocalPosition = new Vector3(NumberAt, 0);
        if (isLock)
        {
            SpriteName = "stage_03";
            lockTxtImg.SetActive(true);
            lockTxtImg.SpriteName = "lock";
            stageTxt.Alpha = 0.7f;
            levelTxtImg.Alpha = 0.5f;
            RaycastTarget = false;
        }
        else if (cur)
        {
            SpriteName = "stage_02";
            lockTxtImg.SetActive(false);
            lockTxtImg.SpriteName = "lock";
            stageTxt.FontSize = CurrentNumberSize;
            stageTxt.LocalPosition = new Vector3(CurrentNumberAt, 0);
            RaycastTarget = true;
        }
        else
        {
            SpriteName = "stage_01";
            lockTxtImg.SetActive(true);
            lockTxtImg.SpriteName = "clear02";
            stageTxt.Alpha = 0.7f;
            RaycastTarget = true;
        }
        stageTxt.Height = stageTxt.FontSize;

        // A damaged profile may hold more than three stars; the row shows at most three.
        int stars = Math.Min(num, 3);
        star.SetActive(stars >= 1);
        if (stars >= 1)
        {
            star.SpriteName = StarRows[stars];
            star.SetNativeSize();
        }

        levelTxtImg.SpriteName = "txt_level";
        if (regionSuffix.Length > 0)
        {
            Region.Rename(levelTxtImg, levelTxtImg.SpriteName + regionSuffix);
            Region.Rename(lockTxtImg, lockTxtImg.SpriteName + regionSuffix);
        }
    }

    /// <summary>Asks the stage-select screen to start this stage.</summary>
    public void btnClick() => World?.Find(SelectStagePanel.ObjectName)?.SendMessage("setStage", stageNum);
}
