/*
 * Sends form posts to the registration and score paths and reads the score table back. The score
 * overload that takes a number signs it with the client's key and calls the one that takes the
 * hash as given, with which a test can send any hash it likes. The post methods and GetAsync hand
 * back status and body even for an error status, while TableAsync, and with it EntriesAsync,
 * throws on one.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rowfall.Highscores.Tests;

/// <summary>Speaks to the server the way the game client does: form posts and the plain-text table.</summary>
internal sealed class WireClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _key;

    public WireClient(string baseAddress, string key, TimeSpan? timeout = null)
    {
        // The added slash makes relative paths extend the base address; without it, the last
        // segment of a base path would be replaced.
        _http = new HttpClient { BaseAddress = new Uri(baseAddress + "/"), Timeout = timeout ?? TimeSpan.FromSeconds(100) };
        _key = key;
    }

    /// <summary>
    /// The score is hashed as text, so "7" and "007" give different hashes: sign exactly the text
    /// that is posted.
    /// </summary>
    public static string Sign(string name, string score, string key) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + score + key)));

    public async Task<(int Status, string Body)> RegisterAsync(string nickname) =>
        await PostAsync("TessaroqDatabase/register.php", [new("nickname", nickname)]);

    public Task<(int Status, string Body)> PostScoreAsync(string name, int score) =>
        PostScoreAsync(name, score.ToString(CultureInfo.InvariantCulture), Sign(name, score.ToString(CultureInfo.InvariantCulture), _key));

    public async Task<(int Status, string Body)> PostScoreAsync(string name, string score, string hash, string platform = "android") =>
        await PostAsync("TessaroqDatabase/addscore.php",
        [
            new("namePost", name), new("scorePost", score), new("platformPost", platform), new("hashPost", hash),
        ]);

    public async Task<(int Status, string Body)> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(fields));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The header is replaced after construction so that it carries contentType alone, with no
    /// charset added. The bytes are UTF-8 whatever it says.
    /// </summary>
    public async Task<(int Status, string Body)> PostRawAsync(string path, string body, string contentType)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var response = await _http.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<string> TableAsync() => _http.GetStringAsync("TessaroqDatabase/display.php");

    /// <summary>(nickname, score) of every line, read as the game reads them: fields 1 and 3.</summary>
    public async Task<List<(string Nickname, string Score)>> EntriesAsync()
    {
        var body = await TableAsync();
        Assert.True(body.Length == 0 || body.EndsWith('\n'), "table must end with a line feed");
        // The split leaves an empty string after the last line feed, which the range drops; an
        // empty body thus gives an empty list. A line with fewer than four fields throws.
        return body.Split('\n')[..^1]
            .Select(line => line.Split(';'))
            .Select(fields => (fields[1], fields[3]))
            .ToList();
    }

    public void Dispose() => _http.Dispose();
}
