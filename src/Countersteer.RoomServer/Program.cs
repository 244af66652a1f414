/*
 * Runs the room server until Ctrl+C or process exit; rejected arguments end it with code 2.
 */
using Countersteer.RoomServer;

RoomServerSettings settings;
try { settings = RoomServerSettings.FromArgs(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }

using var server = RoomServer.Start(settings, line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
var done = new ManualResetEventSlim();
// Cancel keeps the process alive so the server is disposed on return.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
done.Wait();
return 0;
