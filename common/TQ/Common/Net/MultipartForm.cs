/*
 * Collects form fields in memory and encodes them on demand. The Add methods check the names and
 * queue the fields in call order; Data then writes a delimiter, part headers and content for each,
 * and Headers gives the content type naming the same boundary. Both must come from one instance,
 * or the receiver can't split the body.
 */
using System.Security.Cryptography;
using System.Text;

namespace TQ.Common.Net;

/// <summary>A multipart/form-data encoder: text and file fields, the body bytes and the headers that go with them.</summary>
public sealed class MultipartForm
{
    /// <summary>
    /// Chosen once per form: 8 fixed characters and 24 hex digits from 12 random bytes, which makes
    /// a clash with field content very unlikely.
    /// </summary>
    private readonly string _boundary = "----form" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
    private readonly List<(string Name, string? FileName, string? MimeType, byte[] Data)> _fields = [];

    public void AddField(string name, string value) => _fields.Add((CheckName(name), null, null, Encoding.UTF8.GetBytes(value)));

    /// <summary>
    /// The array is kept by reference, so changing it before Data is read changes the body.
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType = "application/octet-stream") =>
        _fields.Add((CheckName(fieldName), CheckName(fileName), CheckName(mimeType), contents));

    public IReadOnlyDictionary<string, string> Headers =>
        new Dictionary<string, string> { ["Content-Type"] = "multipart/form-data; boundary=\"" + _boundary + "\"" };

    public byte[] Data
    {
        // Encoded anew on each read, so keep the result when it is needed twice.
        get
        {
            using var body = new MemoryStream();
            foreach (var part in _fields)
            {
                var head = new StringBuilder().Append("--").Append(_boundary).Append("\r\n")
                    .Append("Content-Disposition: form-data; name=\"").Append(part.Name).Append('"');
                if (part.FileName is not null)
                    head.Append("; filename=\"").Append(part.FileName).Append('"');
                head.Append("\r\nContent-Type: ")
                    .Append(part.MimeType ?? "text/plain; charset=\"utf-8\"").Append("\r\n\r\n");
                body.Write(Encoding.UTF8.GetBytes(head.ToString()));
                body.Write(part.Data);
                body.Write("\r\n"u8);
            }

            // The closing delimiter is written even for a form with no fields, so the body is
            // never empty.
            body.Write(Encoding.UTF8.GetBytes("--" + _boundary + "--\r\n"));
            return body.ToArray();
        }
    }

    // Quotes, line breaks and control characters would let a field name rewrite the part's headers.
    private static string CheckName(string name) =>
        name.Any(c => c == '"' || char.IsControl(c))
            ? throw new ArgumentException("Form names can't hold quotes or control characters.", nameof(name))
            : name;
}
