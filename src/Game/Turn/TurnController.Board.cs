using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Field;
using Brickshot.Game.Services.Audio;

namespace Brickshot.Game.Turn;

// Board building, grid effects, scoring and the colour check.
public abstract partial class TurnController
{
    /// <summary>The break effect of each colour theme.</summary>
    public Func<int, Node, Vector3, Node> popEffect = (theme, parent, position) => new BreakBurst(theme, parent, position);

    /// <summary>Places a cell of <paramref name="kind"/> at column <paramref name="x"/>, row
    /// <paramref name="y"/>; none for a kind without a template.</summary>
    public BRICK? placeCell(int kind, int hp, int x, int y)
    {
        var template = BrickTemplate.ForKind(kind);
        if (template == null || !Grid.Contains(x, y))
        {
            World!.Log.Warning($"cell {NumberText.Of(kind * CellCode.Factor + hp)} at {x},{y} has no template and is left out");
            return null;
        }
        var cell = new BRICK(template)
        {
            Name = $"BRICK_{x},{y}",
            LocalPosition = Grid.CellCentre(x, y),
        };
        cell.SetParent(gamePanel);
        cell.setHp(hp);
        cell.setItem(kind);
        cell.x = x;
        cell.y = y;
        Vars.bricksArr[x, y] = cell;
        if (CellCode.IsCounted(kind, HolesCount)) brickArr.Add(cell);
        return cell;
    }

    /// <summary>A cell of a new top row enters column <paramref name="x"/> of row 0 with its entry
    /// animation. A column held up by a fixed cell may still fill row 0; then the entering cell
    /// waits out, rather than being put on top of the one there.</summary>
    public BRICK? placeEnteringCell(int kind, int hp, int x)
    {
        if (Vars.bricksArr[x, 0] != null)
        {
            World!.Log.Info($"row 0 of column {x} is occupied; the entering cell of kind {kind} is left out");
            return null;
        }
        var cell = placeCell(kind, hp, x, 0);
        cell?.brickAnim.Play(BrickClips.BrickIn);
        return cell;
    }

    /// <summary>Empties the board: a new grid, no counted cells, nothing left in the game panel.</summary>
    protected void ClearBoard()
    {
        gamePanel.DestroyChildren();
        brickArr = new List<BRICK>();
        Vars.bricksArr = Grid.NewBricks();
    }

    // ---- grid effects ----

    /// <summary>A brick's hit points reached 0: it breaks and scores the next step of the combo.</summary>
    public virtual void removeBrick(BRICK obj)
    {
        if (Grid.Contains(obj.x, obj.y) && Vars.bricksArr[obj.x, obj.y] == obj) Vars.bricksArr[obj.x, obj.y] = null;
        popEffect(ColorManager.Theme, gamePanel, obj.LocalPosition);
        brickArr.Remove(obj);
        BricksBroken++;
        if (NoCountedCellLeft) isClear = true;
        combo += 10;
        score += combo;
        scoreTxt.Text = NumberText.Of(score);
        OnScore(score);
        var pop = new scoreEffect(gamePanel, obj.LocalPosition);
        pop.setScore(combo);
        obj.Destroy();
    }

    /// <summary>Destroys a used pickup; the caller empties its cell.</summary>
    public void removeItem(BRICK obj) => obj.Destroy();

    /// <summary>An extra-ball pickup was touched: its flyer drops to the launch line.</summary>
    public void addBall(BRICK obj) => addBallList.Add(new AddBall(gamePanel, obj.LocalPosition));

    /// <summary>A flyer reached the launch point: one more ball from the next launch on.</summary>
    public void ballAdd()
    {
        curBallCount += 1;
        ballCountTxt.Text = NumberText.Times(curBallCount);
    }

    /// <summary>Row laser: every cell of row <paramref name="y"/> takes a hit of 1.</summary>
    public void Lazer_V(int y)
    {
        for (int x = 0; x < gridX; x++) Vars.bricksArr[x, y]?.remove(1);
    }

    /// <summary>Column laser: every cell of column <paramref name="x"/> takes a hit of 1.</summary>
    public void Lazer_H(int x)
    {
        for (int y = 0; y < gridY; y++) Vars.bricksArr[x, y]?.remove(1);
    }

    /// <summary>Bomb: the cells of the 3 × 3 block around it take a hit of 1, column by column,
    /// each top to bottom; all are chosen before the first is struck.</summary>
    public void bomb(int x, int y)
    {
        int n = 0;
        for (int i = x - 1; i <= x + 1; i++)
            for (int j = y - 1; j <= y + 1; j++)
                if (Grid.Contains(i, j) && Vars.bricksArr[i, j] is { } cell) blast[n++] = cell;
        for (int k = 0; k < n; k++)
        {
            var cell = blast[k]!;
            blast[k] = null;
            if (!cell.IsDestroyed) cell.remove(1);
        }
    }

    // ---- colour ----

    /// <summary>Recolours the counted cells for the hit points on the board.</summary>
    public void checkColor()
    {
        ColorManager.endNum = 0;
        foreach (var cell in ColorCheckCells)
            if (ColorManager.endNum == 0 || cell.hp > ColorManager.endNum) ColorManager.endNum = cell.hp;
        ColorManager.makeColor();
        foreach (var cell in brickArr) cell.setColor();
    }

    /// <summary>The theme button: the next of the eight colour themes.</summary>
    public void changeDay()
    {
        Sfx.Play("snd_btn");
        Vars.colorNum += 1;
        if (Vars.colorNum >= ColorManager.ThemeCount) Vars.colorNum = 0;
        World!.Prefs.SetInt("colorNum", Vars.colorNum);
        ColorManager.makeColor();
        foreach (var cell in brickArr) cell.setColor();
        setDay();
        var ball = ColorManager.ballColor[ColorManager.Theme];
        ballPos.Color = ball;
        foreach (var b in ballList) b.Color = ball;
    }

    /// <summary>The aim guide takes the theme's ball colour.</summary>
    public void setDay() => guide.setColor();
}
