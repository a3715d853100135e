using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace Stumpvale.Platform;

/// <summary>
/// The desktop's share sheet, in the game: it covers the game (which counts as not focused meanwhile) and offers the
/// clipboard, an e-mail, the web share targets of the settings and, for a picture, saving it to the pictures folder
/// or showing it in its folder. Choosing one or closing the sheet gives the game back.
/// </summary>
public sealed class ShareSheet : ScreenCover
{
    public static ShareSheetOptions Options { get; set; } = new();
    public static ShareSheet? Current { get; private set; }

    SentIntent _intent = null!;
    Text _status = null!;
    bool _closed;

    public SentIntent Intent => _intent;
    /// <summary>The names of the choices on the sheet, top to bottom.</summary>
    public IReadOnlyList<string> Choices { get; private set; } = [];
    /// <summary>The last problem shown on the sheet, or "".</summary>
    public string Status => _status.text;
    bool HasPicture => !string.IsNullOrEmpty(_intent.Stream);

    /// <summary>Opens the sheet for an intent; a sheet already up gives way to the new one.</summary>
    public static ShareSheet Open(SentIntent intent)
    {
        if (!MainThread.IsCurrent) throw new InvalidOperationException("The share sheet opens on the main loop.");
        Current?.Close();
        ShareSheet? s = null;
        Engine.Current.Build(() =>
        {
            s = Create<ShareSheet>("ShareSheet");
            s.Setup(intent);
        });
        Current = s;
        return s!;
    }

    void Setup(SentIntent intent)
    {
        _intent = intent;
        var choices = new List<(string name, string caption, Action act)>
        {
            ("BtnShareCopy", "Copy text", CopyText),
            ("BtnShareEmail", "E-mail", Email),
        };
        var web = Options.WebTargets;
        for (int i = 0; i < web.Count; i++)
        {
            int k = i;
            // A target the settings left without a name or a link is left off the sheet.
            if (string.IsNullOrWhiteSpace(web[i]?.Name) || string.IsNullOrWhiteSpace(web[i].UrlTemplate))
            {
                Log.Warning($"Share target {i} has no name or no link; it is not offered");
                continue;
            }
            choices.Add(("BtnShareWeb" + i, web[i].Name, () => ShareOnWeb(k)));
        }
        if (HasPicture)
        {
            choices.Add(("BtnShareSavePicture", "Save to Pictures", SavePicture));
            choices.Add(("BtnShareShowFolder", "Show in folder", ShowInFolder));
        }
        Choices = choices.ConvertAll(c => c.caption);

        var root = transform;
        var shade = AdLook.Fill("ShareShade", root, new Color(0, 0, 0, 0.6f));
        var closeOnShade = shade.gameObject.AddComponent<Button>();
        closeOnShade.targetGraphic = shade;
        closeOnShade.onClick.AddListener(Close);

        const float row = 118, top = 420, bottom = 180;
        float height = top + row * choices.Count + bottom;
        var sheet = new GameObject("ShareSheetPanel", root);
        var srt = sheet.AddComponent<RectTransform>();
        // Across a portrait screen; in a landscape one a sheet of that width in the middle, not rows across the whole window.
        float across = Screen.width / Math.Max(0.001f, GetComponent<Canvas>()!.ScaleFactor);
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 0); srt.pivot = new Vector2(0.5f, 0);
        srt.sizeDelta = new Vector2(Math.Min(across, 1160f), height);
        var panel = sheet.AddComponent<Image>();
        panel.color = new Color(0.11f, 0.12f, 0.14f, 0.98f);
        panel.cornerRadius = 36;
        // Taps on the sheet itself must not reach the shade's close.
        sheet.AddComponent<Button>().targetGraphic = null;

        string title = string.IsNullOrEmpty(intent.ChooserTitle) ? "Share" : intent.ChooserTitle;
        AdLook.Across(Label("TxtShareTitle", sheet.transform, title, new Vector2(0.5f, 1), new Vector2(1000, 100), new Vector2(0, -70), 56, FontStyle.Bold), 40, 40);

