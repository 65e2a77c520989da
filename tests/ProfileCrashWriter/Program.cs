using Brickshot.Engine;
using Brickshot.Game.Profile;
using Brickshot.ProfileCrashWriter;

// Writes rounds of keys into the profile in a data folder until it is killed. Round r sets
// every key to r, in a fixed order, then "round" to r, and prints r once all are committed.
// So whenever the process dies, the file must hold: "round" = some R at least the last round
// printed, and the keys in order a run of R + 1 followed by a run of R.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ProfileCrashWriter DATA_FOLDER");
    return 2;
}
var log = new Log { Sink = (level, text) => Console.Error.WriteLine($"{level}: {text}") };
var store = ProfileStore.Open(args[0], log);
int round = store.GetInt(CrashRounds.RoundKey);
Console.WriteLine($"ready {round}");
while (true)
{
    round++;
    for (int i = 0; i < CrashRounds.KeyCount; i++)
    {
        store.SetInt(CrashRounds.IntKey(i), round);
        store.SetString(CrashRounds.TextKey(i), CrashRounds.Text(round, i));
    }
    store.SetInt(CrashRounds.RoundKey, round);
    Console.WriteLine(round);
}
