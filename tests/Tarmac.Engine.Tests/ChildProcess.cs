using Tarmac.Engine.Storage;

namespace Tarmac.Engine.Tests;

/// <summary>
/// Entry point of the test assembly when it runs as a child process of the kill tests. Under the test
/// runner this is never called.
/// </summary>
public static class ChildProcess
{
    /// <summary>Keys the writer cycles through.</summary>
    public const int KeyCount = 37;

    public static int Main(string[] args)
    {
        if (args.Length is 2 or 3 && args[0] == "store-writer")
        {
            return StoreWriter(args[1], multiKey: args.Length == 3 && args[2] == "multi");
        }

        Console.Error.WriteLine("this assembly holds the engine tests; run them with dotnet test");
        return 2;
    }

    /// <summary>
    /// Writes "seq" = i and "k{i % KeyCount}" = i for i = 1, 2, … as fast as it can (two writes, or with
    /// <paramref name="multiKey"/> one change of both keys), and prints "acked N" whenever the store
    /// reports that every write up to step N is committed. Runs until killed.
    /// </summary>
    private static int StoreWriter(string folder, bool multiKey)
    {
        using var store = SqliteProgressStore.Open(folder);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        long lastAcked = 0;
        var until = DateTime.UtcNow.AddSeconds(60);
        for (int i = 1; DateTime.UtcNow < until; i++)
        {
            if (multiKey)
            {
                store.SetInts(("seq", i), ($"k{i % KeyCount}", i));
            }
            else
            {
                store.SetInt("seq", i);
                store.SetInt($"k{i % KeyCount}", i);
            }

            long acked = store.CommittedVersion / 2; // two writes per step
            if (acked > lastAcked)
            {
                lastAcked = acked;
                Console.Out.WriteLine($"acked {acked}");
                Console.Out.Flush();
            }

            if (i % 64 == 0)
            {
                Thread.Sleep(1);
            }
        }

        return 0;
    }
}
