/*
 * Turns the command line into settings, starts one ConfigServer with them, and keeps the process
 * alive until the host shuts down. Options are parsed before anything listens, so a bad one ends
 * the run without opening a port. The exit code is 0 after help or a normal stop, 1 when listening
 * fails with an IOException, and 2 for a bad option.
 */
using System.Net;
using Thumpmeter.ConfigService;

// The reference configuration service: dotnet run --project src/ConfigService -- --port 5080 --sections DIR
var port = 5080;
var sections = Path.Combine(AppContext.BaseDirectory, "sections");
var address = IPAddress.Loopback;
var delay = TimeSpan.Zero;
var fault = ServiceFault.None;
for (var i = 0; i < args.Length; i++)
{
    // Null after the last argument, so a trailing "--port" fails its guard and reaches default, as
    // "--port 70000" does. A case that uses the value advances i past it.
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when int.TryParse(value, out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--sections" when !string.IsNullOrWhiteSpace(value):
            sections = value;
            i++;
            break;
        case "--listen" when IPAddress.TryParse(value, out var a):
            address = a;
            i++;
            break;
        // The invariant culture makes "0.5" half a second whatever the machine's locale.
        case "--delay" when double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0:
            delay = TimeSpan.FromSeconds(seconds);
            i++;
            break;
        case "--fault" when Enum.TryParse<ServiceFault>(value, ignoreCase: true, out var f):
            fault = f;
            i++;
            break;
        case "--help":
            Console.WriteLine("""
                options:
                  --port N          port to listen on (default 5080; 0 picks a free one)
                  --sections DIR    folder with one PROVIDER.json per section, each {"version", "config"} (default: sections beside the service)
                  --listen ADDRESS  address to listen on (default 127.0.0.1)
                  --delay SECONDS   wait this long before each answer
                  --fault NAME      misbehave: ServerError, CloseConnection, HtmlPage, JsonArray, TruncatedJson
                """);
            return 0;
        default:
            Console.Error.WriteLine($"unknown option or bad value: {args[i]} (see --help)");
            return 2;
    }
}

// Declared outside the try so that the catch covers only start-up, not the wait below.
ConfigServer server;
try
{
    server = await ConfigServer.StartAsync(sections, port, address, Console.WriteLine);
    server.Delay = delay;
    server.Fault = fault;
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot listen on {address}:{port}: {e.Message}");
    return 1;
}

await using (server)
{
    // With port 0, this address shows the port actually bound.
    Console.WriteLine($"listening on {server.Address}, sections from {server.SectionsFolder}");
    // Ctrl+C and SIGTERM stop the host; its shutdown ends the wait.
    await server.WaitForShutdownAsync();
}

return 0;
