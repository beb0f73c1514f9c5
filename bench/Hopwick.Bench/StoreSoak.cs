using System.Globalization;
using Hopwick.Runtime;

namespace Hopwick.Bench;

/// <summary>
/// The store under what a machine does to it, driven by bench/store-reliability.sh:
/// <c>store-soak write DIR</c> writes progress over and over until it is killed (exit 3 at once when another
/// copy holds the folder); <c>store-soak check DIR [LEAST]</c> opens the folder as the next run would and
/// exits 1, saying why, unless the progress is whole, is one the writer wrote and has not gone back below LEAST.
/// </summary>
internal static class StoreSoak
{
    public const string Command = "store-soak";
    private const int Stars = 32;

    public static int Run(string[] args)
    {
        if (args.Length < 3) { Console.Error.WriteLine($"usage: {Command} write|check DIR [LEAST]"); return 2; }
        var log = new RuntimeLog();
        using var store = new PreferenceStore(args[2], log);
        return args[1] switch
        {
            "write" => Write(store),
            "check" => Check(store, log, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0),
            _ => 2,
        };
    }

    private static int Write(PreferenceStore store)
    {
        if (store.HeldElsewhere) { Console.WriteLine("held"); return 3; }
        // A game's worth of keys, all rewritten at every write, each telling the count it was written with.
        store.AutoFlush = false;
        for (int n = store.Protected.GetInt("Count") + 1; ; n++)
        {
            store.Protected.SetInt("Count", n);
            for (int s = 1; s <= Stars; s++) store.Protected.SetInt("Stars_" + s, n % (s + 7));
            store.Plain.SetInt("Count", n);
            store.Flush();
        }
    }

    private static int Check(PreferenceStore store, RuntimeLog log, int least)
    {
        var problems = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        int n = store.Protected.GetInt("Count");
        if (n < least) problems.Add($"the progress went back from {least} to {n}");
        for (int s = 1; s <= Stars; s++)
            if (store.Protected.GetInt("Stars_" + s) != n % (s + 7)) problems.Add($"Stars_{s} does not belong to write {n}");
        foreach (string bad in Directory.GetFiles(store.Directory!, "*.bad-*")) problems.Add($"{bad} was set aside");
        if (problems.Count > 0) { Console.Error.WriteLine(string.Join("\n", problems)); return 1; }
        Console.WriteLine(n);
        return 0;
    }
}
