using System.Collections;
using Engine;

/// <summary>
/// The privacy question of the start: shown over the menu until the player accepts (the answer is kept), and one
/// free fortune-wheel spin every time the menu opens, accepted or not.
/// </summary>
public class PrivacyPolicy : Component
{
    public const string AcceptedKey = "PPAccepted", SpinsKey = "Spins";

    public SceneObject? ppPanel;

    /// <summary>What leads on from the start screen; hidden while the question is up and shown again on accepting.</summary>
    public SceneObject? switchScene;

    public static bool Accepted => Preferences.GetString(AcceptedKey, "No") != "No";

    // The spin comes at creation, before the scene's wheel reads its stock.
    protected override void OnCreate() => Preferences.SetInt(SpinsKey, Preferences.GetInt(SpinsKey, 0) + 1);

    protected override void OnStart()
    {
        bool ask = !Accepted;
        ppPanel?.SetActive(ask);
        switchScene?.SetActive(!ask);
    }

    public void PrivacyPolicyAccepted()
    {
        ppPanel?.SetActive(false);
        Preferences.SetString(AcceptedKey, "Yes");
        // Left hidden, the start screen would stay empty after the answer.
        switchScene?.SetActive(true);
    }

    public void PP() => Application.OpenUrl(GameLinks.PrivacyPolicy);
}

/// <summary>The one-to-five-star rating panel: stars light up to the chosen one, SEND thanks the player and, for 4 or 5 stars, opens the store page to write the review.</summary>
public class RateUs : Component
{
    public const string RateUsKey = "RateUs";

    public SceneObject[] goldstars = Array.Empty<SceneObject>();
    public SceneObject? reviewBtn;
    public SceneObject? thanksPanel;
    public int tempNum;

    public void RateStar(int num)
    {
        tempNum = num;
        for (int i = 0; i < num && i < goldstars.Length; i++) goldstars[i].SetActive(true);
        reviewBtn?.SetActive(true);
    }

    public void SendReview()
    {
        Preferences.SetInt(RateUsKey, 1);
        if (tempNum >= 4) StartRoutine(RequestReviews());
        thanksPanel?.SetActive(true);
    }

    /// <summary>The store's review request: here the game's store page.</summary>
    public IEnumerator RequestReviews()
    {
        Application.OpenUrl(GameLinks.RatePage);
        yield break;
    }

    /// <summary>Back to no stars chosen (the panel opened again).</summary>
    public void ResetStars()
    {
        tempNum = 0;
        foreach (var star in goldstars) star.SetActive(false);
        reviewBtn?.SetActive(false);
        thanksPanel?.SetActive(false);
    }
}
