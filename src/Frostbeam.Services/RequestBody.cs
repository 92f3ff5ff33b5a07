namespace Frostbeam.Services;

/// <summary>Reads a client's request body up to a bound, telling the two ways it can go wrong apart.</summary>
public static class RequestBody
{
    /// <summary>
    /// The body, or null with the status to answer: 413 above <paramref name="maxBytes"/>, 400 when the framing
    /// itself is broken (a chunk size no one could send, a body cut short); Kestrel reports those as I/O errors.
    /// </summary>
    public static async Task<(byte[]? body, int failStatus)> ReadAsync(HttpContext http, int maxBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes) return (null, StatusCodes.Status413PayloadTooLarge);
            }
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException)
        {
            return (null, StatusCodes.Status400BadRequest);
        }
        return (buffer.ToArray(), 0);
    }
}
