/*
 * Maps the read-only GET routes and decides which disk file, if any, a request reaches. Catalogue
 * files are resolved through the content library's table, and the test package comes from its
 * memory. Recitations go through RecitationPath, which accepts a strict name and rebuilds it from
 * the number. A request that resolves to nothing gets a 404.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pilgrimage.Contracts;

namespace Pilgrimage.Server.Content;

/// <summary>The plain GET files: manifest, catalogue files, the test package, recitations and the probe page.</summary>
internal static partial class FileEndpoints
{
    public const int SurahCount = 114;

    /// <summary>
    /// \z refuses a trailing newline, which $ would let through, and [0-9] keeps out other Unicode
    /// digits that int.Parse rejects.
    /// </summary>
    [GeneratedRegex("^([0-9]{3})\\.mp3\\z", RegexOptions.CultureInvariant)]
    private static partial Regex RecitationFile();

    public static void MapFiles(this IEndpointRouteBuilder app, string? audioFolder)
    {
        app.MapGet("/", () => Results.Content(
            "<!doctype html><html><head><title>Pilgrimage server</title></head><body><p>Pilgrimage server is running.</p></body></html>",
            "text/html; charset=utf-8"));

        app.MapGet(ContentNames.ManifestPath, (ContentLibrary library) => Results.Json(library.Manifest));

        app.MapGet(ContentNames.FilesPath + "/{key}/{file}", (string key, string file, ContentLibrary library) =>
            library.PathOf(key, file) is { } path
                ? Results.File(path, "application/octet-stream", enableRangeProcessing: true)
                : Results.NotFound());

        app.MapGet(ContentNames.TestPackagePath, (HttpContext http, ContentLibrary library) =>
        {
            if (library.TestPackage is null || library.TestPackageGzip is null)
            {
                return Results.NotFound();
            }

            // Set for both variants, so a cache does not hand the gzip body to a client that did
            // not ask for it.
            http.Response.Headers.Vary = "Accept-Encoding";
            if (http.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
            {
                http.Response.Headers.ContentEncoding = "gzip";
                return Results.Bytes(library.TestPackageGzip, "application/json");
            }

            return Results.Bytes(library.TestPackage, "application/json");
        });

        // A null audio folder, a bad name and a missing recording all end in the same 404.
        app.MapGet(ContentNames.RecitationsPath + "/{file}", (string file) =>
            RecitationPath(audioFolder, file) is { } path && File.Exists(path)
                ? Results.File(path, "audio/mpeg", enableRangeProcessing: true)
                : Results.NotFound());
    }

    /// <summary>The file of a surah number "001.mp3" to "114.mp3"; the path is built from the parsed number only.</summary>
    public static string? RecitationPath(string? audioFolder, string file)
    {
        var match = RecitationFile().Match(file);
        if (audioFolder is null || !match.Success)
        {
            return null;
        }

        // Three digits cannot overflow an int. "007.mp3" gives 7 and is formatted back to
        // "007.mp3", while "000.mp3" and "115.mp3" fall outside the range and give null.
        var number = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return number is >= 1 and <= SurahCount ? Path.Combine(audioFolder, $"{number:D3}.mp3") : null;
    }
}
