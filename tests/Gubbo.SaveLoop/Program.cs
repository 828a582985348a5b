using Gubbo.Engine;
using Gubbo.SaveLoop;

// Opens the preference store of the folder given as argument, then saves forever. Each round
// bumps "Counter" (once per save, 1 to 4 saves a round so queued saves get coalesced), sets
// values of every type derived from it, waits until the writer has put the last save on disk
// and prints "ACK <counter>". The values are a pure function of the counter, so whoever reads
// the folder after a kill can check that the file is one consistent snapshot.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Gubbo.SaveLoop <data-dir>");
    return 2;
}

var log = new Log();
log.AddSink(new StderrSink());
using var prefs = Prefs.Open(args[0], log, TimeProvider.System);
var counter = prefs.GetInt(SaveLoopValues.CounterKey);
Console.WriteLine($"START {counter}");
while (true)
{
    var burst = counter % 4 + 1;
    for (var i = 0; i < burst; i++)
    {
        counter++;
        SaveLoopValues.Set(prefs, counter);
        prefs.Save();
    }
    var generation = prefs.SavedGeneration;
    if (!prefs.Flush() || prefs.AcknowledgedGeneration < generation)
    {
        Console.Error.WriteLine($"save of generation {generation} failed");
        return 1;
    }
    Console.WriteLine($"ACK {counter}");
}

internal sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}