        float textLeft = 40;
        if (HasPicture && File.Exists(intent.Stream))
        {
            var thumb = new GameObject("ImgSharePicture", sheet.transform);
            thumb.AddComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(200, 220), new Vector2(50, -140), new Vector2(0, 1));
            var ti = thumb.AddComponent<Image>();
            ti.sprite = new Sprite(new Texture2D("share picture", intent.Stream!));
            ti.preserveAspect = true;
            ti.raycastTarget = false;
            textLeft = 280;
        }
        var preview = Label("TxtSharePreview", sheet.transform, Preview(intent), new Vector2(0, 1), new Vector2(1040 - textLeft, 230),
            new Vector2(textLeft, -135), 34, FontStyle.Normal, TextAnchor.UpperLeft);
        preview.rectTransform.pivot = new Vector2(0, 1);
        AdLook.Across(preview, textLeft, 40);
        preview.color = AdLook.Dim;

        for (int i = 0; i < choices.Count; i++)
            Choice(choices[i].name, sheet.transform, choices[i].caption, -top - row * i, choices[i].act);
        Choice("BtnShareCancel", sheet.transform, "Cancel", -top - row * choices.Count - 20, Close, cancel: true);
        _status = Label("TxtShareStatus", sheet.transform, "", new Vector2(0.5f, 0), new Vector2(1000, 70), new Vector2(0, 45), 34, FontStyle.Italic);
        AdLook.Across(_status, 40, 40);
        _status.color = new Color(1f, 0.62f, 0.5f);

        Raise(pause: false);
    }

    static string Preview(SentIntent i)
    {
        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(i.Subject)) sb.Append(i.Subject).Append('\n');
        if (!string.IsNullOrEmpty(i.Text)) sb.Append(i.Text);
        if (!string.IsNullOrEmpty(i.Stream)) sb.Append(sb.Length > 0 ? "\n" : "").Append(Path.GetFileName(i.Stream));
        var s = sb.ToString();
        return s.Length > 260 ? s[..257] + "..." : s;
    }

    static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 size, Vector2 offset, int fontSize,
        FontStyle style, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().At(anchor, size, offset, new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<Text>();
        t.richText = false;
        t.text = text;
        t.fontSize = fontSize;
        t.fontStyle = style;
        t.alignment = align;
        t.color = AdLook.Light;
        t.bestFit = true;
        return t;
    }

    static void Choice(string name, Transform parent, string caption, float y, Action act, bool cancel = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(960, 100), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        AdLook.Across(go.GetComponent<RectTransform>()!, 60, 60);
        var img = go.AddComponent<Image>();
        img.color = cancel ? new Color(0.3f, 0.31f, 0.34f) : new Color(0.2f, 0.22f, 0.25f);
        img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(act);
        var t = Label("Text", go.transform, caption, new Vector2(0.5f, 0.5f), new Vector2(900, 90), default, 44, FontStyle.Bold);
        t.rectTransform.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The text a choice shares: the message, or the subject when there is no message.</summary>
    public string SharedText => !string.IsNullOrEmpty(_intent.Text) ? _intent.Text! : _intent.Subject ?? "";

    public void CopyText()
    {
        Clipboard.SetText(SharedText);
        Log.Info($"Share: copied {SharedText.Length} characters to the clipboard");
        Close();
    }

    public void Email()
    {
        var link = MailtoLink(_intent.Subject, _intent.Text);
        if (Application.Services?.OpenUrl(link) == true) Close();
        else Fail("The mail program could not be opened.");
    }

    public void ShareOnWeb(int index)
    {
        var targets = Options.WebTargets;
        if (index < 0 || index >= targets.Count) return;
        var t = targets[index];
        var link = FillTemplate(t.UrlTemplate, _intent.Subject, SharedText);
        if (Application.Services?.OpenUrl(link) == true) Close();
        else Fail($"{t.Name} could not be opened.");
    }

    public void SavePicture()
    {
        try
        {
            var saved = SaveCopy(_intent.Stream!, PicturesFolder());
            Log.Info($"Share: picture saved to {saved}");
            Close();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Share: the picture could not be saved ({ex.Message})");
            Fail("The picture could not be saved.");
        }
    }

    public void ShowInFolder()
    {
        var file = _intent.Stream!;
        if (!File.Exists(file)) { Fail("The picture is no longer there."); return; }
        var psi = FolderStartInfo(file, Options.Platform);
        try
        {
            if (Options.StartProcess(psi)) { Close(); return; }
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Share: {psi.FileName} failed to start ({ex.Message})");
        }
        Fail("The folder could not be shown.");
    }

    void Fail(string message) => _status.text = message;

    /// <summary>Closes the sheet without sharing; the game has the focus again.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (Current == this) Current = null;
        Lower();
    }

    protected override void OnBack() => Close();

    protected override void OnDestroy()
    {
        _closed = true;
        if (Current == this) Current = null;
        base.OnDestroy();
    }

    // ---- the links and files each choice makes ----

    /// <summary>A mail link with the subject and body percent-encoded (line breaks as CR LF).</summary>
    public static string MailtoLink(string? subject, string? body)
    {
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(subject)) parts.Add("subject=" + Encode(subject));
        if (!string.IsNullOrEmpty(body)) parts.Add("body=" + Encode(body.ReplaceLineEndings("\r\n")));
        return "mailto:" + (parts.Count > 0 ? "?" + string.Join('&', parts) : "");
    }

    /// <summary>A web target's link: {subject}, {text} and {url} (the first web link in the text) percent-encoded.</summary>
    public static string FillTemplate(string template, string? subject, string? text)
    {
        string url = FirstLink(text ?? "");
        return template.Replace("{subject}", Encode(subject ?? ""), StringComparison.Ordinal)
            .Replace("{text}", Encode(text ?? ""), StringComparison.Ordinal)
            .Replace("{url}", Encode(url), StringComparison.Ordinal);
    }

    static string FirstLink(string text)
    {
        foreach (var word in text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
            if (Uri.TryCreate(word, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)) return word;
        return "";
    }

    static string Encode(string s) => Uri.EscapeDataString(s);

    static string PicturesFolder()
    {
        if (!string.IsNullOrWhiteSpace(Options.PicturesFolder)) return Options.PicturesFolder!;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures)) return pictures;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>Copies the picture into the folder under its own name, numbered when that name is taken; returns the new path.</summary>
    public static string SaveCopy(string file, string folder)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("the picture is no longer there", file);
        Directory.CreateDirectory(folder);
        string stem = Path.GetFileNameWithoutExtension(file), ext = Path.GetExtension(file);
        string dest = Path.Combine(folder, stem + ext);
        for (int n = 2; File.Exists(dest); n++) dest = Path.Combine(folder, $"{stem} ({n}){ext}");
        File.Copy(file, dest, overwrite: false);
        return dest;
    }

    /// <summary>How the file manager is asked to show a file: the path is one argument, never seen by a shell.</summary>
    public static ProcessStartInfo FolderStartInfo(string file, RuntimePlatform platform)
    {
        var full = Path.GetFullPath(file);
        ProcessStartInfo psi;
        switch (platform)
        {
            case RuntimePlatform.WindowsPlayer:
                psi = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
                psi.ArgumentList.Add("/select," + full);
                break;
            case RuntimePlatform.OSXPlayer:
                psi = new ProcessStartInfo("open") { UseShellExecute = false };
                psi.ArgumentList.Add("-R");
                psi.ArgumentList.Add(full);
                break;
            default:
                psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(Path.GetDirectoryName(full)!);
                break;
        }
        return psi;
    }
}
