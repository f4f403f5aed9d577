using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Online;

/// <summary>
/// Client of the game's highscore server, in the main menu: registers the player's nickname, posts the high score
/// signed with an MD5 digest over name, score and the shared key, and lays out the online table as rows under
/// <see cref="leaderboard"/>. The references come from scene data; the server address and key from the settings.
/// </summary>
public sealed class DatabaseHighscore : Singleton<DatabaseHighscore>, IHighscorePoster
{
    public const string RegisterPath = "/TessaroqDatabase/register.php";
    public const string AddScorePath = "/TessaroqDatabase/addscore.php";
    public const string DisplayPath = "/TessaroqDatabase/display.php";
    public const string ChangeNicknamePath = "/TessaroqDatabase/changeNickname.php";
    public const string PlatformName = "android";

    /// <summary>How long a message stays, in real seconds.</summary>
    public const float MessageSeconds = 6f;

    public const string EmptyNicknameMessage = "Nickname is empty. Please entry your nickname!";
    public const string NicknameTakenMessage = "The nickname is used. Please choose another one!";
    public const string ServerUnreachableMessage = "The highscore server could not be reached. Please try again later.";
    public const string NicknameRefusedMessage = "This nickname cannot be used. Please choose another one!";
    public const string InvisibleCharacterMessage = "This nickname contains an invisible or control character. Please type it again.";
    public const string SeparatorMessage = "A nickname cannot contain \";\" or a line break.";
    public const string TooLongMessage = "A nickname has at most 20 characters.";
    public const string CheckFailedMessage = "The highscore server could not check the nickname. Please try again later.";
    public const string NoServerError = "No highscore server available";

    /// <summary>What the table shows when no answer arrived.</summary>
    public const string TableUnreachableText = "The highscore server could not be reached";

    /// <summary>What the table shows when the answer was too large to take in.</summary>
    public const string TableUnreadableText = "The highscore server sent an answer the game can't read";

    /// <summary>Rows drawn from one answer; the rest of a longer table is left out.</summary>
    public const int MaxRows = 100;

    public static readonly Rgba FirstLineColor = new(0.5568628f, 0.5568628f, 0.5568628f, 1f);
    public static readonly Rgba SecondLineColor = new(0.764151f, 0.764151f, 0.764151f, 1f);

    /// <summary>The player's own row: a gold bar with bold deep-navy text, picked out from the greys and readable
    /// (about 12:1).</summary>
    public static readonly Rgba OwnRowColor = new(1f, 0.82f, 0.35f, 1f);
    public static readonly Rgba OwnRowTextColor = new(0.04f, 0.06f, 0.22f, 1f);

    // Known once the server has been found (first request); never written to the log.
    public string secretKey = "";
    public string addScoreURL = "";
    public string highcoreURL = "";
    public string nicknameURL = "";
    public string changeNicknameURL = "";

    public UiText popUpMessage = null!;

    // The nickname the server found free, as it was sent (normal form C, no spaces around it).
    private string? _offered;
    public GameObject popUpPanel = null!;
    public UiInputField nicknameField = null!;
    public UiToggle dontShowAgainToogle = null!;
    public UiText NicknameText = null!;
    public UiButton submitNicknameButton = null!;
    public GameObject modalWindow = null!;
    public UiText modalWindowText = null!;
    public UiText LoadingText = null!;

    public const string EmptyTableText = "No scores yet.\nBe the first on the table!";
    public GameObject rowTemplate = null!;
    public GameObject leaderboard = null!;
    public Rgba firstLineColor = FirstLineColor;
    public Rgba secondLineColor = SecondLineColor;

    /// <summary>Closes the nickname form and shows the menu (the main menu's operation, bound by scene data).</summary>
    public Action? CloseNicknameForm;

    private readonly List<GameObject> _rows = new();
    private string _loadingLabel = "";

    protected internal override void Start()
    {
        var data = DataManager.instance;
        if (data != null)
            dontShowAgainToogle.SetIsOnWithoutNotify(data.dontShowAgainCheckBox);
        firstLineColor = FirstLineColor;
        secondLineColor = SecondLineColor;
        _loadingLabel = LoadingText.Text;
        if (data?.TakeLoadProblemMessage() is { } problem)
            ShowMessage(problem);
    }

    /// <summary>MD5 of the UTF-8 text as 32 lowercase hex digits.</summary>
    public static string Md5Sum(string strToEncrypt) => SignatureDigest.Md5Sum(strToEncrypt);

    /// <summary>The score post's signature: name, score in decimal and the key, joined.</summary>
    public static string Signature(string name, int score, string key) => SignatureDigest.Sign(name, score, key);

