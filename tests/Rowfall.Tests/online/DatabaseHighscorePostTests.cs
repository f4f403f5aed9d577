/*
 * Posts high scores from a scene to a stub server, which shows the exact request, or to
 * LiveServer, which checks the signature and keeps a table. The nickname and score are seeded
 * before the post, and the scene is stepped until a log line reports the result. Both
 * SetHighscoreToDatabase and ConfirmSaveToDatabase are used as starting points.
 */
using Rowfall.Online;
using Rowfall.State;

namespace Rowfall.Tests.Online;

/// <summary>Score posts: the signature, the fields on the wire and the low 32 bits of the high score.</summary>
public sealed class DatabaseHighscorePostTests
{
    /// <summary>
    /// The second text is name, score and key joined without separators. Its digest is the same one
    /// that the post for Ann with 1200 must carry as hashPost.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Ann1200k3y-for-tests", "e6ea9eff248d238040331f6acb467bde")]
    public void Md5Sum_IsLowercaseHexOfTheUtf8Digest(string text, string digest) =>
        Assert.Equal(digest, DatabaseHighscore.Md5Sum(text));

    [Fact]
    public void SetHighscoreToDatabase_RegisteredAnn1200_PostsTheSignedFormInOrder()
    {
        using var stub = new StubHttpServer("OK");
        using var scene = new HighscoreScene(stub.BaseAddress, LiveServer.Key, d =>
        {
            d.nickname = "Ann";
            d.highScore = 1200;
        });
        // A stored nickname wins over whatever the field holds.
        scene.Client.nicknameField.Text = "Bob";

        scene.Data.SetHighscoreToDatabase();
        scene.StepUntil(() => scene.Engine.Log.ContainsPart("saved to the online table"), "the post");

        var request = Assert.Single(stub.Requests);
        Assert.Equal(("POST", DatabaseHighscore.AddScorePath), (request.Method, request.Path));
        // Compared as one string, so the order of the fields and the lowercase hash count as well
        // as the values.
        Assert.Equal("namePost=Ann&scorePost=1200&platformPost=android&hashPost=e6ea9eff248d238040331f6acb467bde",
            request.Body);
        // The key goes into the signature but must not appear in any recent log line.
        Assert.DoesNotContain(scene.Engine.Log.Recent, l => l.Text.Contains(LiveServer.Key));
    }

    [Fact]
    public void SetHighscoreToDatabase_NoNickname_PostsNothing()
    {
        using var stub = new StubHttpServer("OK");
        using var scene = new HighscoreScene(stub.BaseAddress, LiveServer.Key, d => d.highScore = 1200);

        scene.Data.SetHighscoreToDatabase();
        // No log line marks a post that never happens, so frames and a short pause give an
        // unwanted request time to arrive.
        scene.Frames(30);
        Thread.Sleep(100);
        scene.Frames(2);

        Assert.Equal(0, stub.RequestCount);
    }

    /// <summary>
    /// The score is sent as a signed 32-bit number. 4,294,967,297 is 2^32 + 1, so its low bits give
    /// 1; 2,147,483,648 is 2^31, which sets the sign bit and gives -2147483648.
    /// </summary>
    [Theory]
    [InlineData("Ann", 1200L, "1200")]
    [InlineData("Big", 4_294_967_297L, "1")]
    [InlineData("Wrap", 2_147_483_648L, "-2147483648")]
    public void ConfirmSaveToDatabase_PostsTheLow32BitsAndTheServerAcceptsTheSignature(string name, long best, string shown)
    {
        using var server = new LiveServer();
        using var scene = new HighscoreScene(server.BaseAddress, LiveServer.Key, d =>
        {
            d.nickname = name;
            d.highScore = best;
        });

        scene.Client.ConfirmSaveToDatabase();
        scene.StepUntil(() => scene.Engine.Log.ContainsPart("saved to the online table"), "the post");

        Assert.Equal($"1;{name};android;{shown}\n", server.Table());
    }

    [Fact]
    public void PostScores_WrongKey_IsLoggedAsAnError()
    {
        using var server = new LiveServer();
        using var scene = new HighscoreScene(server.BaseAddress, "not-the-key", d =>
        {
            d.nickname = "Ann";
            d.highScore = 5;
        });

        scene.Data.SetHighscoreToDatabase();
        scene.StepUntil(() => scene.Engine.Log.ContainsPart("Error: "), "the failure");

        // The server answers a wrong signature with 403; the client logs the status line, and the
        // table stays empty.
        Assert.Contains(scene.Engine.Log.Recent, l => l.Text == "Error: HTTP/1.1 403 Forbidden");
        Assert.Equal("", server.Table());
    }
}
