/*
 * Starts the services and blocks until process exit or Ctrl+C, whose default kill is cancelled so
 * that disposal still runs; arguments that fail to parse print the usage and return 2.
 */
using DevServer;

DevServicesOptions options;
try { options = DevServicesOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: DevServer " + DevServicesOptions.Usage);
    return 2;
}

using var services = DevServices.Start(options);
foreach (var line in services.Describe()) Console.WriteLine(line);
Console.WriteLine("Ctrl+C stops.");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;