    public void ShowNickname()
    {
        var name = DataManager.instance?.nickname;
        bool registered = !string.IsNullOrEmpty(name);
        NicknameText.Text = registered ? "Your nickname:\n" + name : "";
        submitNicknameButton.GameObject.SetActive(!registered);
        nicknameField.GameObject.SetActive(!registered);
        dontShowAgainToogle.GameObject.SetActive(!registered);
    }

    public void ChangeToggleValue()
    {
        var data = DataManager.instance;
        if (data == null)
            return;
        data.dontShowAgainCheckBox = dontShowAgainToogle.IsOn;
        data.SaveData();
    }

    public void CallRegister() => StartRoutine(Register());

    public void NoRegister() => CloseForm();

    /// <summary>Stores the typed nickname unless one is stored, posts the high score and closes the form.</summary>
    public void ConfirmSaveToDatabase()
    {
        var data = DataManager.instance;
        if (data == null)
        {
            Engine.Log.Warning("no game state: the high score is not posted");
            return;
        }
        if (string.IsNullOrEmpty(data.nickname))
        {
            var chosen = _offered ?? NicknameRule.Normalize(nicknameField.Text.Trim(), out _);
            if (chosen == null)
            {
                ShowMessage(NicknameRefusedMessage);
                return;
            }
            data.nickname = chosen;
            data.SaveData();
        }
        StartRoutine(PostScores(data.nickname, unchecked((int)data.highScore)));
        CloseForm();
    }

    public void GetTheScores() => StartRoutine(GetScores());

    public void DestroyAllRow()
    {
        Engine.FindObjectsWithTag(Tags.Row, _rows);
        foreach (var row in _rows)
            row.Destroy();
        _rows.Clear();
    }

    private void CloseForm()
    {
        if (CloseNicknameForm != null)
            CloseNicknameForm();
        else
            Engine.Log.Warning("no nickname form to close");
    }

    /// <summary>Shows a message on the menu's pop-up for <see cref="MessageSeconds"/>.</summary>
    public void ShowMessage(string text)
    {
        popUpPanel.SetActive(true);
        popUpMessage.Text = text;
        StartRoutine(ShowText());
    }

    public IEnumerator<Wait> Register()
    {
        // Spaces typed around the name are not part of it; the rest must keep the rule the table keeps.
        var typed = nicknameField.Text.Trim();
        if (typed.Length == 0)
        {
            ShowMessage(EmptyNicknameMessage);
            yield break;
        }
        var text = NicknameRule.Normalize(typed, out var refusal);
        if (text == null)
        {
            Engine.Log.Info($"Nickname refused here: {refusal}");
            ShowMessage(refusal switch
            {
                NicknameRule.ControlOrFormat or NicknameRule.Invisible => InvisibleCharacterMessage,
                NicknameRule.Separator => SeparatorMessage,
                NicknameRule.TooLong => TooLongMessage,
                _ => NicknameRefusedMessage,
            });
            yield break;
        }
        _offered = text;

        var connecting = HighscoreConnection.Connect(Engine);
        if (!connecting.IsCompleted)
            yield return Wait.Until(connecting);
        HttpResult answer;
        if (UseEndpoint(connecting.Result))
        {
            var request = Engine.Services.Http.PostForm(nicknameURL, [new("nickname", text)]);
            yield return Wait.Until(request);
            answer = request.Result;
        }
        else
        {
            answer = new HttpResult(0, "", NoServerError);
        }

        if (!answer.IsSuccess)
        {
            // No answer is not a taken nickname: the form stays open for another try.
            Engine.Log.Warning($"Nickname check failed: {answer.Error}");
            ShowMessage(answer.Status switch
            {
                0 => ServerUnreachableMessage,
                400 => NicknameRefusedMessage,
                _ => CheckFailedMessage,
            });
            yield break;
        }
        if (answer.Text == "0")
        {
            modalWindowText.Text = "Do you really want to use a nickname " + text + "? It won't be possible to change it.";
            modalWindow.SetActive(true);
        }
        else
        {
            ShowMessage(NicknameTakenMessage);
        }
    }

    public IEnumerator<Wait> ShowText()
    {
        yield return Wait.RealSeconds(MessageSeconds);
        popUpMessage.Text = "";
        popUpPanel.SetActive(false);
    }

