using Engine.Platform;

// Rewrites one preference file as fast as it can until it is killed; the crash tests in Engine.Tests
// kill it at random moments and then check what it left behind.
//
// Each generation n stores "payload" first and then "gen" = n, so any complete file holds either
// gen = n with the payload of n, or gen = n - 1 with the payload of n. The payload is n as eight
// digits repeated PayloadRepeats times: a file stitched together from two writes shows up as
// mismatched chunks, and its size makes each write last long enough for a kill to land inside one.
//
// Generations carry on from whatever the file already holds, so a test can also check that a
// completed write is never lost. "ready" is printed once a whole generation is on disk.

const int PayloadRepeats = 32 * 1024;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Emberpath.PrefsWriter <prefs-file>");
    return 2;
}

// Any error means the store misbehaved; exiting makes the test see it instead of a silent hang.
var store = new PreferenceStore(args[0], message =>
{
    Console.Error.WriteLine(message);
    Environment.Exit(3);
});

int generation = store.GetInt("gen");
bool announced = false;
while (true)
{
    generation++;
    store.SetString("payload", string.Concat(Enumerable.Repeat(generation.ToString("D8"), PayloadRepeats)));
    store.SetInt("gen", generation);
    if (!announced)
    {
        Console.WriteLine("ready");
        announced = true;
    }
}
