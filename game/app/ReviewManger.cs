using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>When to ask for a store review; nothing in the start-up chain calls it.</summary>
public sealed class ReviewManger : Behaviour
{
    public void ShouldWeAskForReview()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (!Prefs.HasKey(SettingsKeys.AppStoreReviewed) && now >= Prefs.GetInt(SettingsKeys.LastPromptForReview) + 604800L) GoToReview();
    }

    public void GoToReview()
    {
        Prefs.SetString(SettingsKeys.AppStoreReviewed, "Done");
        StartRoutine(GoogleReviewCheck());
    }

    private static IEnumerator GoogleReviewCheck() { yield break; }
}
