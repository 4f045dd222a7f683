/*
 * Turns the command line into a running Kestrel server and stays in the foreground until it is
 * shut down. Main parses the options, checks the folders, gets the certificate and then builds a
 * request pipeline in which a delay and logging step wraps one or two static-file steps. The
 * settings live in Main's locals, some captured by the pipeline's lambdas. The exit code is 2 for
 * bad arguments or a missing folder and 0 after a normal shutdown.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HallServer;

/// <summary>
/// Local HTTPS update server for development: serves a packed folder under the update server's
/// base path, on the loopback interface only.
/// </summary>
public static class Program
{
    /// <summary>
    /// Must start with a slash and not end in one: it is used as a RequestPath, which rejects both
    /// mistakes, and is appended directly to the address when printed.
    /// </summary>
    public const string BasePath = "/MarlowRelease/IFS/Android";

    /// <summary>Where the folder of web pictures (avatars, notices) is served.</summary>
    public const string PicturesPath = "/pictures";

    public static int Main(string[] args)
    {
        string? root = null;
        int port = 8443;
        string data = DefaultDataFolder();
        int delayMs = 0;
        string? pictures = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Each guard requires a following value, which the case consumes by advancing i. A
            // failed guard falls to default, so "--port 70000" is reported as a bad "--port". A
            // repeated option keeps its last value.
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                case "--pictures" when i + 1 < args.Length:
                    pictures = args[++i];
                    break;
                case "--delay-ms" when i + 1 < args.Length && int.TryParse(args[i + 1], out var d) && d >= 0:
                    delayMs = d;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
                    return Usage();
            }
        }

        if (root == null)
        {
            return Usage();
        }

        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"the folder to serve does not exist: {root}");
            return 2;
        }

        if (pictures != null && !Directory.Exists(pictures))
        {
            Console.Error.WriteLine($"the pictures folder does not exist: {pictures}");
            return 2;
        }

        var certificate = DevCertificates.LoadOrCreate(data, out var caPath);
        Console.WriteLine($"CA certificate: {caPath}");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, l => l.UseHttps(certificate)));
        var app = builder.Build();
        // Registered before the static files so that it wraps them: the status is logged once they
        // have answered. A client that disconnects during the delay cancels it, and that request
        // is neither served nor logged.
        app.Use(async (context, next) =>
        {
            // Held before anything is sent, so a client sees a slow server, not a slow body.
            if (delayMs > 0)
            {
                await Task.Delay(delayMs, context.RequestAborted);
            }

            await next(context);
            Console.WriteLine($"{context.Response.StatusCode} {context.Request.Method} {context.Request.Path}");
        });
        // The base path is stripped before the lookup, so BasePath + "/a/b.bytes" reads a/b.bytes
        // under root. Without ServeUnknownFileTypes, a file whose extension the provider does not
        // know would get a 404. PhysicalFileProvider accepts only absolute paths, hence
        // GetFullPath.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)),
            RequestPath = BasePath,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        if (pictures != null)
        {
            // Pictures go out with the content type of their extension (a web image takes only
            // image types); names the provider does not know are not served at all.
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(pictures)),
                RequestPath = PicturesPath,
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
            });
        }

        app.Start();
        // Read only after Start, because with "--port 0" the system picks the port while binding
        // and Urls then holds the real one.
        foreach (var address in app.Urls)
        {
            if (pictures != null)
            {
                Console.WriteLine($"pictures {Path.GetFullPath(pictures)} at {address}{PicturesPath}/");
            }

            Console.WriteLine($"serving {Path.GetFullPath(root)} at {address}{BasePath}/");
        }

        app.WaitForShutdown();
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: HallServer --root PACKED_FOLDER [--port 8443] [--data FOLDER] [--delay-ms N] [--pictures FOLDER]");
        return 2;
    }

    private static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. With a home of /home/u, the result is
        // /home/u/.local/share/kelp-hall-server.
        string baseDir = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(baseDir, "kelp-hall-server");
    }
}
