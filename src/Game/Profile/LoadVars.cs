using System.Globalization;
using System.Text;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Game.Field;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Profile;

/// <summary>
/// The profile loader: fills <see cref="Vars"/> from the preference store when the game starts,
/// grants the first-run gift, starts the services and keeps the star list (the cloud copy follows
/// the profile's changes by itself).
/// </summary>
public sealed class LoadVars : Singleton<LoadVars>
{
    /// <summary>Runs <see cref="Init"/> unless this run has loaded the profile already; every
    /// screen controller calls it when its screen is created.</summary>
    public static void InitOnce()
    {
        if (Vars.screenWid == 0) Instance?.Init();
    }

    /// <summary>Loads the profile into <see cref="Vars"/> and starts the services.</summary>
    public void Init()
    {
        var world = World!;
        var prefs = world.Prefs;
        world.Time.timeScale = 1;
        Vars.screenWid = 1.7777778f / ((float)world.Screen.height / world.Screen.width);
        Vars.bgm = prefs.GetInt("bgm");
        Vars.snd = prefs.GetInt("snd");
        SoundLevels.Load(prefs);
        Vars.colorNum = prefs.GetInt("colorNum");
        Vars.starArr = ReadStars(prefs.GetString("star"), Vars.maxStage, out Vars.starCount, out int malformed, out int outOfRange);
        if (malformed > 0)
            world.Log.Warning($"profile: {malformed} entries of the star list are not numbers and read as 0 stars");
        if (outOfRange > 0)
            world.Log.Warning($"profile: {outOfRange} entries of the star list are outside 0..{MaxStars} and read as the nearest of those");
        AdMobManager.Instance?.Init();
        NativeManager.Instance?.Init();
        Vars.coin = prefs.GetInt("coin");
        Vars.addBall = prefs.GetInt("addBall");
        Vars.powerUp = prefs.GetInt("powerUp");
        Vars.hpDown = prefs.GetInt("hpDown");
        Vars.undo = prefs.GetInt("undo");
        if (prefs.GetInt("firstUndo") < 1)
        {
            // One commit: a game killed half-way must not leave "firstUndo" set without the gift.
            prefs.SetInts(new[]
            {
                ("firstUndo", 1),
                ("undo", Vars.undo = 3),
                ("addBall", Vars.addBall = 1),
                ("powerUp", Vars.powerUp = 1),
                ("hpDown", Vars.hpDown = 1),
                ("colorNum", Vars.colorNum = 1),
            });
        }
        Vars.oneShotBest = prefs.GetInt("oneShotBest");
        Vars.classicBest = prefs.GetInt("classicBest");
        Vars.multiPoint = prefs.GetInt("multiPoint");
        Vars.checkPlay = 1;
        ObjectPool.CreateFromResource();
    }

    /// <summary>Records the stars of a clear of <see cref="Vars.selectStage"/>, keeping the better
    /// of old and new, rewrites the star list and submits the star total.</summary>
    public void saveStar(int getStar) => saveStar(getStar, Vars.selectStage);

    /// <summary>Records <paramref name="getStar"/> stars for <paramref name="stage"/>, keeping the
    /// better of old and new, rewrites the star list and submits the star total.</summary>
    public void saveStar(int getStar, int stage)
    {
        int index = stage - 1;
        bool improved = index >= 0 && index < Vars.starArr.Length && Vars.starArr[index] < getStar;
        if (improved) Vars.starArr[index] = getStar;
        // Better stars are announced once the list is written; the cloud copy, which reads the
        // list from the store, is asked for on that announcement.
        PlayerProfile.WriteStars(improved);
        NativeManager.Instance?.sendStar(Vars.starCount);
    }

#if DEBUG
    /// <summary>Development shortcut: digit 0 deletes every key of the store (<see cref="Vars"/> keeps its values).</summary>
    protected override void Update()
    {
        if (!World!.Input.GetKeyDown(Key.Digit0)) return;
        World.Prefs.DeleteAll();
        World.Log.Info("profile: every key of the store was deleted");
    }
#endif

    /// <summary>The most stars a stage can give.</summary>
    public const int MaxStars = 3;

    /// <summary>Reads the star list: every number followed by a comma, in stage order. A piece
    /// that is not a number reads as 0, one outside 0..3 as the nearest of those; what lies after
    /// the last comma is ignored.</summary>
    public static int[] ReadStars(string text, int stages, out int total) => ReadStars(text, stages, out total, out _, out _);

    /// <summary>Reads the star list as <see cref="ReadStars(string, int, out int)"/> does and
    /// counts the pieces that were not numbers and the numbers outside 0..3.</summary>
    public static int[] ReadStars(string text, int stages, out int total, out int malformed, out int outOfRange)
    {
        var stars = new int[stages];
        total = 0;
        malformed = outOfRange = 0;
        // Read in place, and only as far as there are stages: a damaged list of millions of
        // entries must not become millions of strings.
        var rest = text.AsSpan();
        for (int i = 0; i < stages; i++)
        {
            int comma = rest.IndexOf(',');
            if (comma < 0) break;
            var piece = rest[..comma];
            rest = rest[(comma + 1)..];
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                stars[i] = Math.Clamp(n, 0, MaxStars);
                if (stars[i] != n) outOfRange++;
            }
            else
            {
                malformed++;
            }
            total += stars[i];
        }
        return stars;
    }

    /// <summary>The star list as stored: each number followed by one comma.</summary>
    public static string WriteStars(int[] stars, out int total)
    {
        var text = new StringBuilder(stars.Length * 2);
        total = 0;
        foreach (int s in stars)
        {
            text.Append(s.ToString(CultureInfo.InvariantCulture)).Append(',');
            total += s;
        }
        return text.ToString();
    }
}
