using System.Numerics;

namespace Engine.Services;

public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography = DebugGeography.Disabled;

    /// <summary>Devices the debug geography applies to (by hashed id).</summary>
    public List<string> TestDeviceHashedIds = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? ConsentDebugSettings;
}

public sealed class FormError
{
    public FormError(int code, string message)
    {
        ErrorCode = code;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }

    public override string ToString() => $"{ErrorCode}: {Message}";
}

/// <summary>
/// The consent stand-in. Whether consent is required comes from the settings ("consent" in
/// "Config/ServiceStandIns"), or from the request's debug geography when its test devices list this device.
/// The form is a panel over the game with two answers; the answer is written to the preference store as the
/// framework's strings ("IABTCF_PurposeConsents": one '0' or '1' per purpose, "IABTCF_gdprApplies": 1 or 0),
/// and the status is kept there too, so a later run does not ask again. Callbacks run in the services step.
/// </summary>
public static class ConsentInformation
{
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string GdprAppliesKey = "IABTCF_gdprApplies";

    /// <summary>The stand-in's own record of an answer given (1), so the status survives a restart.</summary>
    public const string AnsweredKey = "ConsentStandIn_Answered";

    /// <summary>What the "consent" answer grants: every purpose of the framework.</summary>
    public const string AllPurposes = "11111111111";

    /// <summary>What the "do not consent" answer grants: none.</summary>
    public const string NoPurposes = "00000000000";

    private static bool required;
    private static bool updated;

    static ConsentInformation() => StaticReset.Register(() =>
    {
        required = updated = false;
        Script = new ConsentScript();
        Recorder = new List<string>();
        ConsentForm.Forget();
    });

    /// <summary>The scripted side: update errors, the region, and answering the open form.</summary>
    public static ConsentScript Script { get; private set; } = new();

    /// <summary>What happened, in order ("update", "form shown", "answer 111…", "reset"); tests read it.</summary>
    public static List<string> Recorder { get; private set; } = new();

    public static ConsentStatus ConsentStatus
    {
        get
        {
            if (!updated) return ConsentStatus.Unknown;
            if (!required) return ConsentStatus.NotRequired;
            return Preferences.GetInt(AnsweredKey, 0) == 1 ? ConsentStatus.Obtained : ConsentStatus.Required;
        }
    }

    /// <summary>Ads may be requested once consent is not required or was given an answer.</summary>
    public static bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    public static bool IsConsentFormAvailable() => updated && required;

    /// <summary>Asks for the consent information; the callback gets null or the error.</summary>
    public static void Update(ConsentRequestParameters parameters, Action<FormError?> completed)
    {
        Recorder.Add("update");
        var settings = StandInSettings.Current.Consent;
        bool inRegion = Script.InConsentRegion ?? settings.InConsentRegion;
        var debug = parameters.ConsentDebugSettings;
        if (debug != null && debug.DebugGeography != DebugGeography.Disabled && debug.TestDeviceHashedIds.Contains(settings.DeviceHashedId))
            inRegion = debug.DebugGeography == DebugGeography.EEA;
        var error = Script.UpdateError;
        Script.UpdateError = null;
        ServiceTiming.After(settings.UpdateSeconds, () =>
        {
            if (error == null)
            {
                required = inRegion && !parameters.TagForUnderAgeOfConsent;
                updated = true;
                if (!required) Preferences.SetInt(GdprAppliesKey, 0);
            }
            completed?.Invoke(error);
        });
    }

    /// <summary>Forgets the answer and the status (as the SDK's reset does).</summary>
    public static void Reset()
    {
        Recorder.Add("reset");
        updated = required = false;
        Preferences.DeleteKey(AnsweredKey);
        Preferences.DeleteKey(PurposeConsentsKey);
        Preferences.DeleteKey(GdprAppliesKey);
    }

    internal static void Answer(string purposes)
    {
        Recorder.Add("answer " + purposes);
        Preferences.SetString(PurposeConsentsKey, purposes);
        Preferences.SetInt(GdprAppliesKey, 1);
        Preferences.SetInt(AnsweredKey, 1);
    }
}

public sealed class ConsentScript
{
    /// <summary>Overrides the settings' region when set.</summary>
    public bool? InConsentRegion;

    /// <summary>The next update fails with this error.</summary>
    public FormError? UpdateError;