    public IEnumerator<Wait> PostScores(string name, int score)
    {
        var connecting = HighscoreConnection.Connect(Engine);
        if (!connecting.IsCompleted)
            yield return Wait.Until(connecting);
        if (!UseEndpoint(connecting.Result))
        {
            Engine.Log.Error("Error: " + NoServerError);
            yield break;
        }

        var hash = Signature(name, score, secretKey);
        var request = Engine.Services.Http.PostForm(addScoreURL,
        [
            new("namePost", name),
            new("scorePost", score.ToString(CultureInfo.InvariantCulture)),
            new("platformPost", PlatformName),
            new("hashPost", hash),
        ]);
        yield return Wait.Until(request);
        var result = request.Result;
        if (result.IsSuccess)
            Engine.Log.Info($"High score {score} of {name} saved to the online table");
        else
            Engine.Log.Error("Error: " + result.Error);
    }

    public IEnumerator<Wait> GetScores()
    {
        LoadingText.Text = _loadingLabel;
        LoadingText.GameObject.SetActive(true);
        var connecting = HighscoreConnection.Connect(Engine);
        if (!connecting.IsCompleted)
            yield return Wait.Until(connecting);
        if (!UseEndpoint(connecting.Result))
        {
            LoadingText.Text = NoServerError;
            yield break;
        }
        var request = Engine.Services.Http.Get(highcoreURL);
        yield return Wait.Until(request);
        var result = request.Result;

        if (!result.IsSuccess)
        {
            // The player reads a plain sentence or the server's status line, never an exception's text; the details
            // go to the log.
            Engine.Log.Warning($"Highscore table: {result.Error}");
            LoadingText.Text = result.IsUnreadableAnswer ? TableUnreadableText
                : result.IsHttpError ? result.Error! : TableUnreachableText;
            yield break;
        }
        LoadingText.GameObject.SetActive(false);
        BuildRows(result.Text);
        if (result.Text.IndexOf('\n') < 0)
        {
            // An empty table would be a blank box: say so instead.
            LoadingText.Text = EmptyTableText;
            LoadingText.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// One row per line-feed-ended line of the table body, at most <see cref="MaxRows"/>; the text after the last line
    /// feed is dropped.
    /// </summary>
    internal void BuildRows(string body)
    {
        float min = 0.9f;
        float max = 1f;
        int start = 0;
        var own = DataManager.instance?.nickname is { Length: > 0 } mine ? mine : null;
        var scroll = leaderboard.GetComponent<UiScrollArea>();
        UiElement? ownRow = null;
        for (int i = 0; i < MaxRows; i++)
        {
            int end = body.IndexOf('\n', start);
            if (end < 0)
                break;
            var fields = body.Substring(start, end - start).Split(';', 5);
            start = end + 1;
            var row = Engine.Instantiate(rowTemplate);
            var rect = row.GetComponent<UiElement>();
            if (rect != null)
            {
                rect.AnchorMin = new Vector2(0f, min);
                rect.AnchorMax = new Vector2(1f, max);
            }
            // A short row (the server sends four fields) shows what it has.
            SetText(row, "PositionText", (i + 1).ToString(CultureInfo.InvariantCulture) + ".");
            SetText(row, "NicknameText", fields.Length > 1 ? fields[1] : "");
            SetText(row, "ScoreText", fields.Length > 3 ? fields[3] : "");
            var image = row.GetComponent<UiImage>();
            if (image != null)
                image.Color = i % 2 == 0 ? firstLineColor : secondLineColor;
            if (own != null && fields.Length > 1 && string.Equals(fields[1], own, StringComparison.Ordinal))
            {
                if (image != null)
                    image.Color = OwnRowColor;
                MarkOwn(row);
                ownRow ??= rect;
            }
            row.SetParent(leaderboard, keepWorldPosition: false);
            min -= 0.1f;
            max -= 0.1f;
        }
        // A new table starts at its top, or where the player's own row is.
        scroll?.ScrollTo(0f);
        if (scroll != null && ownRow != null)
            scroll.ScrollToShow(ownRow);
    }

    private static void MarkOwn(GameObject row)
    {
        foreach (var child in row.Children)
        {
            if (child.GetComponent<UiText>() is { } text)
            {
                text.Color = OwnRowTextColor;
                text.Bold = true;
            }
            MarkOwn(child);
        }
    }

    private static void SetText(GameObject root, string name, string text)
    {
        var found = FindText(root, name);
        if (found != null)
            found.Text = text;
    }

    private static UiText? FindText(GameObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name && child.GetComponent<UiText>() is { } text)
                return text;
            if (FindText(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    private bool UseEndpoint(HighscoreEndpoint? endpoint)
    {
        if (endpoint == null)
            return false;
        secretKey = endpoint.Key;
        addScoreURL = endpoint.BaseAddress + AddScorePath;
        highcoreURL = endpoint.BaseAddress + DisplayPath;
        nicknameURL = endpoint.BaseAddress + RegisterPath;
        changeNicknameURL = endpoint.BaseAddress + ChangeNicknamePath;
        return true;
    }
}
