using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.StoreWriter;

/// <summary>
/// Opens the preference store in a directory and sets values in a loop, printing each one once its
/// set has returned: "int KEY VALUE", "float KEY BITS", "string KEY VALUE" or "pair KEY VALUE"
/// (two keys set in one batch). Runs until killed.
/// Usage: Glyphwarden.StoreWriter DIRECTORY RUN
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Glyphwarden.StoreWriter DIRECTORY RUN");
            return 2;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var run = args[1];
        var log = new Log();
        using var store = new SqlitePreferenceStore(new DataPaths(args[0]).StoreFile, log);
        if (!store.IsPersistent || store.MovedAsidePath != null) return 3;
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        var random = new Random();
        for (var i = 0; ; i++)
        {
            string line;
            switch (i % 5)
            {
                case 0:
                    store.SetInt($"{run}_int_{i}", i);
                    line = $"int {run}_int_{i} {i}";
                    break;
                case 1:
                    var f = (float)random.NextDouble() * i;
                    store.SetFloat($"{run}_float_{i}", f);
                    line = $"float {run}_float_{i} {BitConverter.SingleToInt32Bits(f)}";
                    break;
                case 2:
                    store.SetString($"{run}_string_{i}", $"value {i} of run {run}");
                    line = $"string {run}_string_{i} value {i} of run {run}";
                    break;
                case 3:
                    // Two keys in one batch: after a kill the store holds both or neither.
                    using (store.Batch())
                    {
                        store.SetInt($"{run}_pair_a_{i}", i);
                        store.SetString($"{run}_pair_b_{i}", $"pair {i}");
                    }
                    line = $"pair {run}_pair_{i} {i}";
                    break;
                default:
                    // One key rewritten over and over: after a kill it holds the last printed
                    // value or the one set just after it.
                    store.SetInt("counter", i);
                    line = $"int counter {i}";
                    break;
            }
            output.WriteLine(line);
        }
    }
}
