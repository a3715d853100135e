using System.Globalization;
using Stumpvale.Platform;

// Usage:
//   write PATH KEY VALUE   store one integer, print "written", then keep writing another key until killed
//   add PATH KEY COUNT     add 1 to KEY COUNT times, then print the last value the store returned
//   outbox DIR KIND START  add entries {"n": START, START+1, ...} to the outbox in DIR, printing "kept N" after each, until killed
if (args.Length == 4 && args[0] == "outbox")
{
    using var outbox = new Outbox(args[1]);
    for (int k = int.Parse(args[3], CultureInfo.InvariantCulture); ; k++)
    {
        outbox.Add(args[2], "{\"n\":" + k.ToString(CultureInfo.InvariantCulture) + "}");
        Console.Out.WriteLine("kept " + k.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: write PATH KEY VALUE | add PATH KEY COUNT | outbox DIR KIND START");
    return 2;
}
int n = int.Parse(args[3], CultureInfo.InvariantCulture);
using var store = new SqlitePreferenceStore(args[1]);
switch (args[0])
{
    case "write":
        store.SetInt(args[2], n);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        for (int i = 0; ; i++) store.SetInt("churn", i);
    case "add":
        int last = 0;
        for (int i = 0; i < n; i++) last = store.AddInt(args[2], 1);
        Console.Out.WriteLine(last.ToString(CultureInfo.InvariantCulture));
        return store.IsSaving ? 0 : 1;
    default:
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
}
