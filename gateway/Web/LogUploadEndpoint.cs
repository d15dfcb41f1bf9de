using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Web;

/// <summary>
/// POST "/Logs/upload.php": a multipart form with the text fields "Project", "ProfileName" and "ProfileID" and the
/// log file in "FileLog". The file goes into "uploads/" of the data folder as ".log" whatever its sent name, with a
/// JSON of the three texts beside it, both written through temporary files there. A body over the cap answers 413,
/// a form that lacks a field 400, an address past its uploads per minute 429; either way nothing is stored. The
/// uploads kept stay within a quota: the oldest go first.
/// </summary>
internal sealed class LogUploadEndpoint(string dataFolder, long cap, TimeProvider clock, long quota = long.MaxValue, int perMinute = int.MaxValue)
    : IWebEndpoint
{
    public const string UploadPath = "/Logs/upload.php";
    public const string StoredExtension = ".log";
    private const int TextFieldLimit = 4096;
    private static readonly string[] TextFields = ["Project", "ProfileName", "ProfileID"];
    private static readonly TimeSpan RateWindow = TimeSpan.FromMinutes(1);

    private readonly string _uploads = System.IO.Path.Combine(dataFolder, DataFolder.Uploads);
    private readonly Lock _rateGate = new();
    private readonly Dictionary<System.Net.IPAddress, Queue<DateTimeOffset>> _recent = [];
    private readonly SemaphoreSlim _trimming = new(1, 1);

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

        if (!TakeRate(context.Connection.RemoteIpAddress))
        {
            response.Headers.RetryAfter = "60";
            await Answer(response, StatusCodes.Status429TooManyRequests, "Too many uploads from this address; try again in a minute.").ConfigureAwait(false);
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
            var (fields, hasFile, size) = await ReadForm(request, boundary, partial, context.RequestAborted).ConfigureAwait(false);
            var missing = TextFields.Where(f => !fields.ContainsKey(f)).Append(hasFile ? null : "FileLog").OfType<string>().ToList();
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
                ["file"] = name + StoredExtension,
                ["size"] = size,
                ["receivedAt"] = stamp.ToString("O", CultureInfo.InvariantCulture),
            }, new JsonSerializerOptions { WriteIndented = true });
            DataFolder.WriteAtomic(System.IO.Path.Combine(_uploads, name + ".json"), record,
                UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(partial, System.IO.Path.Combine(_uploads, name + StoredExtension));
            await KeepWithinQuotaAsync().ConfigureAwait(false);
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

    /// <summary>The text fields, whether a file came and its size; the file is streamed to <paramref name="partial"/>.</summary>
    private static async Task<(Dictionary<string, string> Fields, bool HasFile, long Size)> ReadForm(
        HttpRequest request, string boundary, string partial, CancellationToken token)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var hasFile = false;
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
            if (field == "FileLog" && !hasFile)
            {
                // The sent name is never used, not even its extension: what is stored is a log to be read.
                hasFile = true;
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

        return (fields, hasFile, size);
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

    // A sliding minute per address; refused attempts do not count.
    private bool TakeRate(System.Net.IPAddress? address)
    {
        var key = address ?? System.Net.IPAddress.None;
        var now = clock.GetUtcNow();
        lock (_rateGate)
        {
            if (!_recent.TryGetValue(key, out var times))
                _recent[key] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= RateWindow)
                times.Dequeue();
            if (times.Count >= perMinute)
                return false;
            times.Enqueue(now);
            // Addresses quiet for a minute are forgotten, so the table stays as small as the recent senders.
            if (_recent.Count > 1024)
            {
                foreach (var quiet in _recent.Where(e => e.Value.Count == 0 || now - e.Value.Last() >= RateWindow).Select(e => e.Key).ToList())
                    _recent.Remove(quiet);
            }

            return true;
        }
    }

    // The oldest uploads (by their time-stamped names) go, each with its record, until the rest fit the quota.
    private async Task KeepWithinQuotaAsync()
    {
        if (quota == long.MaxValue)
            return;
        await _trimming.WaitAsync().ConfigureAwait(false);
        try
        {
            var stored = new DirectoryInfo(_uploads).GetFiles("*" + StoredExtension).OrderBy(static f => f.Name, StringComparer.Ordinal).ToList();
            var total = stored.Sum(static f => f.Length);
            foreach (var file in stored)
            {
                if (total <= quota)
                    break;
                total -= file.Length;
                File.Delete(System.IO.Path.ChangeExtension(file.FullName, ".json"));
                file.Delete();
            }
        }
        finally
        {
            _trimming.Release();
        }
    }

    private static Task Answer(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(text + "\n");
    }
}