    /// <summary>Answers the open form as the player would; false when no form is open.</summary>
    public bool Answer(string purposes) => ConsentForm.AnswerOpen(purposes);

    public bool Consent() => Answer(ConsentInformation.AllPurposes);

    public bool DoNotConsent() => Answer(ConsentInformation.NoPurposes);
}

/// <summary>The consent form: a panel over everything with the choice; its callback runs after the answer.</summary>
public static class ConsentForm
{
    private static RectTransform? panel;
    private static Action<FormError?>? pending;

    static ConsentForm() => StaticReset.Register(Forget);

    /// <summary>True while the form is on screen.</summary>
    public static bool IsShowing => pending != null;

    /// <summary>Shows the form when consent is required and not yet given; otherwise calls back at once.</summary>
    public static void LoadAndShowConsentFormIfRequired(Action<FormError?> completed)
    {
        if (ConsentInformation.ConsentStatus != ConsentStatus.Required)
        {
            ServiceTiming.After(0f, () => completed?.Invoke(null));
            return;
        }
        Show(completed);
    }

    /// <summary>Shows the form (the privacy options entry point); an error when the information was not updated.</summary>
    public static void Show(Action<FormError?> completed)
    {
        if (!ConsentInformation.IsConsentFormAvailable())
        {
            ServiceTiming.After(0f, () => completed?.Invoke(new FormError(1, "No consent form is available: update the consent information first")));
            return;
        }
        if (pending != null)
        {
            ServiceTiming.After(0f, () => completed?.Invoke(new FormError(2, "The consent form is already showing")));
            return;
        }
        pending = completed ?? (_ => { });
        ConsentInformation.Recorder.Add("form shown");
        Panel().SceneObject.SetActive(true);
    }

    internal static bool AnswerOpen(string purposes)
    {
        var done = pending;
        if (done == null) return false;
        pending = null;
        if (panel != null && !panel.SceneObject.IsDestroyed) panel.SceneObject.SetActive(false);
        ConsentInformation.Answer(purposes);
        ServiceTiming.After(0f, () => done(null));
        return true;
    }

    internal static void Forget()
    {
        panel = null;
        pending = null;
    }

    private static RectTransform Panel()
    {
        if (panel != null && !panel.SceneObject.IsDestroyed) return panel;
        var root = UIFactory.Create("ConsentForm", ServiceOverlay.Consent);
        root.Stretch();
        var shade = root.SceneObject.AddComponent<UIImage>();
        shade.Color = new Color(0f, 0f, 0f, 0.72f);
        shade.RaycastTarget = true;
        var centre = new Vector2(0.5f, 0.5f);
        var card = ServiceOverlay.Box(root, "Card", ServiceOverlay.Paper, centre, Vector2.Zero, new Vector2(1180f, 760f), raycast: true);
        var t = card.Transform;
        var mark = ServiceOverlay.Box(t, "Mark", ServiceOverlay.Card, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(96f, 96f));
        mark.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(96f, 96f), new Vector2(0.5f, 1f));
        ServiceOverlay.Text(mark.Transform, "Text", "i", 64f, centre, Vector2.Zero, new Vector2(96f, 96f), bold: true);
        ServiceOverlay.Text(t, "Title", "Your privacy matters", 62f, centre, new Vector2(0f, 160f), new Vector2(1060f, 90f), color: ServiceOverlay.Ink, bold: true);
        var body = ServiceOverlay.Text(t, "Body",
            "This game and its partners would like to store and read information on this computer and use it to show "
            + "ads, measure how they perform and improve the game. You can choose to consent or not: the game plays "
            + "the same either way.",
            34f, centre, new Vector2(0f, 0f), new Vector2(1040f, 200f), TextAnchor.MiddleCenter, new Color(0.20f, 0.23f, 0.30f));
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        ServiceOverlay.Button(t, "DoNotConsent", "Do not consent", new Color(0.86f, 0.88f, 0.92f), ServiceOverlay.Ink,
            centre, new Vector2(-270f, -250f), new Vector2(460f, 110f), () => AnswerOpen(ConsentInformation.NoPurposes));
        ServiceOverlay.Button(t, "Consent", "Consent", ServiceOverlay.Card, Color.White,
            centre, new Vector2(270f, -250f), new Vector2(460f, 110f), () => AnswerOpen(ConsentInformation.AllPurposes));
        root.SceneObject.SetActive(false);
        panel = root;
        return root;
    }
}
