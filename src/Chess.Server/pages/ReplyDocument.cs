using System.Globalization;
using System.Text;
using Chess.Core.Net;

namespace Chess.Server.Pages;

/// <summary>
/// Builds a page reply in its transport form: ";" ends every line, "&lt;N+a+b" opens scene N, "&lt;+a+b" a list
/// record. Texts from players never carry a marker or an entity into the document: line breaks, "&lt;" and "&amp;"
/// are removed and ";" is written as its entity.
/// </summary>
public sealed class ReplyDocument
{
    private readonly StringBuilder _sb = new();

    /// <summary>The reply kind (argument 0 of scene 1).</summary>
    public int Kind { get; }

    /// <summary>Work to do once the reply is queued to its client (what must reach the client after it).</summary>
    public Action? AfterSent { get; set; }

    public ReplyDocument(int kind, params long[] args)
    {
        Kind = kind;
        Scene(1, [kind, .. args]);
    }

    public ReplyDocument Scene(int number, params long[] args)
    {
        _sb.Append('<').Append(number.ToString(CultureInfo.InvariantCulture));
        foreach (var a in args) _sb.Append('+').Append(a.ToString(CultureInfo.InvariantCulture));
        _sb.Append(';');
        return this;
    }

    public ReplyDocument Record(params long[] args)
    {
        _sb.Append('<');
        foreach (var a in args) _sb.Append('+').Append(a.ToString(CultureInfo.InvariantCulture));
        _sb.Append(';');
        return this;
    }

    public ReplyDocument Line(string? text)
    {
        _sb.Append(Clean(text)).Append(';');
        return this;
    }

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c < 0x20 || c == 0x7F || c == '<' || c == '&') continue;
            if (c == ';') sb.Append("&#59&");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public override string ToString() => _sb.ToString();

    /// <summary>The reply's UTF-8 bytes, scrambled with <paramref name="cipher"/>; a reply over the client's limit is a fault of its page.</summary>
    public byte[] ToPayload(PayloadCipher cipher)
    {
        var bytes = Encoding.UTF8.GetBytes(_sb.ToString());
        if (bytes.Length > GameProtocol.MaxPageReply)
            throw new InvalidOperationException($"Reply of kind {Kind} is {bytes.Length} bytes, over {GameProtocol.MaxPageReply}.");
        cipher.Encrypt(bytes, 0, bytes.Length);
        return bytes;
    }
}
