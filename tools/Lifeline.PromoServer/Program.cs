/*
 * Runs the promo server as a console program: it parses the arguments, prepares the media folder,
 * starts listening, prints the base address and serves until a stop is asked for. It exits with 2
 * on bad arguments, 1 when the folder or port cannot be used, and 0 after help or a normal stop.
 */
using Lifeline.PromoServer;

var options = ServerOptions.Parse(args, out string? error);
if (options == null)
{
    Console.Error.WriteLine($"promo-server: {error}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

MediaStore media;
try
{
    media = MediaStore.Create(options.MediaDir, Console.Error);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"promo-server: cannot use media folder {options.MediaDir}: {e.Message}");
    return 1;
}

PromoHttpServer server;
try
{
    server = PromoHttpServer.Start(options.Port, media, options.LogRequests ? Console.Error : null);
}
catch (IOException e)
{
    // Kestrel's text names the address again; the first line says it all.
    Console.Error.WriteLine($"promo-server: cannot listen on 127.0.0.1:{options.Port}: {e.Message.Split('\n')[0].Trim()}");
    return 1;
}

var stop = new CancellationTokenSource();
// Setting e.Cancel keeps Ctrl+C from ending the process at once, so the token can end RunAsync and
// the server is disposed first.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
if (options.TimeLimitSeconds is double seconds) stop.CancelAfter(TimeSpan.FromSeconds(seconds));
if (options.ExitWithParent) Lifetime.WatchParent(stop);

// The first line is the contract with whoever started us.
Console.Out.WriteLine(server.BaseUrl);
Console.Out.Flush();

await using (server) await server.RunAsync(stop.Token);
return 0;
