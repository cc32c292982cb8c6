// A promotions host for development: serves tesk_promos/<platform>/<app id>/ (version.txt, metadata.json and the
// videos) and tesk_promos/sample.mp4 (the service library's test download) from a folder of generated samples, on
// loopback only. The game never references this project.
//
//   dotnet run --project tools/PromoHost [-- --port 8080] [--root DIR] [--app ID]
using System.Diagnostics;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

int port = 8080;
string root = Path.Combine(Path.GetTempPath(), "parking-master-promos");
string app = "com.velmondrix.parking";
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--port": port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--root": root = Path.GetFullPath(args[i + 1]); break;
        case "--app": app = args[i + 1]; break;
        default: Console.Error.WriteLine($"PromoHost: unknown option {args[i]}"); return 2;
    }
}

// The samples are made here rather than committed: three short title-card clips made with ffmpeg.
string script = Path.Combine(AppContext.BaseDirectory, "make-samples.sh");
using (var make = Process.Start("bash", [script, root, app]))
{
    make.WaitForExit();
    if (make.ExitCode != 0) return 1;
}

var builder = WebApplication.CreateBuilder();
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
var site = builder.Build();
var files = new PhysicalFileProvider(root);
site.Use(async (context, next) =>
{
    await next(context);
    Console.WriteLine($"{context.Response.StatusCode} {context.Request.Path}");
});
site.UseStaticFiles(new StaticFileOptions
{
    FileProvider = files,
    ContentTypeProvider = new FileExtensionContentTypeProvider(),
    ServeUnknownFileTypes = false,
    OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
});
Console.WriteLine($"PromoHost: http://127.0.0.1:{port}/tesk_promos/ from {root}");
Console.WriteLine($"  run the game with: --promotions-host http://127.0.0.1:{port}/tesk_promos/   (or --promotions-host localhost on 8080)");
site.Run();
return 0;
