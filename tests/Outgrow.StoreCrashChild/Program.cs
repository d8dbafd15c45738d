using System.Globalization;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Storage;

// A process for the engine tests to kill or crash on purpose.
//   burst <folder> <count>   writes key i = i, printing each index once its write has returned
//   changes <folder>         change i sets keys c0..c49 to i, one change each, pausing between writes so a
//                            kill lands inside a change; prints i once its change has been committed
//   unhandled <folder>       leaves breadcrumbs, then dies of an uncaught exception
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: burst <folder> <count> | unhandled <folder>");
    return 2;
}

switch (args[0])
{
    case "burst":
        int count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(args[1]))
        {
            TextWriter output = Console.Out;
            for (int i = 0; i < count; i++)
            {
                store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
                output.Write(i.ToString(CultureInfo.InvariantCulture));
                output.Write('\n');
                output.Flush();
            }
        }

        return 0;

    case "changes":
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(args[1]))
        {
            TextWriter output = Console.Out;
            for (int i = 0; ; i++)
            {
                using (store.BeginChange())
                {
                    for (int k = 0; k < 50; k++)
                    {
                        store.SetInt("c" + k.ToString(CultureInfo.InvariantCulture), i);
                        if (k % 10 == 9)
                        {
                            Thread.Sleep(1);
                        }
                    }
                }

                output.Write(i.ToString(CultureInfo.InvariantCulture));
                output.Write('\n');
                output.Flush();
            }
        }

    case "unhandled":
        CrashReport.Open(args[1]);
        CrashReport.InstallUnhandledHandler();
        CrashReport.SetCustomKey("level", "7");
        CrashReport.Log("entered the boss room");
        throw new InvalidOperationException("child gave up on purpose");

    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}
