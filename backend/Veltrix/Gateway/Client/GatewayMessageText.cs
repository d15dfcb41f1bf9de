using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Veltrix.Gateway.Protocol;

namespace Veltrix.Gateway.Client;

/// <summary>
/// Text forms of gateway messages for logs; they never fail and never show a sign-in secret: the values of install
/// tokens, identity tokens, authorization codes, salts and signatures are masked on a copy before the text is built.
/// </summary>
public static class GatewayMessageText
{
    public const string Mask = "***";
    public const int LongestResponse = 1024;
    private const int ResponseHead = 600;
    private const int ResponseTail = 418;

    private static readonly HashSet<string> SecretHolders =
        [InstallToken.Descriptor.FullName, GoogleIdToken.Descriptor.FullName, GoogleOAuthCode.Descriptor.FullName];

    public static string Of(Request request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            return Masked(request).ToString();
        }
        catch (Exception)
        {
            return request.PayloadCase + " (Can't print content)";
        }
    }

    public static string Of(Veltrix.Serialization.Proto.Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        try
        {
            return Masked(notification).ToString();
        }
        catch (Exception)
        {
            return notification.ValueCase + " (Can't print content)";
        }
    }

    /// <summary>The response's text, cut to its first 600 and last 418 characters when it is longer than 1,024.</summary>
    public static string Of(Response response)
    {
        ArgumentNullException.ThrowIfNull(response);
        try
        {
            return Cut(Masked(response).ToString());
        }
        catch (Exception)
        {
            return response.ValueCase switch
            {
                Response.ValueOneofCase.Success => "Success[" + response.Success.ValueCase + "] (Can't print content)",
                Response.ValueOneofCase.Error => "Error[Code=" + response.Error.Code + "] (Can't print content)",
                _ => "None (Can't print content)",
            };
        }
    }

    public static string Cut(string text) =>
        text.Length <= LongestResponse ? text : string.Concat(text.AsSpan(0, ResponseHead), " ... ", text.AsSpan(text.Length - ResponseTail));

    /// <summary>A copy of the message with every secret factor value replaced by <see cref="Mask"/>.</summary>
    public static T Masked<T>(T message)
        where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        var copy = (T)message.Descriptor.Parser.ParseFrom(message.ToByteString());
        MaskSecrets(copy);
        return copy;
    }

    private static void MaskSecrets(IMessage message)
    {
        var holder = SecretHolders.Contains(message.Descriptor.FullName);
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.FieldType == FieldType.String && !field.IsRepeated)
            {
                if ((holder && field.Name == "value") || field.Name is "salt_base_64" or "signature_base_64")
                {
                    if (field.Accessor.GetValue(message) is string { Length: > 0 })
                        field.Accessor.SetValue(message, Mask);
                }

                continue;
            }

            if (field.FieldType != FieldType.Message)
                continue;
            if (field.IsMap)
            {
                foreach (DictionaryEntry entry in (IDictionary)field.Accessor.GetValue(message))
                {
                    if (entry.Value is IMessage value)
                        MaskSecrets(value);
                }
            }
            else if (field.IsRepeated)
            {
                foreach (var item in (IList)field.Accessor.GetValue(message))
                {
                    if (item is IMessage value)
                        MaskSecrets(value);
                }
            }
            else if (field.Accessor.HasValue(message) && field.Accessor.GetValue(message) is IMessage value)
            {
                MaskSecrets(value);
            }
        }
    }
}
