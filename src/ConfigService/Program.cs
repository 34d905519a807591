using System.Net;
using Thumpmeter.ConfigService;

// The reference configuration service: dotnet run --project src/ConfigService -- --port 5080 --sections DIR
var port = 5080;
var sections = Path.Combine(AppContext.BaseDirectory, "sections");
var address = IPAddress.Loopback;
for (var i = 0; i < args.Length; i++)
{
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
        case "--help":
            Console.WriteLine("options: --port N (default 5080, 0 picks a free one)  --sections DIR (one PROVIDER.json per section)  --listen ADDRESS (default 127.0.0.1)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option or bad value: {args[i]} (see --help)");
            return 2;
    }
}

ConfigServer server;
try
{
    server = await ConfigServer.StartAsync(sections, port, address, message => Console.Error.WriteLine("warning: " + message));
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot listen on {address}:{port}: {e.Message}");
    return 1;
}

await using (server)
{
    Console.WriteLine($"listening on {server.Address}, sections from {server.SectionsFolder}");
    // Ctrl+C and SIGTERM stop the host; its shutdown ends the wait.
    await server.WaitForShutdownAsync();
}

return 0;
