/*
 * Maps the server's read-only routes and answers each with a strong ETag, a modified time and
 * range support. MapFiles runs once while the application is built; its handlers then reply with
 * bytes held in memory through Bytes, or with a file on disk through FileOf. The manifest,
 * catalogue files and test package come from ContentLibrary, while a recitation name goes through
 * RecitationPath and then FileHashes. A name that leads to no file ends in the same 404 problem.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Pilgrimage.Contracts;
using Pilgrimage.Server.Http;

namespace Pilgrimage.Server.Content;

/// <summary>
/// The plain GET files: manifest, catalogue files, the test package, recitations and the probe page. Each answers
/// HEAD too, carries its content hash as a strong ETag with Last-Modified, and answers conditional and range requests.
/// </summary>
internal static partial class FileEndpoints
{
    public const int SurahCount = 114;

    private static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// Built once, when the type is initialised, so Last-Modified moves with each process start
    /// while the ETag follows the text alone.
    /// </summary>
    private static readonly ServedBytes ProbePage = new(
        "<!doctype html><html><head><title>Pilgrimage server</title></head><body><p>Pilgrimage server is running.</p></body></html>"u8.ToArray(),
        DateTime.UtcNow);

    /// <summary>
    /// \z is used because $ would also match before a final line feed, and [0-9] because \d would
    /// let through digits of other scripts, which int.Parse rejects.
    /// </summary>
    [GeneratedRegex("^([0-9]{3})\\.mp3\\z", RegexOptions.CultureInvariant)]
    private static partial Regex RecitationFile();

    public static void MapFiles(this IEndpointRouteBuilder app, string? audioFolder)
    {
        app.MapMethods("/", GetAndHead, () => Bytes(ProbePage, "text/html; charset=utf-8"));

        app.MapMethods(ContentNames.ManifestPath, GetAndHead, (ContentLibrary library) => Bytes(library.ManifestJson, "application/json; charset=utf-8"));

        app.MapMethods(ContentNames.FilesPath + "/{key}/{file}", GetAndHead, (string key, string file, ContentLibrary library) =>
            library.FileOf(key, file) is { } served ? FileOf(served, "application/octet-stream") : NotFound());

        app.MapMethods(ContentNames.TestPackagePath, GetAndHead, (HttpContext http, ContentLibrary library) =>
        {
            if (library.TestPackage is not { } plain || library.TestPackageGzip is not { } gzip)
            {
                return NotFound();
            }

            // Set before the choice is made, so that both forms tell a cache that the reply
            // depends on Accept-Encoding.
            http.Response.Headers.Vary = HeaderNames.AcceptEncoding;
            if (ContentCoding.PrefersGzip(http.Request))
            {
                http.Response.Headers.ContentEncoding = "gzip";
                // The gzip form has its own hash and so its own ETag, and a range counts
                // compressed bytes.
                return Bytes(gzip, "application/json");
            }

            return Bytes(plain, "application/json");
        });

        app.MapMethods(ContentNames.RecitationsPath + "/{file}", GetAndHead, async (string file, FileHashes hashes, HttpContext http) =>
            RecitationPath(audioFolder, file) is { } path && await hashes.OfAsync(path, http.RequestAborted).ConfigureAwait(false) is { } served
                ? FileOf(served, "audio/mpeg")
                : NotFound());
    }

    /// <summary>The file of a surah number "001.mp3" to "114.mp3"; the path is built from the parsed number only.</summary>
    public static string? RecitationPath(string? audioFolder, string file)
    {
        var match = RecitationFile().Match(file);
        if (audioFolder is null || !match.Success)
        {
            return null;
        }

        var number = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // "007.mp3" parses to 7 and is written back as "007.mp3"; "000.mp3" and "115.mp3" match
        // the pattern but fall outside 1 to 114 and give null.
        return number is >= 1 and <= SurahCount ? Path.Combine(audioFolder, $"{number:D3}.mp3") : null;
    }

    private static IResult NotFound() => Problems.Of(StatusCodes.Status404NotFound, "no such file");

    private static IResult Bytes(ServedBytes served, string contentType) =>
        Results.Bytes(served.Bytes, contentType, enableRangeProcessing: true, lastModified: served.Modified, entityTag: Tag(served.Sha256));

    private static IResult FileOf(ServedFile served, string contentType) =>
        Results.File(served.Path, contentType, enableRangeProcessing: true, lastModified: served.Modified, entityTag: Tag(served.Sha256));

    /// <summary>
    /// The quotes are part of an entity tag's syntax; the constructor throws on a bare hash.
    /// </summary>
    private static EntityTagHeaderValue Tag(string sha256) => new($"\"{sha256}\"");
}
