using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.PrefsChild;

/// <summary>
/// Usage: PATH KEY VALUE. Writes one preference (an integer when VALUE is one), prints "written", then keeps
/// writing another key until it is killed: the test kills it mid-write and checks that the reported write
/// survived and the file is sound.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: PATH KEY VALUE");
            return 2;
        }
        using var store = new SqlitePreferenceStore(args[0]);
        if (int.TryParse(args[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) store.SetInt(args[1], n);
        else store.SetString(args[1], args[2]);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        for (int i = 0; ; i++) store.SetInt("churn", i);
    }
}
