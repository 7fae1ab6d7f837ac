using System.Globalization;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;

namespace Brasshold.PrefsWriter;

/// <summary>
/// Opens the preferences file with the real store and writes values first, first+1, … (count of
/// them; when count is 0 until a second line arrives on stdin, or until killed). Value i goes to key "k{i % keys}" as an int, a string
/// "i|padding" of varying length, or a float, by key. Prints "ready" once the store is open, waits
/// for a line on stdin, then prints "ack i" after each set has returned. The first error the store
/// logs stops it with exit code 3, so every ack is a committed write.
/// </summary>
public static class Program
{
    public const string KeyPrefix = "k";

    sealed class StopOnError : ILog
    {
        public void Write(LogLevel level, string message)
        {
            Console.Error.WriteLine($"{level}: {message}");
            if (level == LogLevel.Error) Environment.Exit(3);
        }
    }

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "catalogue" && int.TryParse(args[3], out var killAt))
            return CatalogueRun.Run(args[1], args[2], killAt);
        if (args.Length != 4 || !long.TryParse(args[1], out var first) || !long.TryParse(args[2], out var count) || !int.TryParse(args[3], out var keys) || keys < 1)
        {
            Console.Error.WriteLine("usage: Brasshold.PrefsWriter FILE FIRST COUNT KEYS   (COUNT 0: until killed)\n" +
                                    "       Brasshold.PrefsWriter catalogue FILE first-run|purchase KILL-AT");
            return 2;
        }

        using var store = new SqlitePreferenceStore(args[0], new StopOnError());
        var output = Console.Out;
        output.WriteLine("ready");
        if (Console.In.ReadLine() == null) return 0;
        var stop = false;
        if (count == 0)
            new Thread(() =>
            {
                Console.In.ReadLine();
                Volatile.Write(ref stop, true);
            }) { IsBackground = true }.Start();

        for (var i = first; count == 0 ? !Volatile.Read(ref stop) : i < first + count; i++)
        {
            var slot = (int)(i % keys);
            var key = KeyPrefix + slot.ToString(CultureInfo.InvariantCulture);
            switch (slot % 3)
            {
                case 0: store.SetInt(key, checked((int)i)); break;
                case 1: store.SetString(key, Text(i)); break;
                default: store.SetFloat(key, i); break;
            }
            output.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
        }

        output.WriteLine("done");
        return 0;
    }

    /// <summary>The value's number, then up to 1,500 characters, so writes dirty different numbers of pages.</summary>
    public static string Text(long i) =>
        i.ToString(CultureInfo.InvariantCulture) + "|" + new string((char)('a' + i % 26), (int)(i * 7919 % 1500));
}
