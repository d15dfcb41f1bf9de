using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Web;

/// <summary>
/// POST "/Logs/upload.php": a multipart form with the text fields "Project", "ProfileName" and "ProfileID" and the
/// log file in "FileLog". The file goes into "uploads/" of the data folder with a JSON of the three texts beside it,
/// both written through temporary files there. A body over the cap answers 413, a form that lacks a field 400;
/// either way nothing is stored.
/// </summary>
internal sealed partial class LogUploadEndpoint(string dataFolder, long cap, TimeProvider clock) : IWebEndpoint
{
    public const string UploadPath = "/Logs/upload.php";
    private const int TextFieldLimit = 4096;
    private static readonly string[] TextFields = ["Project", "ProfileName", "ProfileID"];

    private readonly string _uploads = System.IO.Path.Combine(dataFolder, DataFolder.Uploads);

    public string Path => UploadPath;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsPost(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "POST";
            return;
        }

        if (request.ContentLength > cap)
        {
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 and <= 200 } boundary)
        {
            await Answer(response, StatusCodes.Status400BadRequest, "A multipart form is expected.").ConfigureAwait(false);
            return;
        }

        var stamp = clock.GetUtcNow();
        var name = $"{stamp:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}";
        var partial = System.IO.Path.Combine(_uploads, name + ".part");
        try
        {
            var (fields, extension, size) = await ReadForm(request, boundary, partial, context.RequestAborted).ConfigureAwait(false);
            var missing = TextFields.Where(f => !fields.ContainsKey(f)).Append(extension is null ? "FileLog" : null).OfType<string>().ToList();
            if (missing.Count > 0)
            {
                await Answer(response, StatusCodes.Status400BadRequest, "Missing form fields: " + string.Join(", ", missing)).ConfigureAwait(false);
                return;
            }

            var record = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["project"] = fields["Project"],
                ["profileName"] = fields["ProfileName"],
                ["profileId"] = fields["ProfileID"],
                ["file"] = name + extension,
                ["size"] = size,
                ["receivedAt"] = stamp.ToString("O", CultureInfo.InvariantCulture),
            }, new JsonSerializerOptions { WriteIndented = true });
            DataFolder.WriteAtomic(System.IO.Path.Combine(_uploads, name + ".json"), record,
                UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(partial, System.IO.Path.Combine(_uploads, name + extension));
            await Answer(response, StatusCodes.Status200OK, "OK").ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            if (!context.RequestAborted.IsCancellationRequested)
            {
                await Answer(response, StatusCodes.Status400BadRequest, "The form does not parse: " + e.Message).ConfigureAwait(false);
            }
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>The text fields, the file's extension (null without a file) and its size; the file is streamed to <paramref name="partial"/>.</summary>
    private static async Task<(Dictionary<string, string> Fields, string? Extension, long Size)> ReadForm(
        HttpRequest request, string boundary, string partial, CancellationToken token)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? extension = null;
        long size = 0;
        var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 8, HeadersLengthLimit = 4096 };
        while (await reader.ReadNextSectionAsync(token).ConfigureAwait(false) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException("A part without form-data disposition.");
            }

            var field = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? string.Empty;
            if (field == "FileLog" && extension is null)
            {
                extension = ExtensionOf(HeaderUtilities.RemoveQuotes(disposition.FileName).Value);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                await using var file = new FileStream(partial, options);
                await section.Body.CopyToAsync(file, token).ConfigureAwait(false);
                await file.FlushAsync(token).ConfigureAwait(false);
                size = file.Length;
                continue;
            }

            if (Array.IndexOf(TextFields, field) >= 0 && !fields.ContainsKey(field))
            {
                fields[field] = await ReadText(section.Body, token).ConfigureAwait(false);
                continue;
            }

            // Unknown or repeated parts are read past and not kept.
            await section.Body.CopyToAsync(Stream.Null, token).ConfigureAwait(false);
        }

        return (fields, extension, size);
    }

    private static async Task<string> ReadText(Stream body, CancellationToken token)
    {
        var buffer = new byte[TextFieldLimit + 1];
        var length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false)) > 0)
        {
            length += read;
            if (length > TextFieldLimit)
            {
                throw new InvalidDataException($"A text field is longer than {TextFieldLimit} bytes.");
            }
        }

        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The sent file name's extension when it is a short plain one, else ".log": the name itself is never used.</summary>
    private static string ExtensionOf(string? fileName)
    {
        var extension = System.IO.Path.GetExtension(fileName ?? string.Empty);
        return PlainExtension().IsMatch(extension) ? extension.ToLowerInvariant() : ".log";
    }

    private static Task Answer(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(text + "\n");
    }

    [GeneratedRegex(@"^\.[A-Za-z0-9]{1,8}$")]
    private static partial Regex PlainExtension();
}
