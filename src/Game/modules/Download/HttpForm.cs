/*
 * Collects the parts of a POST body in two lists, in call order and with repeated names kept, and
 * turns them into a new HttpContent on each ToContent call without emptying the lists.
 */
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The body of a POST: text fields and binary parts. With binary parts it is sent as multipart/form-data,
/// with fields only as application/x-www-form-urlencoded.
/// </summary>
public sealed class HttpForm
{
    private readonly List<(string name, string value)> _fields = new();
    /// <summary>
    /// Holds the caller's array itself, so bytes changed before sending change the body.
    /// </summary>
    private readonly List<(string name, byte[] data, string fileName, string mimeType)> _binaries = new();

    public int FieldCount => _fields.Count;
    public int BinaryCount => _binaries.Count;

    public void AddField(string name, string? value) => _fields.Add((name, value ?? string.Empty));

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Only null is replaced by a default; an empty file name is kept and makes ToContent throw.
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        _binaries.Add((name, data ?? [], fileName ?? "file.dat", mimeType ?? "application/octet-stream"));

    internal HttpContent ToContent()
    {
        if (_binaries.Count == 0)
        {
            // Fields a=1 and a="x y" give a=1&a=x+y.
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        }
        var multi = new MultipartFormDataContent();
        // Unlike the form above, multipart rejects a blank name with an ArgumentException.
        foreach (var (name, value) in _fields) multi.Add(new StringContent(value), name);
        foreach (var (name, data, fileName, mimeType) in _binaries)
        {
            var part = new ByteArrayContent(data);
            // A malformed type throws FormatException here, not when the part was added.
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(mimeType);
            multi.Add(part, name, fileName);
        }
        return multi;
    }
}
