using System.Diagnostics;
using Brickshot.Engine;
using Brickshot.Game.Profile;
using Brickshot.ProfileCrashWriter;

namespace Brickshot.Game.Tests.Profile;

/// <summary>
/// Kills a process hard while it writes the profile, again and again, and opens the file after
/// every kill: it must open without damage, hold every key at its old or its new value, and
/// keep everything the writer had reported as written.
/// </summary>
public sealed class ProfileCrashTests : IDisposable
{
    private const int Kills = 30;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Every_key_holds_its_old_or_its_new_value_after_each_kill()
    {
        var random = new Random(20261222);
        int lastRound = 0, killsMidRound = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int reported = RunAndKill(TimeSpan.FromMilliseconds(random.Next(5, 150)));

            var log = new Log { Sink = null };
            using var store = Assert.IsType<SqlitePreferenceStore>(ProfileStore.Open(folder.Path, log));
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            int round = store.GetInt(CrashRounds.RoundKey);
            Assert.True(round >= reported, $"kill {kill}: round {reported} was reported written but the file holds {round}");
            Assert.True(round >= lastRound, $"kill {kill}: the file went back from round {lastRound} to {round}");
            if (CheckRound(store, round, kill)) killsMidRound++;
            lastRound = round;
        }
        Assert.True(lastRound > 0, "the writer never finished a round");
        Assert.True(killsMidRound > 0, "no kill landed in the middle of a round");
    }

    /// <summary>Keys are written in a fixed order, so after the last whole round R they must read
    /// R + 1 up to some key and R from there on. True when the kill came mid-round.</summary>
    private static bool CheckRound(SqlitePreferenceStore store, int round, int kill)
    {
        var values = new List<int>();
        for (int i = 0; i < CrashRounds.KeyCount; i++)
        {
            values.Add(store.GetInt(CrashRounds.IntKey(i)));
            string text = store.GetString(CrashRounds.TextKey(i));
            int textRound = text.Length == 0 ? 0 : int.Parse(text[..text.IndexOf('|')]);
            Assert.True(text.Length == 0 ? textRound == 0 : text == CrashRounds.Text(textRound, i), $"kill {kill}: {CrashRounds.TextKey(i)} is torn");
            values.Add(textRound);
        }
        int written = values.TakeWhile(v => v == round + 1).Count();
        Assert.True(values.Skip(written).All(v => v == round),
            $"kill {kill}, last whole round {round}: keys hold {string.Join(",", values)}");
        return written > 0;
    }

    /// <summary>Starts the writer, lets it write for a while once it is ready, kills it and
    /// returns the last round it reported as written.</summary>
    private int RunAndKill(TimeSpan writing)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashRounds).Assembly.Location);
        start.ArgumentList.Add(folder.Path);
        using var writer = Process.Start(start)!;
        int reported = 0;
        using var ready = new ManualResetEventSlim();
        writer.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null) return;
            if (line.Data.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
            else if (int.TryParse(line.Data, out int round)) Volatile.Write(ref reported, round);
        };
        writer.ErrorDataReceived += (_, _) => { };
        writer.BeginOutputReadLine();
        writer.BeginErrorReadLine();
        bool started = ready.Wait(TimeSpan.FromSeconds(60));
        if (started) Thread.Sleep(writing);
        writer.Kill(entireProcessTree: true);
        writer.WaitForExit();
        Assert.True(started, "the writer did not start");
        return Volatile.Read(ref reported);
    }
}
