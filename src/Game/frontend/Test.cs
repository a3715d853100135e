using System.Collections;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// Shares a picture of the screen with a text: <see cref="ShareScreenshotWithText"/> has the engine capture the frame
/// and shares it with the promotional message; <see cref="Screenshot"/> reads the frame itself, saves it under a
/// dated name and shares it with the test texts; <see cref="Clear_SavedScreenShots"/> deletes the saved pictures.
/// </summary>
public sealed class Test : Component
{
    /// <summary>The local date and time in a saved picture's name.</summary>
    public const string DateFormat = "dd-MM-yyyy_HH:mm:ss";
    /// <summary>How long the waits for a picture file go on before they give up, in seconds of game time.</summary>
    public const float GiveUpAfter = 10f;
    const float TestEvery = 0.05f;

    static readonly WaitForSeconds Wait = new(TestEvery);

    public string ScreenshotName = "screenshot.png";

    public float width => Screen.width;
    public float height => Screen.height;

    /// <summary>The game-over panel's share: the finished match's picture with the promotional message.</summary>
    public void ShareScreenshotWithText()
    {
        string path = Application.persistentDataPath + "/" + ScreenshotName;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An old picture that cannot go would be shared as the new one.
            Log.Error($"The old picture {path} could not be deleted ({ex.Message}); nothing is shared");
            GameConstants.CheckTrophyUnlocked(1, 7);
            return;
        }
        Application.CaptureScreenshot(ScreenshotName);
        Log.Info("Path = " + path);
        GameConstants.CheckTrophyUnlocked(1, 7);
        StartCoroutine(delayedShare(path, Frontend.NativeTextShare.Message));
    }

    /// <summary>The dated capture (F12).</summary>
    public void Screenshot() => StartCoroutine(GetScreenshot());

    public IEnumerator GetScreenshot()
    {
        yield return WaitForEndOfFrame.Instance;
        int w = (int)width, h = (int)height;
        var screenshot = new Texture2D("screenshot", w, h, new byte[w * h * 4]);
        if (!ScreenCapture.ReadPixels(screenshot, 0, 0, w, h, 0, 0))
        {
            Log.Warning("No screenshot: the screen could not be read");
            yield break;
        }
        Save_Screenshot(screenshot);
    }

    public void Save_Screenshot(Texture2D screenshot)
    {
        string path = Application.persistentDataPath + "/" + DatedName(WallClock.Format(DateFormat), Path.GetInvalidFileNameChars()) + "_" + ScreenshotName;
        var png = ImageConversion.EncodeToPNG(screenshot);
        if (png == null) return;
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be saved to {path}: {ex.Message}");
            return;
        }
        Log.Info("Path = " + path);
        StartCoroutine(DelayedShare_Image(path));
    }

    /// <summary>
    /// The date part of a saved picture's name: as formatted where the platform allows every character of it, with
    /// "-" for each one it does not (the colons of the time on Windows).
    /// </summary>
    public static string DatedName(string stamp, IReadOnlyCollection<char> invalidInFileNames)
    {
        var chars = stamp.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (invalidInFileNames.Contains(chars[i])) chars[i] = '-';
        return new string(chars);
    }

    IEnumerator delayedShare(string screenShotPath, string text)
    {
        for (float waited = 0; !File.Exists(screenShotPath); waited += TestEvery)
        {
            if (waited >= GiveUpAfter)
            {
                Log.Warning($"No picture at {screenShotPath} after {GiveUpAfter:0} s; nothing is shared");
                yield break;
            }
            yield return Wait;
        }
        FileAndTextShare.Share(text, screenShotPath, "", "", "image/png", true, "");
    }

    IEnumerator DelayedShare_Image(string screenShotPath)
    {
        for (float waited = 0; !File.Exists(screenShotPath); waited += TestEvery)
        {
            if (waited >= GiveUpAfter)
            {
                Log.Warning($"No picture at {screenShotPath} after {GiveUpAfter:0} s; nothing is shared");
                yield break;
            }
            yield return Wait;
        }
        NativeShare_Image(screenShotPath);
    }

    void NativeShare_Image(string screenShotPath) =>
        FileAndTextShare.Share("Test text", screenShotPath, "", "Test subject.", "image/png", true, "Select sharing app");

    /// <summary>Deletes every .png directly in the persistent data folder; its subfolders are left alone.</summary>
    public void Clear_SavedScreenShots()
    {
        string folder = Application.persistentDataPath;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.png", SearchOption.TopDirectoryOnly))
        {
            // The pattern also matches longer extensions on some systems; only real .png files go.
            if (!Path.GetExtension(file).Equals(".png", StringComparison.OrdinalIgnoreCase)) continue;
            try { File.Delete(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Saved picture {file} could not be deleted: {ex.Message}");
            }
        }
    }
}
