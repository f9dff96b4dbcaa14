using Engine;
using Engine.Services;

/// <summary>
/// The user-consent flow: asks the consent stand-in whether consent is needed here, shows its form when it is,
/// reads the stored purpose string to decide whether ads may be personalised and analytics data stored, reports the
/// outcome (events and the app-services consent), and then runs <see cref="onInitializingAds"/>. The start-up object
/// runs it at the first scene and switches the ads on once it has finished (a later run that already answered goes
/// straight through).
/// </summary>
public partial class UmpManager : Component
{
    public const string PersonalizedKey = "AdsPersonalized";
    public const int PurposeCount = 11;

    // Purposes (1-based) that must all be granted: for personalised ads, and for the non-personalised ones.
    private static readonly int[] PersonalizedPurposes = { 1, 2, 3, 4, 7, 9, 10 };
    private static readonly int[] BasicPurposes = { 1, 2, 7, 9, 10 };

    public char[] _purposeConsentsDefault = new char[PurposeCount];
    public bool _datastore;
    public bool _isAdPersonalized;

    /// <summary>Run when ads may be requested.</summary>
    public Action? onInitializingAds;

    /// <summary>A hashed test device that counts as being in the consent region (a developer setting; empty: none).</summary>
    public string testDeviceHashedId = "";

    /// <summary>The flow has ended (ads started, or it stopped on an error or without an answer).</summary>
    public bool Finished { get; private set; }

    public void InitializeConsent()
    {
        Finished = false;
        var debug = new ConsentDebugSettings();
        // Only a listed test device is treated as in the region: an empty entry would list every device that
        // reports no id of its own.
        if (!string.IsNullOrEmpty(testDeviceHashedId))
        {
            debug.DebugGeography = DebugGeography.EEA;
            debug.TestDeviceHashedIds.Add(testDeviceHashedId);
        }
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        var status = ConsentInformation.ConsentStatus;
        Log("Consent status: " + status);
        if (status == ConsentStatus.Obtained)
        {
            _isAdPersonalized = Preferences.GetInt(PersonalizedKey, 1) == 1;
            InitializeAds();
        }
        if (status == ConsentStatus.NotRequired)
        {
            Log("initializeAds For Non EEa Area");
            InitializeAds();
        }
        if (error == null && status == ConsentStatus.Required)
        {
            ConsentForm.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (IsDestroyed) return;
                if (formError != null)
                {
                    global::Engine.Log.Error(formError.ToString());
                    Finished = true;
                    return;
                }
                Log("Show Form For EEa Area");
                OnDismissForm();
            });
            return;
        }
        // An update error or a status the flow does not know: nothing to ask, the game goes on without it.
        if (!Finished && (error != null || status == ConsentStatus.Unknown))
        {
            if (error != null) global::Engine.Log.Error("Consent update failed: " + error);
            Finished = true;
        }
    }

    public void OnDismissForm()
    {
        AnalyticsManager.Instance?.ReportUmpEvent("ConsentForm_Shown");
        string purposes = Preferences.GetString(ConsentInformation.PurposeConsentsKey, "");
        global::Engine.Log.Error("Purpose consents length: " + purposes.Length);
        _ = Preferences.GetInt(ConsentInformation.GdprAppliesKey, 0);
        Array.Fill(_purposeConsentsDefault, '0');
        if (string.IsNullOrEmpty(purposes))
        {
            Finished = true;
            return;
        }
        for (int i = 0; i < Math.Min(purposes.Length, PurposeCount); i++)
        {
            _purposeConsentsDefault[i] = purposes[i];
            Log("Purpose " + (i + 1) + ": " + purposes[i]);
        }
        if (AllGranted(PersonalizedPurposes))
        {
            _isAdPersonalized = true;
            Preferences.SetInt(PersonalizedKey, 1);
            AnalyticsManager.Instance?.ReportUmpEvent("ConsentForm_Granted");
        }
        else
        {
            // Denied, with or without the basic purposes: the stored choice says so, so a later run (which reads it
            // without asking) does not personalise ads.
            _isAdPersonalized = false;
            Preferences.SetInt(PersonalizedKey, 0);
            AnalyticsManager.Instance?.ReportUmpEvent("ConsentForm_Denied");
        }
        _datastore = _purposeConsentsDefault[0] == '1';
        AnalyticsManager.Instance?.firebaseManager?.SendFirebaseConsentDetail(_datastore, _isAdPersonalized);
        if (ConsentInformation.CanRequestAds()) InitializeAds();
        else Finished = true;
    }

    private bool AllGranted(int[] purposes)
    {
        foreach (int p in purposes)
            if (_purposeConsentsDefault[p - 1] != '1') return false;
        return true;
    }

    public void InitializeAds()
    {
        Log(" InitializeAds");
        Finished = true;
        onInitializingAds?.Invoke();
    }

    private static void Log(string line) => AnalyticsManager.Instance?.ShowLogs(line, false);
}
