using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Ads;

/// <summary>
/// The start-up screen: the splash picture and, until the player has agreed once, the two consent
/// pages (unticked and ticked). Its pictures are read from the packed data folder at run time.
/// Eight seconds of game time after the agreement (or after the start, once agreed) the scene with
/// build index 1 loads.
/// </summary>
public sealed class AdsConsentFirstController : Behaviour
{
    /// <summary>Consent page 1, the unticked picture.</summary>
    public SceneObject? consentad_untickpanel;
    /// <summary>Consent page 2, the ticked picture.</summary>
    public SceneObject? consenttad_tickpanel;
    public SceneObject? UserSplash;
    /// <summary>Set up with the scene; the privacy button opens the build's address.</summary>
    public string PrivacyLink = "";
    public static int firstcount { get => s_firstcount.Value; set => s_firstcount.Value = value; }
    static readonly HostLocal<int> s_firstcount = new();
    public string imagePath1 = "";
    public string imagePath2 = "";

    public const string SplashFile = "UserSplash.jpg";
    public const string ConsentPage1File = "ConsentS1.jpg";
    public const string ConsentPage2File = "ConsentS2.jpg";

    readonly List<Task<Picture>> _requests = new();

    /// <summary>The picture reads started so far (tests wait on them).</summary>
    internal IReadOnlyList<Task<Picture>> PictureRequests => _requests;

    protected override void OnStart()
    {
        if (Prefs.GetInt(PrefKeys.ConsentAd) != 0)
        {
            consentad_untickpanel?.SetActive(false);
            UserSplashScreen();
            StartSequence(WaitForMainMenu());
        }
        else
        {
            UserSplashScreen();
            Consent1Load();
            Consent2Load();
        }
        // the waits below must run even when the last scene left the game paused
        Time.TimeScale = 1f;
    }

    // ---- buttons ----

    public void On_tickbutton()
    {
        consenttad_tickpanel?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
    }

    public void On_Untickbutton()
    {
        consenttad_tickpanel?.SetActive(false);
        consentad_untickpanel?.SetActive(true);
    }

    public void Okbutton()
    {
        UserSplash?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
        consenttad_tickpanel?.SetActive(false);
        Prefs.SetInt(PrefKeys.ConsentAd, 1);
        StartSequence(WaitForMainMenu());
    }

    public void On_withdraw() => Withdraw(Prefs);

    /// <summary>Forgets the agreement: the consent pages come back at the next start (the settings panel offers it too).</summary>
    public static void Withdraw(PrefStore prefs) => prefs.SetInt(PrefKeys.ConsentAd, 0);

    public void On_consentokMainbutton() => Prefs.SetInt(PrefKeys.ConsentAd, 1);

    public void PrivacyOpen() => Host.Platform.OpenUrl(BuildSettings.PrivacyPolicyUrl);

    // ---- pictures ----

    public void UserSplashScreen()
    {
        imagePath2 = Address(SplashFile);
        StartSequence(PictureSequence(imagePath2, UserSplash, pageOne: false));
    }

    public void Consent1Load()
    {
        UserSplash?.SetActive(false);
        imagePath1 = Address(ConsentPage1File);
        StartSequence(PictureSequence(imagePath1, consentad_untickpanel, pageOne: true));
    }

    public void Consent2Load()
    {
        imagePath2 = Address(ConsentPage2File);
        StartSequence(PictureSequence(imagePath2, consenttad_tickpanel, pageOne: false));
    }

    string Address(string file) =>
        PackedPicture.Scheme + Host.Platform.PackedDataDir + "/" + Prefs.GetString(PrefKeys.GameId) + file;

    /// <summary>Reads the picture at the address off the main loop and puts it on the target's image.</summary>
    IEnumerator PictureSequence(string address, SceneObject? target, bool pageOne)
    {
        string folder = Host.Platform.PackedDataDir;
        var request = Task.Run(() => PackedPicture.Fetch(address, folder));
        _requests.Add(request);
        // a scripted run shows the page on the same frame every time
        if (Host.Scripted) ((IAsyncResult)request).AsyncWaitHandle.WaitOne();
        yield return Wait.Until(() => request.IsCompleted);

        if (!request.IsCompletedSuccessfully)
        {
            var error = request.Exception?.GetBaseException().Message ?? "the read was cancelled";
            Log.Warn("filenotfound " + error);
            yield break;
        }
        var image = target?.GetComponent<UiImage>();
        if (target == null || image == null) yield break;
        image.Enabled = true;
        image.Picture = request.Result;
        if (pageOne && Prefs.GetInt(PrefKeys.ConsentAd) == 0) target.SetActive(true);
    }

    /// <summary>
    /// Three seconds, the interstitial, one second, then the entry's loading panel leads to the main menu
    /// four seconds later (without one, build index 1 after five seconds).
    /// </summary>
    public IEnumerator WaitForMainMenu()
    {
        yield return Wait.Seconds(3f);
        var ads = AdsManager.Instance;
        if (ads != null && ads.Object is { IsDestroyed: false }) ads.ShowInterstitialAd();
        var entry = Scene.FindComponent<Frontend.Loadingseen>();
        if (entry != null)
        {
            yield return Wait.Seconds(1f);
            entry.LoadSeen();
            yield break;
        }
        yield return Wait.Seconds(5f);
        Host.LoadScene(1);
    }
}

/// <summary>
/// Reads a picture named by a "file:///" address, and only one lying directly in the packed data
/// folder: the name part comes from the store, so a name that would climb out of the folder or into
/// a subfolder is refused.
/// </summary>
internal static class PackedPicture
{
    public const string Scheme = "file:///";

    /// <summary>The file an address names inside the folder.</summary>
    /// <exception cref="FileNotFoundException">the address names no file directly inside the folder</exception>
    public static string Resolve(string address, string folder)
    {
        if (!address.StartsWith(Scheme, StringComparison.Ordinal))
            throw new FileNotFoundException($"not a file address: {address}");
        string rest = address[Scheme.Length..];
        string lead = folder + "/";
        if (!rest.StartsWith(lead, StringComparison.Ordinal))
            throw new FileNotFoundException($"address outside the packed data folder: {address}");
        string name = rest[lead.Length..];
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new FileNotFoundException($"refused picture name outside the packed data folder: {name}");
        string full = Path.GetFullPath(Path.Combine(folder, name));
        string dir = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (!string.Equals(Path.GetDirectoryName(full), dir, StringComparison.Ordinal))
            throw new FileNotFoundException($"refused picture name outside the packed data folder: {name}");
        return full;
    }

    /// <summary>Reads and decodes the picture (call off the main loop).</summary>
    public static Picture Fetch(string address, string folder) => Picture.Load(Resolve(address, folder));
}
