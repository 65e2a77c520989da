using System.Security.Cryptography;
using Brickshot.Engine;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Online;

/// <summary>
/// The game-services platform on our own server. Requests run off the main thread; every
/// answer comes back through the world's frame context, so callbacks, panels and the signed-in
/// state change only on the main thread, between frames, and no frame waits on the network.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>The preference key of this profile's device key, made at its first sign-in.</summary>
    public const string DeviceKeyPref = "servicesDeviceKey";

    private readonly World world;
    private readonly ServicesClient client;
    private PlayerInfo? player;
    private SignInPanel? signInPanel;
    private double playedBaseMs;
    private double playedBaseAt;

    public OnlineGameServices(World world, ServicesClient client)
    {
        this.world = world;
        this.client = client;
        // A client signed in beforehand (the simulator's) is signed in here too.
        player = client.Player;
        client.SessionEnded += () => world.Post(() =>
        {
            player = null;
            world.Log.Info("services: the session ended");
        });
    }

    public bool IsAuthenticated => player != null;

    public string PlayerName => player?.DisplayName ?? "";

    /// <summary>The HTTP client underneath.</summary>
    public ServicesClient Client => client;

    // ---- sign-in ----

    /// <summary>Signs in with this profile's device key when it has one; otherwise, or when the
    /// server does not know the key, shows the sign-in panel.</summary>
    public void Authenticate(Action<bool> completed)
    {
        if (player != null)
        {
            completed(true);
            return;
        }
        string key = world.Prefs.GetString(DeviceKeyPref);
        if (key.Length == 0)
        {
            ShowSignIn(completed, null);
            return;
        }
        Launch(async () =>
        {
            try
            {
                player = await client.DeviceSignInAsync(key);
                world.Log.Info($"services: signed in as {player.DisplayName}");
                completed(true);
            }
            catch (ServicesException e)
            {
                world.Log.Info($"services: automatic sign-in failed ({e.Message})");
                ShowSignIn(completed, e.Unreachable ? e : null);
            }
        });
    }

    // failure: why the automatic sign-in did not go through, when the panel should say so.
    private void ShowSignIn(Action<bool> completed, ServicesException? failure)
    {
        if (signInPanel is { IsDestroyed: false })
        {
            completed(false);
            return;
        }
        var panel = signInPanel = new SignInPanel();
        if (failure != null) panel.Failed(failure);
        panel.Closed = () => completed(false);
        panel.Submitted = (name, password) => Launch(async () =>
        {
            try
            {
                player = await client.SignInAsync(name, password, DeviceKey());
                world.Log.Info($"services: signed in as {player.DisplayName}");
                if (panel.IsDestroyed) return;
                panel.Closed = null;
                panel.Close();
                completed(true);
            }
            catch (ServicesException e)
            {
                if (!panel.IsDestroyed) panel.Failed(e);
            }
        });
    }

    /// <summary>This profile's device key, made the first time it is needed.</summary>
    private string DeviceKey()
    {
        var key = world.Prefs.GetString(DeviceKeyPref);
        if (key.Length > 0) return key;
        key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        world.Prefs.SetString(DeviceKeyPref, key);
        return key;
    }

    // ---- leaderboards and achievements ----

    public void ReportScore(string leaderboard, long score)
    {
        if (player == null) return;
        Launch(async () =>
        {
            try { await client.SubmitScoreAsync(leaderboard, score); }
            catch (ServicesException e) { world.Log.Info($"services: the score for {leaderboard} was not taken ({e.Message})"); }
        });
    }

    public void ReportAchievement(string achievement, double progress)
    {
        if (player == null || progress < 100) return;
        Launch(async () =>
        {
            try { await client.UnlockAsync(achievement); }
            catch (ServicesException e) { world.Log.Info($"services: {achievement} was not unlocked ({e.Message})"); }
        });
    }

    public void ShowLeaderboards()
    {
        if (player == null) return;
        var panel = new LeaderboardPanel(player.Id);
        Launch(() => panel.LoadAsync(client));
        panel.TabChanged = () => Launch(() => panel.LoadAsync(client));
    }

    public void ShowAchievements()
    {
        if (player == null) return;
        var panel = new AchievementsPanel();
        Launch(() => panel.LoadAsync(client));
    }

    // ---- saved games ----

    /// <summary>Played time of this profile as the platform counts it: the longest known for
    /// the saved game, plus the real time this run has gone on since.</summary>
    private long PlayedTimeMs => (long)(playedBaseMs + (world.Time.realtime - playedBaseAt) * 1000);

    private void RebasePlayedTime(long knownMs, bool replace)
    {
        if (!replace && knownMs <= PlayedTimeMs) return;
        playedBaseMs = knownMs;
        playedBaseAt = world.Time.realtime;
    }

    public void OpenSavedGame(string filename, Action<SavedGameStatus, SavedGame?> opened)
    {
        if (player == null)
        {
            opened(SavedGameStatus.NotAuthorized, null);
            return;
        }
        Launch(async () =>
        {
            try
            {
                var info = await client.FindSaveAsync(filename);
                if (info != null) RebasePlayedTime(info.PlayedTimeMs, replace: false);
                opened(SavedGameStatus.Success, info == null ? new SavedGame(filename, 0, "", TimeSpan.FromMilliseconds(PlayedTimeMs), null, false) : ToGame(info));
            }
            catch (ServicesException e)
            {
                opened(Failure(e, "open " + filename), null);
            }
        });
    }

    public void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> written)
    {
        if (player == null)
        {
            written(SavedGameStatus.NotAuthorized, null);
            return;
        }
        var request = new SaveWriteRequest(game.Version, update.Description, PlayedTimeMs,
            update.CoverPng == null ? null : Convert.ToBase64String(update.CoverPng), Convert.ToBase64String(data));
        Launch(async () =>
        {
            try
            {
                var answer = await client.WriteSaveAsync(game.Filename, request);
                if (answer.Outcome == SaveOutcomes.Kept)
                    world.Log.Info($"services: {game.Filename} was written meanwhile by a game played longer; that one is kept");
                written(SavedGameStatus.Success, ToGame(answer.Saved));
            }
            catch (ServicesException e)
            {
                written(Failure(e, "write " + game.Filename), null);
            }
        });
    }

    public void ShowSelectSavedGameUI(string title, int maxDisplayed, bool showCreate, bool showDelete, Action<SelectStatus, SavedGame?> selected)
    {
        if (player == null)
        {
            selected(SelectStatus.Cancelled, null);
            return;
        }
        var panel = new SavedGamePicker(title, maxDisplayed);
        panel.Picked = selected;
        Launch(() => panel.LoadAsync(client, ToGame));
    }

    public void ReadBinaryData(SavedGame game, Action<SavedGameStatus, byte[]?> read)
    {
        if (player == null)
        {
            read(SavedGameStatus.NotAuthorized, null);
            return;
        }
        Launch(async () =>
        {
            try
            {
                var saved = await client.ReadSaveAsync(game.Filename);
                byte[] bytes;
                try { bytes = Convert.FromBase64String(saved.Data); }
                catch (FormatException) { throw new ServicesException(200, "the saved data is not base64"); }
                // The restored profile carries its own played time on from here.
                RebasePlayedTime(saved.Info.PlayedTimeMs, replace: true);
                read(SavedGameStatus.Success, bytes);
            }
            catch (ServicesException e)
            {
                read(Failure(e, "read " + game.Filename), null);
            }
        });
    }

    // ---- real-time rooms ----

    /// <summary>Accounts on our server carry no picture.</summary>
    public string PlayerAvatarUrl => "";

    private RoomClient? room;

    /// <summary>Quick match with exactly one opponent, the only kind the server makes.</summary>
    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRealTimeListener listener)
    {
        room?.Leave();
        room = null;
        if (player == null || minOpponents != 1 || maxOpponents != 1)
        {
            world.Log.Info(player == null ? "room: not signed in" : "room: only a match with one opponent can be made");
            listener.OnRoomConnected(false);
            return;
        }
        room = new RoomClient(world, client, listener);
        room.Start();
    }

    public void SendMessageToAll(bool reliable, byte[] data) => room?.Send(data);

    public void LeaveRoom()
    {
        room?.Leave();
        room = null;
    }

    internal static SavedGame ToGame(SavedGameInfo info) =>
        new(info.Slot, info.Version, info.Description, TimeSpan.FromMilliseconds(info.PlayedTimeMs), info.ModifiedAt, info.HasCover);

    private SavedGameStatus Failure(ServicesException e, string what)
    {
        world.Log.Info($"services: could not {what} ({e.Message})");
        return e.Unreachable ? SavedGameStatus.NetworkError : e.Status == 401 ? SavedGameStatus.NotAuthorized : SavedGameStatus.InternalError;
    }

    // ---- running requests ----

    /// <summary>Starts async work whose continuations come back to the frame loop, wherever it
    /// is called from (before the first frame too). A failure that escapes is logged.</summary>
    private void Launch(Func<Task> work)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.FrameContext);
        try
        {
            _ = Guard(work);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private async Task Guard(Func<Task> work)
    {
        Pending++;
        try
        {
            await work();
        }
        catch (Exception e)
        {
            world.Log.Error($"services: {e.Message}");
        }
        finally
        {
            Pending--;
        }
    }

    /// <summary>Requests started and not yet answered (read on the main thread).</summary>
    public int Pending { get; private set; }

    public void Dispose()
    {
        LeaveRoom();
        client.Dispose();
    }
}
